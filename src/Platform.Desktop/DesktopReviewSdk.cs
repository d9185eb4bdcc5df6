using Engine.Diagnostics;
using Shell.Platform;

namespace Platform.Desktop;

/// <summary>
/// The in-app review SDK of the desktop: with a window, the launch shows <see cref="ReviewDialog"/>
/// and ends when it closes, as the store's flow ends without telling the choice; the choice goes to
/// the event recorder. Without a window every request fails at once with
/// <see cref="ReviewErrorCode.ReviewUnavailable"/>.
/// </summary>
public sealed class DesktopReviewSdk(IEventRecorder recorder) : IReviewSdk
{
    public const string SdkName = "review";

    private readonly List<ReviewOperation> waiting = new();

    /// <summary>Set by the host once a window draws the engine; until then there is nothing to show a dialog in.</summary>
    public bool WindowAttached { get; set; }

    /// <summary>The dialog on screen, if any; launches while it is open wait for it to close.</summary>
    public ReviewDialog? Dialog { get; private set; }

    public IReviewManager CreateManager() => new DesktopReviewManager(this);

    internal ReviewOperation Request(DesktopReviewManager manager)
    {
        var operation = new ReviewOperation();
        operation.Complete(WindowAttached ? ReviewErrorCode.NoError : ReviewErrorCode.ReviewUnavailable, new ReviewInfo(manager));
        return operation;
    }

    internal ReviewOperation Launch(DesktopReviewManager manager, ReviewInfo info)
    {
        var operation = new ReviewOperation();
        if (info.Issuer != manager)
        {
            operation.Complete(ReviewErrorCode.InvalidRequest);
            return operation;
        }
        if (!WindowAttached)
        {
            operation.Complete(ReviewErrorCode.ReviewUnavailable);
            return operation;
        }
        waiting.Add(operation);
        if (Dialog is not { IsOpen: true })
        {
            Dialog = ReviewDialog.Open(OnClosed);
            Log.Info("Review dialog shown");
        }
        return operation;
    }

    private void OnClosed(ReviewChoice choice)
    {
        string name = choice == ReviewChoice.Rate ? "rate" : "later";
        Log.Info($"Review dialog closed: {name}");
        recorder.Record(new SdkEvent(SdkName, "review_flow", [new("choice", name)]));
        Dialog = null;
        ReviewOperation[] ended = [.. waiting];
        waiting.Clear();
        foreach (ReviewOperation operation in ended)
        {
            operation.Complete(ReviewErrorCode.NoError);
        }
    }
}
