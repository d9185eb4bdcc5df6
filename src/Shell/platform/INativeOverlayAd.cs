namespace Shell.Platform;

/// <summary>
/// A native ad that the network draws from a template over the game. Opened and closed are the
/// full-screen page of a click-through. It has no can-show query and no failed-to-show event.
/// </summary>
public interface INativeOverlayAd : IPaidAd
{
    event Action? OnAdFullScreenContentOpened;

    event Action? OnAdFullScreenContentClosed;

    event Action? OnAdClicked;

    event Action? OnAdImpressionRecorded;

    /// <summary>Lays the ad out with <paramref name="style"/> at <paramref name="size"/> (pixels) and <paramref name="position"/>; it shows only after <see cref="Show"/>.</summary>
    void RenderTemplate(NativeTemplateStyle style, AdSize size, AdPosition position);

    void Show();

    void Hide();
}
