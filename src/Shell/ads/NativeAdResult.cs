namespace Shell.Ads;

/// <summary>What a format without a reward hands to its caller; the numbers cross into the game logic.</summary>
public enum NativeAdResult
{
    /// <summary>No loaded ad could be shown (at once, inside play).</summary>
    NOT_READY = 0,
    /// <summary>An ad of this format is already on screen (at once).</summary>
    PLAYING = 1,
    /// <summary>The ad failed to show (one frame after the failure).</summary>
    ERROR = 2,
    /// <summary>The ad was closed (one frame after the close).</summary>
    FINISHED = 3,
}
