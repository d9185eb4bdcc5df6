namespace Platform.Desktop.Ads;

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
