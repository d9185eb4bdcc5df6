using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>
/// A full-screen ad of the simulated network. A show draws it over the game with its format's label,
/// a countdown and a close button. Rewarded kinds pay (and grant the reward) when the countdown ends
/// and may be closed before that without pay; the others pay at the impression and can be closed once
/// the countdown has ended.
/// </summary>
public abstract class SimulatedFullScreenAd : SimulatedAd, IFullScreenAd, ISimulatedScreen, IFrameTicking
{
    private FullScreenAdView? view;
    private Action<Reward>? onReward;
    private bool shown;
    private double openedAt;

    protected SimulatedFullScreenAd(SimulatedAdNetwork network, SimulatedFormat format, string adUnitId, ResponseInfo response)
        : base(network, format, adUnitId, response)
    {
    }

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action<AdError>? OnAdFullScreenContentFailed;

    public event Action? OnAdImpressionRecorded;

    public event Action? OnAdClicked;

    public bool IsRewarded => Format is SimulatedFormat.Rewarded or SimulatedFormat.RewardedInterstitial;

    public bool IsShowing => view != null;

    /// <summary>The countdown has ended (the reward is earned, or the close button works).</summary>
    public bool CountdownDone { get; private set; }

    public bool IsExpired => Network.Now - LoadedAt >= Script.ExpirySeconds;

    public string Title => Format switch
    {
        SimulatedFormat.Rewarded => "Rewarded ad",
        SimulatedFormat.Interstitial => "Interstitial ad",
        SimulatedFormat.RewardedInterstitial => "Rewarded interstitial ad",
        _ => "App-open ad",
    };

    /// <summary>The close button works: always for rewarded kinds (early closing forfeits the reward), after the countdown for the others.</summary>
    public bool CanClose => IsRewarded || CountdownDone;

    public bool CanShowAd() => !IsDestroyed && !shown && !IsExpired;

    public void TapClose()
    {
        if (view == null || !CanClose)
        {
            return;
        }
        Network.Record("close", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("rewarded", IsRewarded && CountdownDone));
        Remove();
        Raise(OnAdFullScreenContentClosed);
    }

    /// <summary>Taps the creative itself: a click, counted and reported.</summary>
    public void TapCreative()
    {
        if (view == null)
        {
            return;
        }
        Network.Record("click", ("format", Format.ToString()), ("ad_unit_id", AdUnitId));
        Raise(OnAdClicked);
    }

    void IFrameTicking.Tick(double now)
    {
        if (view == null)
        {
            return;
        }
        double left = Script.Countdown - (now - openedAt);
        if (!CountdownDone && left <= 0)
        {
            CountdownDone = true;
            if (IsRewarded)
            {
                RaisePaid();
                var reward = new Reward("coins", 10);
                Network.Record("reward", ("format", Format.ToString()), ("type", reward.Type), ("amount", reward.Amount));
                Action<Reward>? granted = onReward;
                if (granted != null)
                {
                    Network.Raise(() => granted(reward));
                }
            }
        }
        view.Update(Math.Max(0, left), CountdownDone, IsRewarded);
    }

    protected void ShowWith(Action<Reward>? rewardCallback)
    {
        AdError? error = shown ? new AdError(2, "The ad has already been shown.")
            : IsDestroyed ? new AdError(5, "The ad has been destroyed.")
            : IsExpired ? new AdError(3, "The ad has expired; load a new one.")
            : Script.ShowError is ScriptedError scripted ? new AdError(scripted.Code, scripted.Message)
            : !Network.TakeFullScreen(this) ? new AdError(4, "Another full-screen ad is showing.")
            : null;
        if (error != null)
        {
            Network.Record("show_failed", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("code", error.Code), ("message", error.Message));
            Network.Raise(() => OnAdFullScreenContentFailed?.Invoke(error));
            return;
        }
        shown = true;
        onReward = rewardCallback;
        openedAt = Network.Now;
        view = new FullScreenAdView(Network.Overlay, this);
        Network.StartTicking(this);
        Network.Record("show", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("response_id", Response.ResponseId));
        Raise(OnAdFullScreenContentOpened);
        Raise(OnAdImpressionRecorded);
        if (!IsRewarded)
        {
            RaisePaid();
        }
        ((IFrameTicking)this).Tick(openedAt);
        if (Script.User.CloseAfter is double closeAfter)
        {
            Network.After(closeAfter, TapClose);
        }
    }

    protected override void OnDestroyed() => Remove();

    private void Remove()
    {
        if (view == null)
        {
            return;
        }
        view.Dispose();
        view = null;
        Network.StopTicking(this);
        Network.ReleaseFullScreen(this);
    }
}

/// <summary>A rewarded ad of the simulated network.</summary>
public sealed class SimulatedRewardedAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.Rewarded, adUnitId, response), IRewardedAd
{
    public void Show(Action<Reward> onUserEarnedReward) => ShowWith(onUserEarnedReward);
}

/// <summary>An interstitial ad of the simulated network.</summary>
public sealed class SimulatedInterstitialAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.Interstitial, adUnitId, response), IInterstitialAd
{
    public void Show() => ShowWith(null);
}

/// <summary>A rewarded interstitial ad of the simulated network.</summary>
public sealed class SimulatedRewardedInterstitialAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.RewardedInterstitial, adUnitId, response), IRewardedInterstitialAd
{
    public void Show(Action<Reward> onUserEarnedReward) => ShowWith(onUserEarnedReward);
}

/// <summary>An app-open ad of the simulated network.</summary>
public sealed class SimulatedAppOpenAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response)
    : SimulatedFullScreenAd(network, SimulatedFormat.AppOpen, adUnitId, response), IAppOpenAd
{
    public void Show() => ShowWith(null);
}
