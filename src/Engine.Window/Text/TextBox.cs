namespace Engine.Window.Text;

/// <summary>What a text is laid out into: its box in pixels, em size, wrapping and alignment.</summary>
public readonly record struct TextBox(float Width, float Height, int EmPixels, bool Wrap, HorizontalAlign Horizontal, VerticalAlign Vertical, float LineSpacing = 1f);
