namespace Engine.UI;

/// <summary>
/// A text label. <see cref="Content"/> is drawn as given (a right-to-left text is shaped and ordered
/// by the caller); line feeds break lines and, with <see cref="Wrap"/>, long lines wrap at the
/// rectangle's width. The window backend chooses the font by <see cref="FontName"/> with fallback per glyph.
/// </summary>
public sealed class Text : Graphic
{
    private string content = "";

    public string Content
    {
        get => content;
        set => content = value ?? "";
    }

    /// <summary>Font size in canvas units.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font's own line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool Bold { get; set; }

    /// <summary>A font family to prefer; null uses the default font.</summary>
    public string? FontName { get; set; }

    public override string ToString() => $"Text '{content}'";
}
