namespace Platform.Desktop.Ads;

/// <summary>The simulated user's taps on an ad, in seconds after it appeared.</summary>
public sealed class UserScript
{
    /// <summary>Full-screen formats: tap the close button (ignored while it does not work yet).</summary>
    public double? CloseAfter { get; set; }

    /// <summary>Banner and native: tap the ad, which opens the advertiser's page.</summary>
    public double? ClickAfter { get; set; }

    /// <summary>Seconds after the advertiser's page opened at which the user goes back to the game.</summary>
    public double? ClosePageAfter { get; set; }
}
