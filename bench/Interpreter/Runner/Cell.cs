namespace Interpreter.Bench;

/// <summary>One measured figure of the table, or the reason it could not be measured.</summary>
public sealed record Cell(double Milliseconds, long Checksum, string? Missing)
{
    public static Cell Measured(double milliseconds, long checksum) => new(milliseconds, checksum, null);

    public static Cell NotAvailable(string reason) => new(double.NaN, 0, reason);

    public bool IsMeasured => Missing == null;
}
