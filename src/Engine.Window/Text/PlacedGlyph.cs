namespace Engine.Window.Text;

/// <summary>
/// One glyph placed relative to the top-left of the box. A character no font has is <see cref="Missing"/>
/// and is drawn as an empty box; <see cref="Face"/> is null only when no font could be read at all.
/// </summary>
public readonly record struct PlacedGlyph(int Codepoint, OpenTypeFace? Face, float X, float Baseline, float Advance, bool Missing);
