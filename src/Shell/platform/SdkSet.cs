namespace Shell.Platform;

/// <summary>The installed SDK implementations behind <see cref="Sdks"/>; null where none is installed.</summary>
internal sealed class SdkSet
{
    public IProductAnalytics? productAnalytics;

    public ISocialSdk? social;

    public IAppPlatformSdk? appPlatform;

    public IAttributionSdk? attribution;

    public IAdNetworkSdk? adNetwork;

    public IConsentSdk? consent;

    public IReviewSdk? review;
}
