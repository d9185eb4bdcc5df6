namespace Platform.Desktop.Ads;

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
