namespace Platform.Desktop.Ads;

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
