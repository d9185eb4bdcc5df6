/*
 * Finds a character's script by scanning a table of inclusive ranges, then maps the script's name
 * to a package. GlyphFallback puts both in its warning and also uses the name as the key that
 * stops repeats, so ranges sharing a name share one warning. The name strings link the table to
 * the switch in FontPackageFor: renaming one in the table alone can send it to the default
 * package.
 */
namespace Engine.Window.Text;

/// <summary>Names the writing system of a character and a font package for it, for the warning about a script no font can show.</summary>
public static class UnicodeScripts
{
    /// <summary>
    /// The ranges ascend without overlapping, so at most one matches; gaps between them are
    /// allowed.
    /// </summary>
    private static readonly (int First, int Last, string Name)[] Ranges =
    [
        (0x0000, 0x024F, "Latin"),
        (0x0250, 0x02FF, "Latin"),
        (0x0300, 0x036F, "Combining marks"),
        (0x0370, 0x03FF, "Greek"),
        (0x0400, 0x052F, "Cyrillic"),
        (0x0530, 0x058F, "Armenian"),
        (0x0590, 0x05FF, "Hebrew"),
        (0x0600, 0x06FF, "Arabic"),
        (0x0750, 0x077F, "Arabic"),
        (0x0900, 0x097F, "Devanagari"),
        (0x0E00, 0x0E7F, "Thai"),
        (0x10A0, 0x10FF, "Georgian"),
        (0x1100, 0x11FF, "Hangul"),
        (0x1E00, 0x1EFF, "Latin"),
        (0x1F00, 0x1FFF, "Greek"),
        (0x2000, 0x2BFF, "Symbols"),
        (0x2E80, 0x2FDF, "Han"),
        (0x3000, 0x303F, "CJK punctuation"),
        (0x3040, 0x30FF, "Kana"),
        (0x3100, 0x312F, "Bopomofo"),
        (0x3130, 0x318F, "Hangul"),
        (0x3400, 0x4DBF, "Han"),
        (0x4E00, 0x9FFF, "Han"),
        (0xAC00, 0xD7AF, "Hangul"),
        (0xF900, 0xFAFF, "Han"),
        (0xFB50, 0xFDFF, "Arabic presentation forms"),
        (0xFE70, 0xFEFF, "Arabic presentation forms"),
        (0xFF00, 0xFFEF, "Fullwidth forms"),
        (0x1F300, 0x1FAFF, "Emoji"),
        (0x20000, 0x3134F, "Han"),
    ];

    public static string NameOf(int codepoint)
    {
        foreach ((int first, int last, string name) in Ranges)
        {
            if (codepoint >= first && codepoint <= last)
            {
                return name;
            }
        }
        // A codepoint in a gap is named after itself: U+0980 gives "U+0980 block", which
        // FontPackageFor answers with its default.
        return $"U+{codepoint:X4} block";
    }

    /// <summary>The Debian package whose fonts cover a script named by <see cref="NameOf"/>.</summary>
    public static string FontPackageFor(string script) => script switch
    {
        "Han" or "Kana" or "Hangul" or "Bopomofo" or "CJK punctuation" or "Fullwidth forms" => "fonts-noto-cjk",
        "Emoji" => "fonts-noto-color-emoji",
        _ => "fonts-noto-core",
    };
}
