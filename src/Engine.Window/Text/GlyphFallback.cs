using Engine.Diagnostics;

namespace Engine.Window.Text;

/// <summary>
/// Chooses, per character, the first face of the fallback chain that has a real glyph for it. Faces
/// are read from disk only when a character first needs them. A character no face covers is reported
/// once per script with a warning, and then drawn with the first face (as its missing-glyph box).
/// </summary>
public sealed class GlyphFallback
{
    private readonly IReadOnlyList<FontCandidate> chain;
    private readonly OpenTypeFace?[] faces;
    private readonly bool[] unreadable;
    private readonly Dictionary<int, int> faceOfCodepoint = new();
    private readonly HashSet<string> warnedScripts = new();
    private readonly Action<string> warn;

    public GlyphFallback(IReadOnlyList<FontCandidate> chain, Action<string>? warn = null)
    {
        this.chain = chain;
        this.warn = warn ?? Log.Warning;
        faces = new OpenTypeFace?[chain.Count];
        unreadable = new bool[chain.Count];
        if (chain.Count == 0)
        {
            this.warn("No font found through fontconfig (fc-match); text cannot be drawn");
        }
    }

    /// <summary>
    /// The face that draws <paramref name="codepoint"/>, or null when none can (no font at all, or the
    /// character is missing from every font; the first loadable face then draws its box).
    /// </summary>
    public OpenTypeFace? FaceFor(int codepoint)
    {
        if (!faceOfCodepoint.TryGetValue(codepoint, out int slot))
        {
            slot = Find(codepoint);
            faceOfCodepoint[codepoint] = slot;
        }
        return slot >= 0 ? faces[slot] : null;
    }

    /// <summary>The face used for characters that need no glyph of their own (spaces) and for missing ones.</summary>
    public OpenTypeFace? PrimaryFace
    {
        get
        {
            for (int i = 0; i < chain.Count; i++)
            {
                if (Face(i) is OpenTypeFace face)
                {
                    return face;
                }
            }
            return null;
        }
    }

    private int Find(int codepoint)
    {
        for (int i = 0; i < chain.Count; i++)
        {
            // fontconfig's coverage is a cheap first test; the face's own character map decides.
            if (chain[i].Covers(codepoint) && Face(i) is OpenTypeFace face && face.HasGlyph(codepoint))
            {
                return i;
            }
        }
        if (!char.IsControl((char)Math.Min(codepoint, 0xFFFF)) && chain.Count > 0)
        {
            string script = UnicodeScripts.NameOf(codepoint);
            if (warnedScripts.Add(script))
            {
                warn($"No installed font has glyphs for the {script} script (first missing: U+{codepoint:X4}); its text shows as boxes; install a font for it (Debian/Ubuntu: sudo apt-get install {UnicodeScripts.FontPackageFor(script)})");
            }
        }
        return -1;
    }

    private OpenTypeFace? Face(int slot)
    {
        if (faces[slot] == null && !unreadable[slot])
        {
            try
            {
                faces[slot] = OpenTypeFace.Load(chain[slot].Path, chain[slot].Index);
            }
            catch (Exception error) when (error is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                unreadable[slot] = true;
                warn($"Font {chain[slot]} cannot be read and is skipped: {error.Message}");
            }
        }
        return faces[slot];
    }
}
