namespace Shell.Platform;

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
