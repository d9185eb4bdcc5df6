namespace Platform.Desktop.Ads;

/// <summary>The simulated user's answers to the consent dialogs.</summary>
public sealed class ConsentUserScript
{
    public ConsentChoice FormChoice { get; set; } = ConsentChoice.Accept;

    /// <summary>Seconds after the consent form appeared at which the user answers; null: never (a person answers in the window).</summary>
    public double? FormAfter { get; set; }

    public ConsentChoice PrivacyOptionsChoice { get; set; } = ConsentChoice.Reject;

    public double? PrivacyOptionsAfter { get; set; }
}
