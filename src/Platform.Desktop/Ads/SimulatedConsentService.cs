/*
 * Plays the consent flow in order: Update learns the region, then LoadAndShowConsentFormIfRequired
 * opens a dialog if an answer is still needed, and ShowPrivacyOptionsForm lets the user replace
 * it. The status is not stored but computed on each read from two flags and the saved answer. The
 * flags last as long as this object, while the answer lives in the host's settings. Delays run on
 * the ad network's clock, and every outcome goes through Complete, which records it and calls back
 * on a worker thread.
 */
using Engine.Hosting;
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>
/// Our own consent service on the desktop. An update decides from the script's region whether the
/// user's consent is required; the consent form and the privacy-options form are dialogs of the
/// simulated network. The user's answer is kept in the stored settings, so the form is not shown
/// again once answered. Completions arrive on a worker thread, as the ad network's do.
/// </summary>
public sealed class SimulatedConsentService : IConsentSdk
{
    /// <summary>The stored setting that holds the user's answer ("personalised=1;measurement=0").</summary>
    public const string AnswerKey = "ad_network_consent";

    private readonly EngineHost host;
    private readonly SimulatedAdNetwork network;
    /// <summary>
    /// Set by the first successful Update and cleared by Reset. Until it is set, consentRegion has
    /// no meaning and is not read.
    /// </summary>
    private bool updated;
    private bool consentRegion;

    public SimulatedConsentService(EngineHost host, SimulatedAdNetwork network)
    {
        this.host = host;
        this.network = network;
    }

    public ConsentScript Script => network.Script.Consent;

    /// <summary>The dialog on screen, if any (tests answer it).</summary>
    public ConsentDialog? Dialog { get; private set; }

    /// <summary>
    /// An answer already stored is enough here even before Update has run, because the status is
    /// then Obtained.
    /// </summary>
    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>
    /// The order of the cases matters. Before an update only a stored answer counts; after it, a
    /// region without consent rules gives NotRequired even if an answer is stored; otherwise the
    /// answer decides between Obtained and Required.
    /// </summary>
    public ConsentStatus ConsentStatus =>
        !updated ? (StoredAnswer != null ? ConsentStatus.Obtained : ConsentStatus.Unknown)
        : !consentRegion ? ConsentStatus.NotRequired
        : StoredAnswer != null ? ConsentStatus.Obtained
        : ConsentStatus.Required;

    /// <summary>
    /// Once updated, a value set in the script wins over the one derived from the region.
    /// </summary>
    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus =>
        !updated ? PrivacyOptionsRequirementStatus.Unknown
        : Script.PrivacyOptions ?? (consentRegion ? PrivacyOptionsRequirementStatus.Required : PrivacyOptionsRequirementStatus.NotRequired);

    /// <summary>The stored answer, or null before the user has answered.</summary>
    public string? StoredAnswer => host.Settings.HasKey(AnswerKey) ? host.Settings.GetString(AnswerKey) : null;

    /// <summary>
    /// Both the error and the region are read when the delay ends, so script changes made meanwhile
    /// count. A scripted error leaves the flags untouched, and an earlier successful update stays
    /// in force.
    /// </summary>
    public void Update(ConsentRequestParameters parameters, Action<ConsentFormError?> onComplete)
    {
        network.Record("consent_update", ("region", Script.Region.ToString()), ("debug_geography", parameters.DebugGeography.ToString()),
            ("under_age_of_consent", parameters.TagForUnderAgeOfConsent));
        network.After(Script.UpdateDelay, () =>
        {
            if (Script.UpdateError is ScriptedError scripted)
            {
                Complete("consent_update_failed", new ConsentFormError(scripted.Code, scripted.Message), onComplete);
                return;
            }
            updated = true;
            // A debug geography in the request overrides the script's region; other values fall
            // back to it.
            consentRegion = parameters.DebugGeography switch
            {
                ConsentDebugGeography.ConsentRegion => true,
                ConsentDebugGeography.OtherRegion => false,
                _ => Script.Region == ConsentRegion.ConsentRequired,
            };
            // Runs after both flags are set, so the recorded status is the new one.
            Complete("consent_updated", null, onComplete, ("status", ConsentStatus.ToString()));
        });
    }

    /// <summary>
    /// Needs a completed Update; without one it reports error 1. When the status is anything but
    /// Required it completes without an error and shows no form, so callers can run it at each
    /// start.
    /// </summary>
    public void LoadAndShowConsentFormIfRequired(Action<ConsentFormError?> onComplete)
    {
        if (!updated)
        {
            Complete("consent_form_failed", new ConsentFormError(1, "The consent information has not been updated yet."), onComplete);
            return;
        }
        if (ConsentStatus != ConsentStatus.Required)
        {
            Complete("consent_form_not_required", null, onComplete);
            return;
        }
        network.After(Script.FormLoadDelay, () =>
        {
            if (Script.FormError is ScriptedError scripted)
            {
                Complete("consent_form_failed", new ConsentFormError(scripted.Code, scripted.Message), onComplete);
                return;
            }
            OpenDialog("Your privacy",
                "This game and its ad partners would like to use data from your device to show ads that suit you and to measure how ads perform. You can change your choice at any time in the privacy options.",
                Script.User.FormChoice, Script.User.FormAfter, onComplete);
        });
    }

    /// <summary>
    /// Open only when the requirement is Required, which also rules out calls before Update, as the
    /// status is then Unknown. Unlike the consent form, it opens without a load delay.
    /// </summary>
    public void ShowPrivacyOptionsForm(Action<ConsentFormError?> onComplete)
    {
        if (PrivacyOptionsRequirementStatus != PrivacyOptionsRequirementStatus.Required)
        {
            Complete("privacy_options_failed", new ConsentFormError(2, "The privacy options form is not required here."), onComplete);
            return;
        }
        if (Script.PrivacyOptionsError is ScriptedError scripted)
        {
            Complete("privacy_options_failed", new ConsentFormError(scripted.Code, scripted.Message), onComplete);
            return;
        }
        OpenDialog("Privacy options",
            "Choose how this game and its ad partners may use data from your device for ads. Your earlier choice is replaced.",
            Script.User.PrivacyOptionsChoice, Script.User.PrivacyOptionsAfter, onComplete);
    }

    /// <summary>
    /// Forgets the answer and the update, which takes the status back to Unknown. The region flag
    /// can stay, since the next successful Update overwrites it before it is read.
    /// </summary>
    public void Reset()
    {
        network.Record("consent_reset");
        host.Settings.DeleteKey(AnswerKey);
        host.Settings.Flush();
        updated = false;
    }

    /// <summary>
    /// Shared by both forms. When the dialog opens, onComplete waits for the user's answer; when it
    /// cannot, onComplete gets error 3.
    /// </summary>
    private void OpenDialog(string title, string body, ConsentChoice scriptedChoice, double? after, Action<ConsentFormError?> onComplete)
    {
        var dialog = new ConsentDialog(network, title, body, answer =>
        {
            Dialog = null;
            // Allowing personalised ads but refusing measurement gives
            // "personalised=1;measurement=0". A refusal of both is stored too and counts as an
            // answer, so the status becomes Obtained.
            string stored = $"personalised={(answer.PersonalisedAds ? 1 : 0)};measurement={(answer.Measurement ? 1 : 0)}";
            host.Settings.SetString(AnswerKey, stored);
            host.Settings.Flush();
            // Comes after the answer is stored, so a callback that reads the status already sees
            // the new answer.
            Complete("consent_answered", null, onComplete, ("form", title), ("answer", stored));
        });
        if (!dialog.Open())
        {
            Complete("consent_form_failed", new ConsentFormError(3, "Another full-screen ad or form is showing."), onComplete);
            return;
        }
        // Assigned only once the dialog has the screen, so a refused one never appears in this
        // property.
        Dialog = dialog;
        network.Record("consent_form_shown", ("form", title));
        // With no scripted time, nothing is scheduled and the dialog stays until it is answered.
        if (after is double seconds)
        {
            // A scripted "manage" opens the switches and confirms them as they stand a moment later.
            network.After(seconds, () =>
            {
                dialog.Choose(scriptedChoice);
                if (scriptedChoice == ConsentChoice.Manage)
                {
                    network.After(1, () => dialog.Choose(ConsentChoice.Manage));
                }
            });
        }
    }

    /// <summary>
    /// Records the outcome on the calling thread before queuing the callback, so the record
    /// precedes the caller's reaction. An error adds its code and message after the given values; a
    /// null error means success.
    /// </summary>
    private void Complete(string name, ConsentFormError? error, Action<ConsentFormError?> onComplete, params (string Key, object? Value)[] values)
    {
        var all = values.ToList();
        if (error != null)
        {
            all.Add(("code", error.Code));
            all.Add(("message", error.Message));
        }
        network.Record(name, all.ToArray());
        network.Raise(() => onComplete(error));
    }
}
