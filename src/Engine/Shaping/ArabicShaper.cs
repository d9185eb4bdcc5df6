using System.Text;

namespace Engine.Shaping;

/// <summary>
/// Shapes Arabic and Persian text for a renderer that draws characters one by one from left to
/// right: every letter becomes its contextual presentation form (isolated, initial, medial or
/// final), lam followed by alef becomes one ligature, and the result is put in visual order
/// (<see cref="VisualOrder"/>), right-to-left runs reversed and numbers and Latin words kept
/// left to right. Diacritics (tashkeel) are dropped unless asked for, and Western digits can be
/// written as Arabic-Indic ones. Text without Arabic letters only goes through the ordering,
/// which leaves left-to-right text as it is.
/// </summary>
public static class ArabicShaper
{
    private const char Tatweel = '\u0640';
    private const char ZeroWidthNonJoiner = '\u200C';
    private const char ZeroWidthJoiner = '\u200D';

    public static string Shape(string text, bool showTashkeel = false, bool hinduDigits = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        return VisualOrder.Reorder(Join(text, showTashkeel, hinduDigits));
    }

    /// <summary>The diacritics: the harakat, tanween, shadda, sukun and the other marks of the Arabic block, and superscript alef.</summary>
    public static bool IsTashkeel(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    // Transparent for joining: the tashkeel and the other combining marks of the Arabic block.
    internal static bool IsMark(char c) =>
        IsTashkeel(c) || c is >= '\u0610' and <= '\u061A' or >= '\u06D6' and <= '\u06DC' or >= '\u06DF' and <= '\u06E4'
            or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    // Letters and join causers that connect to the character after them.
    private static bool JoinsNext(char c) => ArabicForms.JoinsBothSides(c) || c is Tatweel or ZeroWidthJoiner;

    // Characters that connect to the one before them.
    private static bool JoinsPrevious(char c) => ArabicForms.IsLetter(c) && c != '\u0621' || c is Tatweel or ZeroWidthJoiner;

    // Presentation forms in logical order.
    private static string Join(string text, bool showTashkeel, bool hinduDigits)
    {
        var output = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (IsTashkeel(c) && !showTashkeel)
            {
                continue;
            }
            if (hinduDigits && c is >= '0' and <= '9')
            {
                output.Append((char)('\u0660' + (c - '0')));
                continue;
            }
            if (!ArabicForms.IsLetter(c))
            {
                // The joiners only steer the shaping; the renderer has nothing to draw for them.
                if (c is not ZeroWidthNonJoiner and not ZeroWidthJoiner)
                {
                    output.Append(c);
                }
                continue;
            }
            bool joinsPrevious = JoinsPrevious(c) && PreviousBase(text, i) is char before && JoinsNext(before);
            int after = NextBase(text, i);
            if (c == ArabicForms.Lam && after < text.Length && ArabicForms.TryLamAlef(text[after], joinsPrevious, out char ligature))
            {
                output.Append(ligature);
                // The marks on the lam follow the ligature; the alef is part of it.
                AppendMarks(output, text, i + 1, after, showTashkeel);
                i = after;
                continue;
            }
            bool joinsNext = JoinsNext(c) && after < text.Length && JoinsPrevious(text[after]);
            output.Append(ArabicForms.Form(c, joinsPrevious, joinsNext));
        }
        return output.ToString();
    }

    private static void AppendMarks(StringBuilder output, string text, int from, int to, bool showTashkeel)
    {
        for (int k = from; k < to; k++)
        {
            if (showTashkeel || !IsTashkeel(text[k]))
            {
                output.Append(text[k]);
            }
        }
    }

    // The index of the next character that is not a mark (text.Length at the end).
    private static int NextBase(string text, int i)
    {
        int k = i + 1;
        while (k < text.Length && IsMark(text[k]))
        {
            k++;
        }
        return k;
    }

    // The nearest character before i that is not a mark.
    private static char? PreviousBase(string text, int i)
    {
        for (int k = i - 1; k >= 0; k--)
        {
            if (!IsMark(text[k]))
            {
                return text[k];
            }
        }
        return null;
    }
}
