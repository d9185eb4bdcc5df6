using Engine.Events;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>What sets one format's <see cref="FullScreenAdPool{TAd, TResult}"/> apart: its state, SDK calls, results, texts and reports.</summary>
internal sealed class FullScreenAdFormat<TAd, TResult>
    where TAd : class, IPaidAd
{
    public required Func<FullScreenAdState<TAd, TResult>> State { get; init; }

    /// <summary>Asks the SDK for one ad for the ad unit id.</summary>
    public required Action<string, Action<TAd?, LoadAdError?>> Load { get; init; }

    /// <summary>Whether the SDK can show the ad now.</summary>
    public required Func<TAd, bool> CanShow { get; init; }

    /// <summary>True: a play drops the pooled ads that cannot be shown; false: it skips them and they stay pooled.</summary>
    public required bool DropsUnshowable { get; init; }

    /// <summary>The pool target of the reload a play starts after removing entries: true 2, false 1.</summary>
    public required bool RefillsAfterDrop { get; init; }

    public required float RetryDelay { get; init; }

    /// <summary>An opening makes the app-open manager swallow its next show request.</summary>
    public required bool PreventsAppOpen { get; init; }

    public required Func<EngineEvent> ShowEvent { get; init; }

    public required Func<EngineEvent> CloseEvent { get; init; }

    public required TResult Playing { get; init; }

    public required TResult NotReady { get; init; }

    public required TResult Error { get; init; }

    /// <summary>The result of a close (for the rewarded kinds it consumes the earned reward).</summary>
    public required Func<TResult> ClosedResult { get; init; }

    /// <summary>Runs at a paid event, after the business event (the rewarded kinds earn their reward).</summary>
    public Action? OnPaid { get; init; }

    /// <summary>The start of every event log line ("RewardedAd" in "RewardedAd OnAdLoaded").</summary>
    public required string LogName { get; init; }

    public required string InitTwiceWarning { get; init; }

    public required string PlayEmptyEntryError { get; init; }

    public required string RemoveAbsentAdError { get; init; }

    /// <summary>The close's log line comes before its show ad event instead of after it.</summary>
    public bool LogsCloseFirst { get; init; }

    public required AnalyticsAdType RequestAdType { get; init; }

    /// <summary>The ad type of every ad event but the request.</summary>
    public required AnalyticsAdType AdType { get; init; }

    /// <summary>The ad type in the design event of a failed show ("AdFailedToLoad:" + it + ":" + network).</summary>
    public string? FailedShowDesignAdType { get; init; }

    public required string BusinessItem { get; init; }

    public required EnumAdtype SocialAdType { get; init; }
}
