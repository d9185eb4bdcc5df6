using System.Globalization;
using System.Text;

namespace Engine.Shaping;

/// <summary>
/// Puts text of mixed direction into the order a left-to-right renderer draws it, line by line:
/// the implicit part of the Unicode bidirectional algorithm (no explicit embeddings). Each line
/// takes the direction of its first strong letter; right-to-left runs are reversed with their
/// brackets mirrored, while Latin words and numbers inside them keep their order. A letter keeps
/// its combining marks after it, and surrogate pairs stay together.
/// </summary>
internal static class VisualOrder
{
    private enum Kind
    {
        L,
        R,
        AL,
        EN,
        AN,
        ES,
        ET,
        CS,
        NSM,
        WS,
        ON,
    }

    private static readonly Dictionary<char, char> Mirrors = new()
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{',
        ['<'] = '>', ['>'] = '<', ['«'] = '»', ['»'] = '«', ['‹'] = '›', ['›'] = '‹',
    };

    public static string Reorder(string text)
    {
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            lines[i] = ReorderLine(lines[i]);
        }
        return string.Join('\n', lines);
    }

    private static string ReorderLine(string line)
    {
        if (line.Length == 0)
        {
            return line;
        }
        Kind[] kinds = new Kind[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            kinds[i] = KindOf(line[i]);
        }
        int baseLevel = Array.FindIndex(kinds, k => k is Kind.L or Kind.R or Kind.AL) is int first and >= 0 && kinds[first] != Kind.L ? 1 : 0;
        ResolveWeak(kinds, baseLevel);
        ResolveNeutral(kinds, baseLevel);
        int[] levels = new int[line.Length];
        for (int i = 0; i < line.Length; i++)
        {
            levels[i] = (baseLevel, kinds[i]) switch
            {
                (0, Kind.R) => 1,
                (0, Kind.AN or Kind.EN) => 2,
                (0, _) => 0,
                (_, Kind.L or Kind.AN or Kind.EN) => 2,
                _ => 1,
            };
        }
        // Whitespace at the end of the line goes back to the line's own level.
        for (int i = line.Length - 1; i >= 0 && char.IsWhiteSpace(line[i]); i--)
        {
            levels[i] = baseLevel;
        }
        return Arrange(line, levels);
    }

    private static Kind KindOf(char c)
    {
        if (ArabicShaper.IsMark(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark)
        {
            return Kind.NSM;
        }
        if (c is >= '0' and <= '9' or >= '\u06F0' and <= '\u06F9')
        {
            return Kind.EN;
        }
        if (c is >= '\u0660' and <= '\u0669' or '\u066B' or '\u066C')
        {
            return Kind.AN;
        }
        if (c is >= '\u0590' and <= '\u05FF' or >= '\uFB1D' and <= '\uFB4F')
        {
            return Kind.R;
        }
        if (c is >= '\u0600' and <= '\u08FF' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF')
        {
            return Kind.AL;
        }
        if (c is '+' or '-')
        {
            return Kind.ES;
        }
        if (c is ',' or '.' or ':' or '/' or '\u060C' or '\u00A0')
        {
            return Kind.CS;
        }
        if (c is '#' or '$' or '%' or '°' || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.CurrencySymbol)
        {
            return Kind.ET;
        }
        if (char.IsWhiteSpace(c))
        {
            return Kind.WS;
        }
        return char.IsLetter(c) ? Kind.L : Kind.ON;
    }

    private static void ResolveWeak(Kind[] kinds, int baseLevel)
    {
        Kind start = baseLevel == 0 ? Kind.L : Kind.R;
        // Marks take the kind of what they sit on.
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == Kind.NSM)
            {
                kinds[i] = i == 0 ? start : kinds[i - 1];
            }
        }
        // European digits after Arabic letters are Arabic numbers; Arabic letters are right-to-left.
        Kind strong = start;
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is Kind.L or Kind.R or Kind.AL)
            {
                strong = kinds[i];
            }
            else if (kinds[i] == Kind.EN && strong == Kind.AL)
            {
                kinds[i] = Kind.AN;
            }
        }
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] == Kind.AL)
            {
                kinds[i] = Kind.R;
            }
        }
        // One separator between two numbers of the same kind belongs to the number.
        for (int i = 1; i + 1 < kinds.Length; i++)
        {
            Kind before = kinds[i - 1], after = kinds[i + 1];
            if ((kinds[i] == Kind.ES && before == Kind.EN && after == Kind.EN)
                || (kinds[i] == Kind.CS && before == after && before is Kind.EN or Kind.AN))
            {
                kinds[i] = before;
            }
        }
        // Terminators (%, currency) next to European digits join them.
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] != Kind.ET)
            {
                continue;
            }
            int end = i;
            while (end < kinds.Length && kinds[end] == Kind.ET)
            {
                end++;
            }
            bool touches = (i > 0 && kinds[i - 1] == Kind.EN) || (end < kinds.Length && kinds[end] == Kind.EN);
            for (int k = i; k < end; k++)
            {
                kinds[k] = touches ? Kind.EN : Kind.ON;
            }
            i = end - 1;
        }
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is Kind.ES or Kind.CS)
            {
                kinds[i] = Kind.ON;
            }
        }
        // European digits in a left-to-right context are plain left-to-right text.
        strong = start;
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is Kind.L or Kind.R)
            {
                strong = kinds[i];
            }
            else if (kinds[i] == Kind.EN && strong == Kind.L)
            {
                kinds[i] = Kind.L;
            }
        }
    }

    // Neutrals between two strong runs of one direction take it (numbers count as right-to-left); others the line's.
    private static void ResolveNeutral(Kind[] kinds, int baseLevel)
    {
        Kind edge = baseLevel == 0 ? Kind.L : Kind.R;
        for (int i = 0; i < kinds.Length; i++)
        {
            if (kinds[i] is not (Kind.WS or Kind.ON))
            {
                continue;
            }
            int end = i;
            while (end < kinds.Length && kinds[end] is Kind.WS or Kind.ON)
            {
                end++;
            }
            Kind before = i == 0 ? edge : Direction(kinds[i - 1]);
            Kind after = end == kinds.Length ? edge : Direction(kinds[end]);
            Kind resolved = before == after ? before : edge;
            for (int k = i; k < end; k++)
            {
                kinds[k] = resolved;
            }
            i = end - 1;
        }
    }

    private static Kind Direction(Kind kind) => kind is Kind.L ? Kind.L : Kind.R;

    // Reverses every run at or above each level from the highest down to 1, keeping a base
    // character's marks and a surrogate pair in logical order inside the run.
    private static string Arrange(string line, int[] levels)
    {
        var units = new List<(int Start, int Length, int Level)>();
        for (int i = 0; i < line.Length;)
        {
            int end = i + 1;
            while (end < line.Length && (ArabicShaper.IsMark(line[end]) || CharUnicodeInfo.GetUnicodeCategory(line[end]) == UnicodeCategory.NonSpacingMark
                || char.IsLowSurrogate(line[end]) && char.IsHighSurrogate(line[end - 1])))
            {
                end++;
            }
            units.Add((i, end - i, levels[i]));
            i = end;
        }
        int highest = units.Max(u => u.Level);
        for (int level = highest; level >= 1; level--)
        {
            for (int i = 0; i < units.Count; i++)
            {
                if (units[i].Level < level)
                {
                    continue;
                }
                int end = i;
                while (end < units.Count && units[end].Level >= level)
                {
                    end++;
                }
                units.Reverse(i, end - i);
                i = end;
            }
        }
        var output = new StringBuilder(line.Length);
        foreach ((int start, int length, int level) in units)
        {
            char c = line[start];
            output.Append(level % 2 == 1 && Mirrors.TryGetValue(c, out char mirrored) ? mirrored : c);
            output.Append(line, start + 1, length - 1);
        }
        return output.ToString();
    }
}
