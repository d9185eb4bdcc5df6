/*
 * Builds the drawn side of a full-screen ad once, in the constructor, and later changes just the
 * countdown line and the close button. Both buttons call straight into the ad (TapClose and
 * TapCreative), so the view keeps no time and does not decide whether a close is allowed. Its
 * owner passes the remaining time to Update and ends with Dispose, which destroys the root
 * everything was built under.
 */
using System.Globalization;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Desktop.Ads;

/// <summary>
/// What a full-screen ad draws: a layer over the whole screen that takes every press, the format's
/// label, the creative with its advertiser, the countdown line and the close button.
/// </summary>
internal sealed class FullScreenAdView : IDisposable
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 TopRight = new(1f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Color Dim = Color.FromBytes(0x6E, 0x70, 0x78);

    private readonly SceneObject root;
    private readonly Text countdown;
    private readonly Image closeBox;
    private readonly Text closeCaption;

    public FullScreenAdView(AdOverlay overlay, SimulatedFullScreenAd ad)
    {
        root = overlay.Blocker("FullScreenAd", new Color(0.07f, 0.08f, 0.1f, 0.96f));
        AdOverlay.Box(root, "Bar", Top, Vector2.Zero, new Vector2(720, 110), AdOverlay.Ink);
        AdOverlay.Label(root, "Format", ad.Title, TopLeft, new Vector2(30, -20), new Vector2(500, 70), 36, Color.White, TextAlignment.MiddleLeft, bold: true).Wrap = false;
        AdOverlay.Label(root, "Tag", "Test ad · simulated ad network", TopLeft, new Vector2(30, -78), new Vector2(460, 30), 22, AdOverlay.Paper, TextAlignment.MiddleLeft);

        Button close = AdOverlay.ButtonBox(root, "Close", "", TopRight, new Vector2(-20, -15), new Vector2(150, 80), Dim, Color.White, 30, ad.TapClose);
        // The cast and the null-forgiving marks rely on ButtonBox giving the button an Image as
        // its target graphic and a child named "Caption" that holds a Text; changing either there
        // breaks this constructor.
        closeBox = (Image)close.TargetGraphic!;
        closeCaption = close.SceneObject.FindChild("Caption")!.GetComponent<Text>()!;

        Image card = AdOverlay.Box(root, "Creative", Middle, new Vector2(0, 20), new Vector2(600, 720), AdOverlay.Paper, raycast: true);
        AdOverlay.Box(card.SceneObject, "Picture", Top, new Vector2(0, -40), new Vector2(520, 300), AdOverlay.Accent);
        // The first letter serves as the logo. The range throws on an empty name, so advertiser
        // names need at least one character.
        AdOverlay.Label(card.SceneObject, "Mark", ad.Advertiser[..1], Top, new Vector2(0, -90), new Vector2(200, 200), 150, AdOverlay.Paper, bold: true);
        AdOverlay.Label(card.SceneObject, "Advertiser", ad.Advertiser, Top, new Vector2(0, -370), new Vector2(560, 70), 46, AdOverlay.Ink, bold: true);
        AdOverlay.Label(card.SceneObject, "Pitch", "A sample creative of the simulated ad network. Nothing is sold here.", Top, new Vector2(0, -450), new Vector2(520, 110), 28, AdOverlay.Ink);
        AdOverlay.ButtonBox(card.SceneObject, "Learn", "Learn more", Bottom, new Vector2(0, 40), new Vector2(360, 90), AdOverlay.Accent, Color.White, 34, ad.TapCreative);

        countdown = AdOverlay.Label(root, "Countdown", "", Bottom, new Vector2(0, 60), new Vector2(680, 60), 32, Color.White);
    }

    /// <summary>
    /// Rounds the time up, so 4.2 shows as 5 and the last fraction of a second still reads 1. The
    /// caller decides when the countdown is done; here that changes only texts and colour.
    /// </summary>
    public void Update(double secondsLeft, bool done, bool rewarded)
    {
        string seconds = Math.Ceiling(secondsLeft).ToString(CultureInfo.InvariantCulture);
        if (rewarded)
        {
            countdown.Content = done ? "Reward earned: close the ad to collect it" : $"Reward in {seconds} s";
            closeCaption.Content = done ? "Close" : "Skip";
            closeBox.Color = done ? AdOverlay.Accent : Dim;
        }
        else
        {
            countdown.Content = done ? "" : $"You can close the ad in {seconds} s";
            closeCaption.Content = done ? "Close" : seconds;
            closeBox.Color = done ? AdOverlay.Accent : Dim;
        }
    }

    public void Dispose() => root.Destroy();
}
