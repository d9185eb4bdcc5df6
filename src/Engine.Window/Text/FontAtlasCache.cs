using Raylib_cs;

namespace Engine.Window.Text;

/// <summary>
/// GPU glyph atlases: one Raylib font per face and pixel size, holding the characters that texts have
/// asked of that face so far. When a text needs a character not yet in a face's atlas, the face's
/// atlases are rebuilt with the extended set at their next use. Needs the window's GL context.
/// </summary>
public sealed class FontAtlasCache : IDisposable
{
    private readonly Dictionary<OpenTypeFace, FaceGlyphs> glyphsOfFace = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(OpenTypeFace Face, int Size), Atlas> atlases = new();
    private readonly List<Font> retired = new();

    /// <summary>Number of atlas builds so far (a rebuild counts again).</summary>
    public int BuildCount { get; private set; }

    /// <summary>Makes sure <paramref name="codepoint"/> will be in every later atlas of <paramref name="face"/>.</summary>
    public void Require(OpenTypeFace face, int codepoint)
    {
        if (!glyphsOfFace.TryGetValue(face, out FaceGlyphs? glyphs))
        {
            glyphs = new FaceGlyphs();
            glyphsOfFace[face] = glyphs;
        }
        if (glyphs.Codepoints.Add(codepoint))
        {
            glyphs.Version++;
        }
    }

    /// <summary>The atlas of <paramref name="face"/> at an em size of <paramref name="emPixels"/>, rebuilt when characters were added.</summary>
    public Font Get(OpenTypeFace face, int emPixels)
    {
        FaceGlyphs glyphs = glyphsOfFace[face];
        if (atlases.TryGetValue((face, emPixels), out Atlas? atlas) && atlas.Version == glyphs.Version)
        {
            return atlas.Font;
        }
        if (atlas != null)
        {
            // Glyphs drawn earlier in this frame may still sit in the draw batch with the old texture.
            retired.Add(atlas.Font);
        }
        Font font = Build(face, emPixels, glyphs.Codepoints);
        atlases[(face, emPixels)] = new Atlas(font, glyphs.Version);
        return font;
    }

    /// <summary>
    /// The pixel height Raylib is asked for: it scales a face so that ascent minus descent fills that
    /// height, so the em size is converted to keep every face of a line at the same em.
    /// </summary>
    public static int RasterHeight(OpenTypeFace face, int emPixels) =>
        Math.Max(1, (int)MathF.Round(emPixels * (face.Ascender - face.Descender) / (float)face.UnitsPerEm));

    /// <summary>Pixels from the top of a glyph row to the baseline in the atlas of that size.</summary>
    public static float BaselineOffset(OpenTypeFace face, int emPixels) =>
        RasterHeight(face, emPixels) * face.Ascender / (float)(face.Ascender - face.Descender);

    /// <summary>Frees atlases replaced during the frame; called after the frame has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (Font font in retired)
        {
            Raylib.UnloadFont(font);
        }
        retired.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (Atlas atlas in atlases.Values)
        {
            Raylib.UnloadFont(atlas.Font);
        }
        atlases.Clear();
    }

    private Font Build(OpenTypeFace face, int emPixels, HashSet<int> codepoints)
    {
        BuildCount++;
        int[] list = codepoints.Order().ToArray();
        Font font = Raylib.LoadFontFromMemory(face.FileType, face.Data, RasterHeight(face, emPixels), list, list.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private sealed class FaceGlyphs
    {
        public HashSet<int> Codepoints { get; } = [' '];

        public int Version { get; set; }
    }

    private sealed record Atlas(Font Font, int Version);
}
