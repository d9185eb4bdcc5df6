using System.Diagnostics;
using System.Globalization;

namespace Engine.Window.Text;

/// <summary>
/// The system's sans-serif faces in fontconfig's order of preference for a language: the fallback
/// chain that a text walks glyph by glyph. One face per family (the best-matching style).
/// </summary>
public static class SystemFontCatalog
{
    /// <summary>
    /// Asks fontconfig (fc-match) for the sorted chain. An empty list when fontconfig is not installed
    /// or finds nothing; the caller warns about the scripts it then cannot show.
    /// </summary>
    public static IReadOnlyList<FontCandidate> SansSerifChain(string? language, string? family = null, bool bold = false)
    {
        // Characters in a pattern's family name that fontconfig treats as syntax are escaped.
        string families = string.IsNullOrEmpty(family) ? "sans-serif" : EscapeFamily(family) + ",sans-serif";
        string pattern = families
            + (string.IsNullOrEmpty(language) || !language.All(c => char.IsAsciiLetterOrDigit(c) || c == '-') ? "" : $":lang={language}")
            + (bold ? ":weight=bold" : "");
        string output;
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-s");
            start.ArgumentList.Add("--format");
            start.ArgumentList.Add("%{file}\t%{index}\t%{family[0]}\t%{fontformat}\t%{charset}\n");
            start.ArgumentList.Add(pattern);
            using Process process = Process.Start(start) ?? throw new InvalidOperationException("fc-match did not start");
            process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
        }
        catch (Exception error) when (error is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return [];
        }
        return Parse(output);
    }

    private static string EscapeFamily(string value)
    {
        var escaped = new System.Text.StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (c is '\\' or '-' or ':' or ',' or '=')
            {
                escaped.Append('\\');
            }
            escaped.Append(c);
        }
        return escaped.ToString();
    }

    internal static List<FontCandidate> Parse(string output)
    {
        var chain = new List<FontCandidate>();
        var families = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] fields = line.Split('\t');
            if (fields.Length < 5 || !int.TryParse(fields[1], CultureInfo.InvariantCulture, out int index))
            {
                continue;
            }
            // The rasteriser reads TrueType and CFF outlines only (no bitmap or Type 1 fonts).
            if (fields[3] is not ("TrueType" or "CFF") || !families.Add(fields[2]))
            {
                continue;
            }
            (uint[] starts, uint[] ends) = ParseCharset(fields[4]);
            chain.Add(new FontCandidate(fields[0], index, fields[2], starts, ends));
        }
        return chain;
    }

    private static (uint[] Starts, uint[] Ends) ParseCharset(string charset)
    {
        var starts = new List<uint>();
        var ends = new List<uint>();
        foreach (string range in charset.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int dash = range.IndexOf('-');
            string first = dash < 0 ? range : range[..dash];
            string last = dash < 0 ? range : range[(dash + 1)..];
            if (uint.TryParse(first, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint start)
                && uint.TryParse(last, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint end))
            {
                starts.Add(start);
                ends.Add(end);
            }
        }
        return (starts.ToArray(), ends.ToArray());
    }
}
