using System.Globalization;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>
/// The process-wide entry into advertising: starts the ad network and, once it is up, the six format
/// managers; runs the consent flow when the game logic asks; and turns every paid impression into the
/// revenue events of the social, app-platform, product-analytics and attribution SDKs. Revenue below
/// a reporting threshold is kept in the stored settings across restarts.
/// </summary>
public static class MobAdsManager
{
    public const string AdsValueKey = "ADS_VALUE";
    public const string AdsValueSocialKey = "ADS_VALUE_FB";

    /// <summary>The ad network has initialised and the format managers were started; never cleared.</summary>
    public static bool isInitalezedAds;

    /// <summary>The component the format managers start their routines on (the boot object's scheduler).</summary>
    public static Component? routineHost;

    /// <summary>Revenue for the app-platform SDK not yet reported, in currency units.</summary>
    public static float adsValue;

    /// <summary>Revenue for the social SDK not yet reported, in currency units.</summary>
    public static float adsValueSocial;

    public static void Init(Component routineHost)
    {
        Log.Info("MobAdsManager.Init");
        Engine.Settings.SettingsStore settings = EngineHost.Current.Settings;
        adsValue = settings.GetFloat(AdsValueKey, 0f);
        adsValueSocial = settings.GetFloat(AdsValueSocialKey, 0f);
        MobAdsManager.routineHost = routineHost;
        initializedMobAds();
    }

    /// <summary>Asks the ad network to initialise unless it already has; the managers start in the completion.</summary>
    public static void initializedMobAds()
    {
        if (isInitalezedAds)
        {
            return;
        }
        Sdks.AdNetwork.Initialize(MainThreadHandoff.Wrap<InitializationStatus>(_ =>
        {
            Component host = routineHost!;
            RewardedAdManager.Init(host, MainDefine.rewardedAdId);
            InterstitialAdManager.Init(host, MainDefine.interstitialAdId);
            BannerAdManager.Init(host, MainDefine.bannerAdId);
            AppOpenAdManager.Init(host, MainDefine.appOpenAdId);
            RewardInterstitialAdManager.Init(host, MainDefine.rewardInterstitialAdId);
            NativeAdManager.Init(host, MainDefine.nativeAdId);
            isInitalezedAds = true;
        }));
    }

    /// <summary>The consent flow: update the consent information, show the form if required; ads start whatever comes of it.</summary>
    public static void StartConsentRequest()
    {
        IConsentSdk consent = Sdks.Consent;
        var parameters = new ConsentRequestParameters();
        Log.Info("1>StartConsentRequest>" + Flag(consent));
        consent.Update(parameters, MainThreadHandoff.Wrap<ConsentFormError?>(updateError =>
        {
            if (updateError != null)
            {
                initializedMobAds();
                Log.Info("consentError>" + updateError);
                return;
            }
            Log.Info("2" + ">" + nameof(IConsentSdk.Update) + ">" + Flag(consent));
            consent.LoadAndShowConsentFormIfRequired(MainThreadHandoff.Wrap<ConsentFormError?>(formError =>
            {
                Log.Info("3" + ">" + nameof(IConsentSdk.LoadAndShowConsentFormIfRequired) + ">" + Flag(consent));
                initializedMobAds();
                if (formError != null)
                {
                    Log.Info("formError>" + formError);
                }
            }));
        }));
    }

    public static void ResetConsent() => Sdks.Consent.Reset();

    /// <summary>Shows the privacy-options form; <paramref name="callback"/> runs when it has closed, also after an error.</summary>
    public static void ShowPrivacyOptionsForm(Action? callback)
    {
        Log.Info("before>" + PrivacyOptionsRequirementStatus);
        Sdks.Consent.ShowPrivacyOptionsForm(MainThreadHandoff.Wrap<ConsentFormError?>(error =>
        {
            if (error != null)
            {
                Log.Error("Error showing privacy options form with error: " + error.Message);
            }
            Log.Info("after>" + PrivacyOptionsRequirementStatus);
            callback?.Invoke();
        }));
    }

    public static PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => Sdks.Consent.PrivacyOptionsRequirementStatus;

    /// <summary>True exactly when the privacy-options entry point is required.</summary>
    public static bool IsShowPrivacyOptions() => PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;

    /// <summary>
    /// Adds one paid impression to both accumulators and reports whole thousandths to the social SDK
    /// (and the product-analytics SDK) and whole hundredths to the app-platform SDK; what stays below
    /// is stored. <paramref name="adType"/> names the caller; nothing sent depends on it.
    /// </summary>
    public static void ReportSocialAdImpression(EnumAdtype adType, float value, string currencyCode)
    {
        adsValueSocial += value;
        if (adsValueSocial >= 0.001f)
        {
            float amount = (int)MathF.Floor(adsValueSocial * 1000f) / 1000f;
            adsValueSocial -= amount;
            Sdks.Social.LogAppEvent("AdImpression", amount * 10f, new Dictionary<string, object> { ["fb_currency"] = currencyCode });
            Sdks.ProductAnalytics.NewDesignEvent(string.Format(CultureInfo.InvariantCulture, "FBAdImpression:{0}", currencyCode), amount);
        }

        adsValue += value;
        if (adsValue >= 0.01f)
        {
            float amount = (int)MathF.Floor(adsValue * 100f) / 100f;
            adsValue -= amount;
            Sdks.AppPlatform.LogEvent("ad_revenue", [new AnalyticsParameter("value", AsDouble(amount)), new AnalyticsParameter("currency", currencyCode)]);
        }

        Engine.Settings.SettingsStore settings = EngineHost.Current.Settings;
        settings.SetFloat(AdsValueKey, adsValue);
        settings.SetFloat(AdsValueSocialKey, adsValueSocial);
        settings.Flush();
    }

    /// <summary>The impression's exact value for the attribution SDK; nothing is sent without the value or the response.</summary>
    public static void ReportAttributionAdRevenue(string adUnitId, AdValue? adValue, ResponseInfo? responseInfo)
    {
        if (adValue == null || responseInfo == null)
        {
            return;
        }
        IAttributionSdk attribution = Sdks.Attribution;
        attribution.TrackAdRevenue(
        [
            new("device_ad_mediation_platform", "admob_sdk"),
            new("value", adValue.Value),
            new("currency_code", adValue.CurrencyCode),
            new("precision", (int)adValue.Precision),
            new("ad_unit_id", adUnitId),
        ], null);
        attribution.TrackEvent("InAppADImpr", null, null);
    }

    /// <summary>Forgets the whole state, so the next engine starts from scratch.</summary>
    internal static void Reset()
    {
        isInitalezedAds = false;
        routineHost = null;
        adsValue = 0;
        adsValueSocial = 0;
        MainThreadHandoff.Detach();
    }

    private static string Flag(IConsentSdk consent) => consent.CanRequestAds ? "True" : "False";

    // The amount is a whole number of hundredths in single precision; its double is the decimal the float stands for, not the float's binary expansion.
    private static double AsDouble(float amount) => double.Parse(amount.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
}
