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

/// <summary>An ads script that cannot be used; the message names the file and what is wrong.</summary>
public sealed class AdNetworkScriptException(string message) : Exception(message);
