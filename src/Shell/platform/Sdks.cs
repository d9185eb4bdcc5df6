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

    private static IProductAnalytics? productAnalytics;
    private static ISocialSdk? social;
    private static IAppPlatformSdk? appPlatform;
    private static IAttributionSdk? attribution;
    private static IAdNetworkSdk? adNetwork;
    private static IConsentSdk? consent;
    private static IReviewSdk? review;

    public static IProductAnalytics ProductAnalytics
    {
        get => productAnalytics ?? throw NotInstalled("product-analytics");
        set => productAnalytics = value;
    }

    public static ISocialSdk Social
    {
        get => social ?? throw NotInstalled("social");
        set => social = value;
    }

    public static IAppPlatformSdk AppPlatform
    {
        get => appPlatform ?? throw NotInstalled("app-platform");
        set => appPlatform = value;
    }

    public static IAttributionSdk Attribution
    {
        get => attribution ?? throw NotInstalled("attribution");
        set => attribution = value;
    }

    public static IAdNetworkSdk AdNetwork
    {
        get => adNetwork ?? throw NotInstalled("ad network");
        set => adNetwork = value;
    }

    public static IConsentSdk Consent
    {
        get => consent ?? throw NotInstalled("consent");
        set => consent = value;
    }

    public static IReviewSdk Review
    {
        get => review ?? throw NotInstalled("in-app review");
        set => review = value;
    }

    /// <summary>Installs all four at once.</summary>
    public static void Install(IProductAnalytics analytics, ISocialSdk socialSdk, IAppPlatformSdk appPlatformSdk, IAttributionSdk attributionSdk)
    {
        productAnalytics = analytics;
        social = socialSdk;
        appPlatform = appPlatformSdk;
        attribution = attributionSdk;
    }

    /// <summary>Forgets every installed SDK, so the next engine starts clean.</summary>
    public static void Reset()
    {
        productAnalytics = null;
        social = null;
        appPlatform = null;
        attribution = null;
        adNetwork = null;
        consent = null;
        review = null;
    }

    private static InvalidOperationException NotInstalled(string kind) =>
        new($"No {kind} SDK has been installed (Shell.Platform.Sdks)");
}
