namespace Shell.Ads;

/// <summary>What a rewarded format's play hands to its caller; the numbers cross into the game logic.</summary>
public enum RewardInterstitialAdResult
{
    /// <summary>No loaded ad could be shown (at once, inside play).</summary>
    NOT_READY = 0,
    /// <summary>An ad of this format is already on screen (at once).</summary>
    PLAYING = 1,
    /// <summary>The ad failed to show (one frame after the failure).</summary>
    ERROR = 2,
    /// <summary>Closed without the reward earned (one frame after the close).</summary>
    NOT_FINISHED = 3,
    /// <summary>Closed after the reward was earned (one frame after the close).</summary>
    FINISHED = 4,
}
