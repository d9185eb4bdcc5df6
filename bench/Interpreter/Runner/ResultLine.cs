using System.Globalization;

namespace Interpreter.Bench;

/// <summary>
/// The line a measuring child process prints per workload (MonoHost.exe prints the same):
/// "RESULT Type ms checksum" or "FAILED Type reason".
/// </summary>
public static class ResultLine
{
    public static string Format(string typeName, Cell cell) => cell.IsMeasured
        ? $"RESULT {typeName} {cell.Milliseconds.ToString("0.000", CultureInfo.InvariantCulture)} {cell.Checksum.ToString(CultureInfo.InvariantCulture)}"
        : $"FAILED {typeName} {cell.Missing}";

    public static (string TypeName, Cell Cell)? Parse(string line)
    {
        var parts = line.Split(' ', 4);
        if (parts.Length == 4 && parts[0] == "RESULT"
            && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)
            && long.TryParse(parts[3], NumberStyles.Integer, CultureInfo.InvariantCulture, out var checksum))
            return (parts[1], Cell.Measured(ms, checksum));
        if (parts.Length >= 3 && parts[0] == "FAILED")
            return (parts[1], Cell.NotAvailable(string.Join(' ', parts[2..])));
        return null;
    }
}
