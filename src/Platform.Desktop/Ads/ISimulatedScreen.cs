namespace Platform.Desktop.Ads;

/// <summary>What holds the full screen: a full-screen ad or an advertiser's page. Tests tap it.</summary>
public interface ISimulatedScreen
{
    /// <summary>The label at the top ("Rewarded ad", "Advertiser's page" ...).</summary>
    string Title { get; }

    /// <summary>Taps its close button, as the user would (nothing while the button does not work yet).</summary>
    void TapClose();
}
