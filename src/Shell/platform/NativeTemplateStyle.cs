using Engine.Mathematics;

namespace Shell.Platform;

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
