namespace Shell.Platform;

/// <summary>
/// Where the host installs the SDK implementations the shell talks to. The player installs the
/// desktop ones at start; tests install recorders. Using an SDK that was never installed is a
/// host error and throws.
/// </summary>
public static class Sdks
{
    /// <summary>The attribution service's app id, a configuration value of the shell.</summary>
    public const string AttributionAppId = "musicshell-attribution";

    private static SdkSet Installed => ShellContext.Current.Sdks;

    public static IProductAnalytics ProductAnalytics
    {
        get => Installed.productAnalytics ?? throw NotInstalled("product-analytics");
        set => Installed.productAnalytics = value;
    }

    public static ISocialSdk Social
    {
        get => Installed.social ?? throw NotInstalled("social");
        set => Installed.social = value;
    }

    public static IAppPlatformSdk AppPlatform
    {
        get => Installed.appPlatform ?? throw NotInstalled("app-platform");
        set => Installed.appPlatform = value;
    }

    public static IAttributionSdk Attribution
    {
        get => Installed.attribution ?? throw NotInstalled("attribution");
        set => Installed.attribution = value;
    }

    public static IAdNetworkSdk AdNetwork
    {
        get => Installed.adNetwork ?? throw NotInstalled("ad network");
        set => Installed.adNetwork = value;
    }

    public static IConsentSdk Consent
    {
        get => Installed.consent ?? throw NotInstalled("consent");
        set => Installed.consent = value;
    }

    public static IReviewSdk Review
    {
        get => Installed.review ?? throw NotInstalled("in-app review");
        set => Installed.review = value;
    }

    /// <summary>Installs all four at once.</summary>
    public static void Install(IProductAnalytics analytics, ISocialSdk socialSdk, IAppPlatformSdk appPlatformSdk, IAttributionSdk attributionSdk)
    {
        Installed.productAnalytics = analytics;
        Installed.social = socialSdk;
        Installed.appPlatform = appPlatformSdk;
        Installed.attribution = attributionSdk;
    }

    /// <summary>Forgets every installed SDK, so the next engine starts clean.</summary>
    public static void Reset() => ShellContext.Current.Sdks = new SdkSet();

    private static InvalidOperationException NotInstalled(string kind) =>
        new($"No {kind} SDK has been installed (Shell.Platform.Sdks)");
}
