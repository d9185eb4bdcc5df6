using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Desktop.Ads;

/// <summary>
/// How the simulated ad network and consent service behave: delays, fill, errors, expiry, what each
/// impression earns, and what the simulated user taps and when. Read from a JSON file (the player's
/// <c>--ads FILE</c>, docs/ads.md) or built and changed by tests while the network runs.
/// </summary>
public sealed class AdNetworkScript
{
    /// <summary>Seconds from the initialise request to its completion.</summary>
    public double InitDelay { get; set; } = 0.5;

    /// <summary>Seed of the fill decisions, so a script fills the same loads every run.</summary>
    public int Seed { get; set; } = 1;

    public FormatScript Rewarded { get; set; } = FormatScript.FullScreen(15_000, countdown: 5);

    public FormatScript Interstitial { get; set; } = FormatScript.FullScreen(8_000, countdown: 3);

    public FormatScript RewardedInterstitial { get; set; } = FormatScript.FullScreen(12_000, countdown: 5);

    public FormatScript AppOpen { get; set; } = FormatScript.FullScreen(5_000, countdown: 2);

    public FormatScript Banner { get; set; } = new() { RevenueMicros = 400 };

    public FormatScript Native { get; set; } = new() { RevenueMicros = 1_500 };

    public ConsentScript Consent { get; set; } = new();

    /// <summary>Calls the player makes into the ads service, standing in for game logic (a demo run).</summary>
    public List<DemoStep> Demo { get; set; } = new();

    public FormatScript For(SimulatedFormat format) => format switch
    {
        SimulatedFormat.Rewarded => Rewarded,
        SimulatedFormat.Interstitial => Interstitial,
        SimulatedFormat.RewardedInterstitial => RewardedInterstitial,
        SimulatedFormat.AppOpen => AppOpen,
        SimulatedFormat.Banner => Banner,
        SimulatedFormat.Native => Native,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>Reads a script file; a missing, malformed or out-of-range file raises <see cref="AdNetworkScriptException"/> naming what is wrong.</summary>
    public static AdNetworkScript Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdNetworkScriptException($"The ads file \"{path}\" cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static AdNetworkScript Parse(string json, string source = "the ads script")
    {
        AdNetworkScript? script;
        try
        {
            script = JsonSerializer.Deserialize<AdNetworkScript>(json, Options);
        }
        catch (JsonException e)
        {
            throw new AdNetworkScriptException($"{source} is not a valid ads script: {e.Message}");
        }
        if (script == null)
        {
            throw new AdNetworkScriptException($"{source} is not a valid ads script: it holds null");
        }
        script.Validate(source);
        return script;
    }

    private void Validate(string source)
    {
        void Check(bool ok, string what)
        {
            if (!ok)
            {
                throw new AdNetworkScriptException($"{source}: {what}");
            }
        }
        static bool Seconds(double s) => double.IsFinite(s) && s >= 0;
        static bool Optional(double? s) => s == null || Seconds(s.Value);
        Check(Seconds(InitDelay), "initDelay must be a number of seconds, 0 or more");
        foreach (SimulatedFormat format in Enum.GetValues<SimulatedFormat>())
        {
            FormatScript f = For(format) ?? throw new AdNetworkScriptException($"{source}: the format {format} is null");
            string name = JsonNamingPolicy.CamelCase.ConvertName(format.ToString());
            Check(Seconds(f.LoadDelay), $"{name}.loadDelay must be a number of seconds, 0 or more");
            Check(f.FillRate is >= 0 and <= 1, $"{name}.fillRate must lie between 0 and 1");
            Check(Seconds(f.ExpirySeconds), $"{name}.expirySeconds must be a number of seconds, 0 or more");
            Check(Seconds(f.Countdown), $"{name}.countdown must be a number of seconds, 0 or more");
            Check(Seconds(f.RefreshSeconds), $"{name}.refreshSeconds must be a number of seconds, 0 or more");
            Check(f.RevenueMicros >= 0, $"{name}.revenueMicros must be 0 or more");
            Check(f.Currency is { Length: 3 } c && c.All(char.IsAsciiLetterUpper), $"{name}.currency must be a three-letter code such as \"USD\"");
            Check(f.LoadError != null && f.LoadError.Message.Length > 0, $"{name}.loadError must have a message");
            Check(Optional(f.User.CloseAfter) && Optional(f.User.ClickAfter) && Optional(f.User.ClosePageAfter), $"{name}.user times must be seconds, 0 or more");
        }
        Check(Seconds(Consent.UpdateDelay) && Seconds(Consent.FormLoadDelay), "consent delays must be seconds, 0 or more");
        Check(Optional(Consent.User.FormAfter) && Optional(Consent.User.PrivacyOptionsAfter), "consent.user times must be seconds, 0 or more");
        foreach (DemoStep step in Demo)
        {
            Check(Seconds(step.At), "every demo step needs \"at\": seconds from the start, 0 or more");
            Check(step.Width > 0 && step.Height > 0, "a demo step's width and height must be 1 pixel or more");
        }
    }
}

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

/// <summary>Where the simulated device is, as the consent service decides from it.</summary>
public enum ConsentRegion
{
    /// <summary>A region whose law asks for the user's consent: the consent form and the privacy options are required.</summary>
    ConsentRequired,

    /// <summary>Elsewhere: no form, no privacy options.</summary>
    Other,
}

/// <summary>The user's answer in a consent dialog.</summary>
public enum ConsentChoice
{
    Accept,
    Manage,
    Reject,
}

/// <summary>How the simulated consent service answers.</summary>
public sealed class ConsentScript
{
    public ConsentRegion Region { get; set; } = ConsentRegion.ConsentRequired;

    /// <summary>Overrides the privacy-options requirement the region gives.</summary>
    public Shell.Platform.PrivacyOptionsRequirementStatus? PrivacyOptions { get; set; }

    public double UpdateDelay { get; set; } = 0.3;

    public double FormLoadDelay { get; set; } = 0.3;

    public ScriptedError? UpdateError { get; set; }

    public ScriptedError? FormError { get; set; }

    public ScriptedError? PrivacyOptionsError { get; set; }

    public ConsentUserScript User { get; set; } = new();
}

/// <summary>The simulated user's answers to the consent dialogs.</summary>
public sealed class ConsentUserScript
{
    public ConsentChoice FormChoice { get; set; } = ConsentChoice.Accept;

    /// <summary>Seconds after the consent form appeared at which the user answers; null: never (a person answers in the window).</summary>
    public double? FormAfter { get; set; }

    public ConsentChoice PrivacyOptionsChoice { get; set; } = ConsentChoice.Reject;

    public double? PrivacyOptionsAfter { get; set; }
}

/// <summary>One call of a demo run: at <see cref="At"/> seconds after the player started, do <see cref="Do"/>.</summary>
public sealed class DemoStep
{
    public double At { get; set; }

    public DemoAction Do { get; set; }

    /// <summary>Native overlay: the template ("small" or "medium"), its size in pixels and where it sits.</summary>
    public string Template { get; set; } = "medium";

    public int Width { get; set; } = 320;

    public int Height { get; set; } = 220;

    public Shell.Platform.AdPosition Position { get; set; } = Shell.Platform.AdPosition.Center;
}

/// <summary>What a demo step calls.</summary>
public enum DemoAction
{
    Consent,
    PrivacyOptions,
    Rewarded,
    Interstitial,
    RewardedInterstitial,
    AppOpen,
    Banner,
    BannerTop,
    BannerClose,
    Native,
    NativeClose,
}

/// <summary>An ads script that cannot be used; the message names the file and what is wrong.</summary>
public sealed class AdNetworkScriptException(string message) : Exception(message);
