namespace Shell.Platform;

/// <summary>Whether the privacy-options entry point must be offered; the numbers are the consent SDK's.</summary>
public enum PrivacyOptionsRequirementStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
}

/// <summary>Where the consent SDK stands with the user's consent.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    NotRequired = 1,
    Required = 2,
    Obtained = 3,
}

/// <summary>The region a debug build pretends the device is in.</summary>
public enum ConsentDebugGeography
{
    Disabled,
    ConsentRegion,
    OtherRegion,
}

/// <summary>The parameters of a consent-information update; the defaults tag nothing and debug nothing.</summary>
public sealed record ConsentRequestParameters
{
    public bool? TagForUnderAgeOfConsent { get; init; }

    public ConsentDebugGeography DebugGeography { get; init; } = ConsentDebugGeography.Disabled;
}

/// <summary>
/// The consent SDK: the consent-information update, the consent form and the privacy-options form.
/// Completions may arrive on any thread; a null error means success.
/// </summary>
public interface IConsentSdk
{
    /// <summary>Whether ads may be requested with what the user has decided so far.</summary>
    bool CanRequestAds { get; }

    ConsentStatus ConsentStatus { get; }

    PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus { get; }

    void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onComplete);

    /// <summary>Loads the consent form and shows it when the user's consent is required and not yet given.</summary>
    void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onComplete);

    void ShowPrivacyOptionsForm(Action<ConsentFormError?> onComplete);

    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}
