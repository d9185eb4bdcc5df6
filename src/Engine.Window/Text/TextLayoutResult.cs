namespace Engine.Window.Text;

/// <summary>A laid-out text: glyphs, lines and the ink's extent.</summary>
public sealed class TextLayoutResult
{
    internal TextLayoutResult(List<PlacedGlyph> glyphs, int lineCount, float width, float height, int missing)
    {
        Glyphs = glyphs;
        LineCount = lineCount;
        Width = width;
        Height = height;
        MissingGlyphs = missing;
    }

    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    public int LineCount { get; }

    /// <summary>Width of the widest line in pixels.</summary>
    public float Width { get; }

    /// <summary>Height of all lines in pixels.</summary>
    public float Height { get; }

    /// <summary>Characters that no installed font can show.</summary>
    public int MissingGlyphs { get; }
}
