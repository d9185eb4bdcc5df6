namespace Engine.Shaping;

/// <summary>
/// The presentation forms of the Arabic and Persian letters: isolated, final, initial and medial
/// (letters that join only to the preceding letter have no initial or medial form), and the
/// lam-alef ligatures.
/// </summary>
internal static class ArabicForms
{
    public const char Lam = '\u0644';

    private static readonly Dictionary<char, (char Isolated, char Final, char Initial, char Medial)> Letters = Build();

    private static readonly Dictionary<char, (char Isolated, char Final)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    /// <summary>True for a letter with presentation forms.</summary>
    public static bool IsLetter(char c) => Letters.ContainsKey(c);

    /// <summary>True for a letter that joins on both sides (it has initial and medial forms).</summary>
    public static bool JoinsBothSides(char c) => Letters.TryGetValue(c, out var forms) && forms.Initial != '\0';

    public static char Form(char letter, bool joinsPrevious, bool joinsNext)
    {
        var forms = Letters[letter];
        if (forms.Initial == '\0')
        {
            return joinsPrevious ? forms.Final : forms.Isolated;
        }
        return (joinsPrevious, joinsNext) switch
        {
            (true, true) => forms.Medial,
            (true, false) => forms.Final,
            (false, true) => forms.Initial,
            _ => forms.Isolated,
        };
    }

    /// <summary>The ligature of lam followed by this alef, isolated or final; false when the letter is no alef that ligates.</summary>
    public static bool TryLamAlef(char alef, bool joinsPrevious, out char ligature)
    {
        if (LamAlef.TryGetValue(alef, out var forms))
        {
            ligature = joinsPrevious ? forms.Final : forms.Isolated;
            return true;
        }
        ligature = '\0';
        return false;
    }

    private static Dictionary<char, (char, char, char, char)> Build()
    {
        var letters = new Dictionary<char, (char, char, char, char)>();
        // Presentation forms B, in the order of the letters: hamza (isolated only), then letters
        // that join to the preceding letter only (two forms) or to both sides (four forms).
        (char Letter, int Forms)[] basic =
        [
            ('\u0621', 1), ('\u0622', 2), ('\u0623', 2), ('\u0624', 2), ('\u0625', 2), ('\u0626', 4), ('\u0627', 2),
            ('\u0628', 4), ('\u0629', 2), ('\u062A', 4), ('\u062B', 4), ('\u062C', 4), ('\u062D', 4), ('\u062E', 4),
            ('\u062F', 2), ('\u0630', 2), ('\u0631', 2), ('\u0632', 2), ('\u0633', 4), ('\u0634', 4), ('\u0635', 4),
            ('\u0636', 4), ('\u0637', 4), ('\u0638', 4), ('\u0639', 4), ('\u063A', 4), ('\u0641', 4), ('\u0642', 4),
            ('\u0643', 4), ('\u0644', 4), ('\u0645', 4), ('\u0646', 4), ('\u0647', 4), ('\u0648', 2), ('\u0649', 2),
            ('\u064A', 4),
        ];
        char next = '\uFE80';
        foreach ((char letter, int count) in basic)
        {
            letters[letter] = count switch
            {
                1 => (next, next, '\0', '\0'),
                2 => (next, (char)(next + 1), '\0', '\0'),
                _ => (next, (char)(next + 1), (char)(next + 2), (char)(next + 3)),
            };
            next = (char)(next + count);
        }
        // Alef maksura joins on both sides; its initial and medial forms live in presentation forms A.
        letters['\u0649'] = ('\uFEEF', '\uFEF0', '\uFBE8', '\uFBE9');
        // Persian letters and alef wasla, from presentation forms A.
        letters['\u067E'] = ('\uFB56', '\uFB57', '\uFB58', '\uFB59');
        letters['\u0686'] = ('\uFB7A', '\uFB7B', '\uFB7C', '\uFB7D');
        letters['\u0698'] = ('\uFB8A', '\uFB8B', '\0', '\0');
        letters['\u06A9'] = ('\uFB8E', '\uFB8F', '\uFB90', '\uFB91');
        letters['\u06AF'] = ('\uFB92', '\uFB93', '\uFB94', '\uFB95');
        letters['\u06CC'] = ('\uFBFC', '\uFBFD', '\uFBFE', '\uFBFF');
        letters['\u06C0'] = ('\uFBA4', '\uFBA5', '\0', '\0');
        letters['\u0671'] = ('\uFB50', '\uFB51', '\0', '\0');
        return letters;
    }
}
