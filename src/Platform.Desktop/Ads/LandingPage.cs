using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Desktop.Ads;

/// <summary>
/// The advertiser's page a click on a banner or a native overlay opens: it covers the game until the
/// user goes back, which <paramref name="onBack"/> reports.
/// </summary>
public sealed class LandingPage : ISimulatedScreen
{
    private readonly SimulatedAdNetwork network;
    private readonly Action onBack;
    private SceneObject? root;

    internal LandingPage(SimulatedAdNetwork network, string advertiser, Action onBack)
    {
        this.network = network;
        this.onBack = onBack;
        Advertiser = advertiser;
    }

    public string Title => "Advertiser's page";

    public string Advertiser { get; }

    /// <summary>Opens the page; false when another full-screen ad or page holds the screen.</summary>
    internal bool Open(double? closeAfter)
    {
        if (!network.TakeFullScreen(this))
        {
            return false;
        }
        root = network.Overlay.Blocker("AdvertiserPage", AdOverlay.Paper);
        var top = new Vector2(0.5f, 1f);
        AdOverlay.Box(root, "Bar", top, Vector2.Zero, new Vector2(720, 110), AdOverlay.Accent);
        AdOverlay.Label(root, "Title", Title, new Vector2(0, 1), new Vector2(30, -20), new Vector2(440, 70), 38, Color.White, TextAlignment.MiddleLeft, bold: true);
        AdOverlay.ButtonBox(root, "Back", "Back to the game", new Vector2(1, 1), new Vector2(-20, -15), new Vector2(260, 80), AdOverlay.Ink, Color.White, 26, TapClose);
        AdOverlay.Label(root, "Advertiser", Advertiser, new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(640, 90), 56, AdOverlay.Ink, bold: true);
        AdOverlay.Label(root, "Body", "This page stands in for the advertiser's site. Go back to return to the game.", new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 140), 30, AdOverlay.Ink);
        if (closeAfter is double seconds)
        {
            network.After(seconds, TapClose);
        }
        return true;
    }

    public void TapClose()
    {
        if (root == null)
        {
            return;
        }
        root.Destroy();
        root = null;
        network.ReleaseFullScreen(this);
        onBack();
    }
}
