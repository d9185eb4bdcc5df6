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

/// <summary>The style a native overlay is drawn with: its template ("small" or "medium") and its colours and texts.</summary>
public sealed record NativeTemplateStyle
{
    public required string TemplateId { get; init; }

    public Color? MainBackgroundColor { get; init; }

    public NativeTemplateTextStyle? CallToActionText { get; init; }

    public NativeTemplateTextStyle? PrimaryText { get; init; }

    public NativeTemplateTextStyle? SecondaryText { get; init; }

    public NativeTemplateTextStyle? TertiaryText { get; init; }
}
