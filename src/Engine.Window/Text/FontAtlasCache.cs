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

    /// <summary>Transparent pixels around each glyph in the atlas, so filtering never samples a neighbour.</summary>
    private const int Padding = 2;

    /// <summary>
    /// Rasterises the characters and packs them into an atlas of our own. Raylib's own packer sizes its
    /// atlas rows by the face's line height and writes past the image for a glyph taller than that (symbol
    /// faces have such glyphs), so the rows here are as tall as their tallest glyph.
    /// </summary>
    private unsafe Font Build(OpenTypeFace face, int emPixels, HashSet<int> codepoints)
    {
        BuildCount++;
        int[] list = codepoints.Order().ToArray();
        int height = RasterHeight(face, emPixels);
        GlyphInfo* glyphs;
        fixed (byte* data = face.Data)
        fixed (int* wanted = list)
        {
            glyphs = Raylib.LoadFontData(data, face.Data.Length, height, wanted, list.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            throw new InvalidDataException($"Font {face} could not be rasterised");
        }
        var cells = new (int X, int Y, int Width, int Height)[list.Length];
        int atlasWidth = AtlasWidth(glyphs, list.Length);
        int x = 0;
        int y = 0;
        int rowHeight = 0;
        foreach (int i in Enumerable.Range(0, list.Length).OrderByDescending(i => glyphs[i].Image.Height))
        {
            int w = glyphs[i].Image.Width + 2 * Padding;
            int h = glyphs[i].Image.Height + 2 * Padding;
            if (x + w > atlasWidth)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            cells[i] = (x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        int atlasHeight = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, y + rowHeight));
        // Grey-and-alpha pixels: white everywhere, the glyph's coverage as alpha.
        var pixels = new byte[atlasWidth * atlasHeight * 2];
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * list.Length));
        for (int i = 0; i < list.Length; i++)
        {
            (int cx, int cy, int cw, int ch) = cells[i];
            recs[i] = new Rectangle(cx, cy, cw, ch);
            var source = (byte*)glyphs[i].Image.Data;
            for (int row = 0; row < ch; row++)
            {
                for (int col = 0; col < cw; col++)
                {
                    int at = ((cy + row) * atlasWidth + cx + col) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = source[row * cw + col];
                }
            }
        }
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = atlasWidth, Height = atlasHeight, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // Laid out as Raylib's own fonts are, so that drawing and unloading work the same way.
        return new Font
        {
            BaseSize = height,
            GlyphCount = list.Length,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private static unsafe int AtlasWidth(GlyphInfo* glyphs, int count)
    {
        long area = 0;
        int widest = 1;
        for (int i = 0; i < count; i++)
        {
            int w = glyphs[i].Image.Width + 2 * Padding;
            area += (long)w * (glyphs[i].Image.Height + 2 * Padding);
            widest = Math.Max(widest, w);
        }
        int side = (int)Math.Ceiling(Math.Sqrt(area) * 1.1);
        return (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, Math.Max(side, 16)));
    }

    private sealed class FaceGlyphs
    {
        public HashSet<int> Codepoints { get; } = [' '];

        public int Version { get; set; }
    }

    private sealed record Atlas(Font Font, int Version);
}
