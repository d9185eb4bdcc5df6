namespace Platform.Desktop.Ads;

/// <summary>The six formats of the simulated network.</summary>
public enum SimulatedFormat
{
    Rewarded,
    Interstitial,
    RewardedInterstitial,
    AppOpen,
    Banner,
    Native,
}

/// <summary>An error the script makes the network report.</summary>
public sealed record ScriptedError(int Code, string Message);

/// <summary>How one format loads, shows and pays, and what the simulated user does with it.</summary>
public sealed class FormatScript
{
    /// <summary>Seconds from a load request to its completion.</summary>
    public double LoadDelay { get; set; } = 1;

    /// <summary>Share of loads that bring an ad (0 to 1); the others fail with <see cref="LoadError"/>.</summary>
    public double FillRate { get; set; } = 1;

    public ScriptedError LoadError { get; set; } = new(3, "No ad to show for this request.");

    /// <summary>Seconds after its load at which an ad expires (can-show becomes false).</summary>
    public double ExpirySeconds { get; set; } = 3600;

    /// <summary>When set, every show fails with this error.</summary>
    public ScriptedError? ShowError { get; set; }

    /// <summary>Full-screen formats: seconds until the reward is earned (rewarded kinds) or the close button works (the others).</summary>
    public double Countdown { get; set; }

    /// <summary>Banner: seconds between refreshes of a shown banner (0: never).</summary>
    public double RefreshSeconds { get; set; }

    /// <summary>What one impression earns, in micro-units of <see cref="Currency"/>.</summary>
    public long RevenueMicros { get; set; } = 1_000;

    public string Currency { get; set; } = "USD";

    public Shell.Platform.AdValuePrecision Precision { get; set; } = Shell.Platform.AdValuePrecision.Estimated;

    /// <summary>What the simulated user taps; headless, the only taps there are.</summary>
    public UserScript User { get; set; } = new();

    internal static FormatScript FullScreen(long micros, double countdown) => new() { RevenueMicros = micros, Countdown = countdown };
}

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
