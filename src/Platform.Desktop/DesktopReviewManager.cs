using Shell.Platform;

namespace Platform.Desktop;

/// <summary>One review attempt against the desktop review SDK.</summary>
internal sealed class DesktopReviewManager(DesktopReviewSdk sdk) : IReviewManager
{
    public ReviewOperation RequestReviewFlow() => sdk.Request(this);

    public ReviewOperation LaunchReviewFlow(ReviewInfo info) => sdk.Launch(this, info);
}
