using Engine.Mathematics;

namespace Shell.Platform;

/// <summary>How a text of a native template is drawn; unset members keep the template's own look.</summary>
public sealed record NativeTemplateTextStyle
{
    public Color? BackgroundColor { get; init; }

    public Color? TextColor { get; init; }

    public int? FontSize { get; init; }

    public bool Bold { get; init; }
}
