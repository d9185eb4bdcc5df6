using System.Globalization;
using System.Text;

namespace ScriptHostWarmup;

/// <summary>Text built, formatted, split and parsed.</summary>
public static class Texts
{
    /// <summary>
    /// Returns the pieces joined without separators.
    /// </summary>
    public static string Run()
    {
        int seconds = 75;
        float angle = 42.5f;
        var line = new StringBuilder("songs:");
        line.Append(' ').Append("Intro").Append(" (").Append(120).Append(')');
        // Integer division and remainder split 75 seconds into 1 and 15, giving "01:15".
        string clock = $"{seconds / 60:00}:{seconds % 60:00}";
        // The invariant culture keeps the decimal point, "42.5 degrees", whatever the machine's
        // locale.
        string invariant = FormattableString.Invariant($"{angle:0.0} degrees");
        string[] parts = "a,b,c".Split(',');
        int parsed = int.Parse("17", CultureInfo.InvariantCulture);
        string joined = string.Join("-", parts) + parsed.ToString(CultureInfo.InvariantCulture);
        // Upper-casing turns joined into "A-B-C17"; Substring(1) cuts "abc" to "bc".
        return line + clock + invariant + joined.ToUpperInvariant() + string.Concat(parts).Substring(1);
    }
}
