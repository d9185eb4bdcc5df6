/*
 * Keeps one native ad's template settings and turns them into a tree of UI objects on the
 * network's overlay. RenderTemplate must come before Show, because Show draws nothing until a
 * style is stored. Show builds the view and schedules any scripted click, while Hide and
 * destruction tear the view down but keep the settings, so a hidden ad can be shown again. Real
 * and scripted taps both end in TapCallToAction, which opens the landing page and raises the click
 * and opened events; the page's close callback raises the closed event.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Mathematics;
using Engine.UI;
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>
/// A native ad of the simulated network, drawn over the game from its template style at the size
/// (screen pixels) and position the render asked for. Showing it is its impression; a tap on its
/// call to action opens the advertiser's page, whose close is the ad's closed event.
/// </summary>
public sealed class SimulatedNativeOverlayAd : SimulatedAd, INativeOverlayAd
{
    public const string SmallTemplate = "small";
    public const string MediumTemplate = "medium";

    private NativeTemplateStyle? style;
    private AdSize size;
    private AdPosition position;
    /// <summary>
    /// Non-null exactly while the ad is drawn; IsVisible, ScreenRect and the guards in Show and
    /// TapCallToAction all read it.
    /// </summary>
    private SceneObject? view;
    /// <summary>
    /// Set while the advertiser's page is open, which blocks a second click until the close
    /// callback clears it.
    /// </summary>
    private LandingPage? page;
    private bool impression;

    internal SimulatedNativeOverlayAd(SimulatedAdNetwork network, string adUnitId, ResponseInfo response, NativeAdOptions options)
        : base(network, SimulatedFormat.Native, adUnitId, response)
    {
        Options = options;
    }

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action? OnAdClicked;

    public event Action? OnAdImpressionRecorded;

    public NativeAdOptions Options { get; }

    public NativeTemplateStyle? Style => style;

    public bool IsVisible => view != null;

    /// <summary>The overlay's rectangle on the screen, in pixels from the bottom-left corner; empty while not drawn.</summary>
    public Rect ScreenRect => view == null ? default : RectTransform.Of(view).ScreenRect;

    public void RenderTemplate(NativeTemplateStyle style, AdSize size, AdPosition position)
    {
        // An unknown id only warns. It is stored as it stands, and Build draws the small layout
        // for any id other than the medium one.
        if (style.TemplateId is not (SmallTemplate or MediumTemplate))
        {
            Log.Warning($"The simulated ad network has no native template \"{style.TemplateId}\"; drawing the \"{SmallTemplate}\" one");
        }
        this.style = style;
        // Each side is at least one pixel, so a requested 0 by 50 is laid out as 1 by 50, while
        // the event below records the size as requested.
        this.size = new AdSize(Math.Max(1, size.Width), Math.Max(1, size.Height));
        this.position = position;
        Network.Record("render_template", ("template_id", style.TemplateId), ("width", size.Width), ("height", size.Height), ("position", position.ToString()));
        // A visible ad is rebuilt at once with the new settings, without another show event or
        // impression; a hidden one waits for Show.
        if (view != null)
        {
            view.Destroy();
            view = Build();
        }
    }

    public void Show()
    {
        if (IsDestroyed || view != null)
        {
            return;
        }
        if (style == null)
        {
            Log.Warning("A native overlay ad was shown before its template was rendered; nothing is drawn");
            return;
        }
        view = Build();
        Network.Record("show", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("response_id", Response.ResponseId));
        // The flag outlives Hide, so showing, hiding and showing again records two shows but
        // raises the impression and the payment once.
        if (!impression)
        {
            impression = true;
            Raise(OnAdImpressionRecorded);
            RaisePaid();
        }
        if (Script.User.ClickAfter is double clickAfter)
        {
            // The tap may come due after the ad was hidden; TapCallToAction then finds no view and
            // does nothing.
            Network.After(clickAfter, TapCallToAction);
        }
    }

    public void Hide()
    {
        view?.Destroy();
        view = null;
    }

    /// <summary>Taps the call to action, as the user would: a click that opens the advertiser's page.</summary>
    public void TapCallToAction()
    {
        if (view == null || page != null)
        {
            return;
        }
        var opened = new LandingPage(Network, Advertiser, () =>
        {
            // Cleared before the closed event is raised, so a handler already sees the ad as ready
            // for another tap.
            page = null;
            Network.Record("page_closed", ("format", Format.ToString()), ("ad_unit_id", AdUnitId));
            Raise(OnAdFullScreenContentClosed);
        });
        // If the page does not open, the tap leaves no trace: page stays null and neither the
        // click nor the opened event is sent.
        if (!opened.Open(Script.User.ClosePageAfter))
        {
            return;
        }
        page = opened;
        Network.Record("click", ("format", Format.ToString()), ("ad_unit_id", AdUnitId));
        Raise(OnAdClicked);
        Raise(OnAdFullScreenContentOpened);
    }

    protected override void OnDestroyed() => Hide();

    private SceneObject Build()
    {
        // Both callers guarantee a style: RenderTemplate has just stored one, and Show returns
        // early without one.
        NativeTemplateStyle s = style!;
        var obj = new SceneObject("NativeOverlayAd", Network.Overlay.Pixels.SceneObject);
        RectTransform rect = RectTransform.Of(obj);
        // One vector serves as both anchors and as the pivot, so the ad sits flush with its edge
        // or corner, and SizeDelta is its full size in pixels.
        Vector2 anchor = Anchor(position);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(size.Width, size.Height);
        Image back = obj.AddComponent<Image>();
        back.Color = s.MainBackgroundColor ?? AdOverlay.Paper;

        // Text sizes are points of a 360-point-wide screen, scaled to the screen's pixels.
        float points = Network.Overlay.ScreenSize.X / 360f;
        // On a 1080-pixel-wide screen a point is 3 pixels, so the padding is 18.
        float w = size.Width;
        float h = size.Height;
        float pad = 6 * points;
        bool medium = s.TemplateId == MediumTemplate;
        Color primary = s.PrimaryText?.TextColor ?? AdOverlay.Ink;
        Color secondary = s.SecondaryText?.TextColor ?? Color.FromBytes(0x55, 0x58, 0x60);

        AdOverlay.Box(obj, "Badge", new Vector2(0, 1), new Vector2(pad, -pad), new Vector2(22 * points, 14 * points), AdOverlay.Accent);
        AdOverlay.Label(obj, "BadgeText", "Ad", new Vector2(0, 1), new Vector2(pad, -pad), new Vector2(22 * points, 14 * points), 9 * points, Color.White, bold: true);
        // The "about this ad" mark, in the corner the load options asked for.
        Vector2 corner = Options.AdChoicesPlacement switch
        {
            AdChoicesPlacement.TopLeftCorner => new Vector2(0, 1),
            AdChoicesPlacement.BottomLeftCorner => new Vector2(0, 0),
            AdChoicesPlacement.BottomRightCorner => new Vector2(1, 0),
            _ => new Vector2(1, 1),
        };
        AdOverlay.Label(obj, "AboutThisAd", "i", corner, Vector2.Zero, new Vector2(14 * points, 14 * points), 10 * points, secondary, bold: true);

        // The button takes a share of the ad's height, capped at 40 points. With 3-pixel points, a
        // medium ad 900 high gets min(180, 120) = 120 pixels.
        float ctaHeight = Math.Min(h * (medium ? 0.2f : 0.45f), 40 * points);
        float ctaWidth = medium ? w - 2 * pad : Math.Min(w * 0.3f, 110 * points);
        NativeTemplateTextStyle cta = s.CallToActionText ?? new NativeTemplateTextStyle();
        Button action = AdOverlay.ButtonBox(obj, "CallToAction", "Install",
            medium ? new Vector2(0.5f, 0) : new Vector2(1, 0.5f),
            medium ? new Vector2(0, pad) : new Vector2(-pad, 0),
            new Vector2(ctaWidth, ctaHeight),
            cta.BackgroundColor ?? AdOverlay.Accent, cta.TextColor ?? Color.White, (cta.FontSize ?? 14) * points, TapCallToAction);
        // Relies on ButtonBox naming its text child "Caption"; a different name there would make
        // this line throw.
        action.SceneObject.FindChild("Caption")!.GetComponent<Text>()!.Bold = cta.Bold;
        // A thin frame, so a call to action of the background's own colour still reads as a button.
        Image frame = AdOverlay.Box(action.SceneObject, "Frame", new Vector2(0.5f, 0), Vector2.Zero, new Vector2(ctaWidth, Math.Max(1, points)), cta.TextColor ?? AdOverlay.Ink);
        // Keeps the strip from catching pointer hits meant for the button it lies on.
        frame.RaycastTarget = false;

        // Text starts to the right of the badge, which ends at pad + 22 points, leaving a gap of 6
        // points.
        float textLeft = pad + 28 * points;
        float textWidth = medium ? w - textLeft - 20 * points : w - textLeft - ctaWidth - 2 * pad;
        AdOverlay.Label(obj, "Headline", Advertiser, new Vector2(0, 1), new Vector2(textLeft, -pad * 0.5f), new Vector2(textWidth, 20 * points), 14 * points, primary, TextAlignment.MiddleLeft, bold: true);
        AdOverlay.Label(obj, "Body", "A sample native ad of the simulated network.", new Vector2(0, 1), new Vector2(textLeft, -pad * 0.5f - 20 * points), new Vector2(textWidth, 30 * points), 10 * points, secondary, TextAlignment.UpperLeft);
        if (medium)
        {
            float mediaTop = pad + 52 * points;
            // The media box fills what the text and button leave, with a pad above the button: 900
            // - 174 - 120 - 36 = 570 pixels in the example sizes. Short ads clamp to zero rather
            // than going negative.
            float mediaHeight = Math.Max(0, h - mediaTop - ctaHeight - 2 * pad);
            AdOverlay.Box(obj, "Media", new Vector2(0.5f, 1), new Vector2(0, -mediaTop), new Vector2(w - 2 * pad, mediaHeight), AdOverlay.Accent * new Color(1, 1, 1, 0.85f));
        }
        return obj;
    }

    /// <summary>
    /// Vectors run from (0, 0) at the bottom left to (1, 1) at the top right; positions not listed
    /// fall back to the centre.
    /// </summary>
    private static Vector2 Anchor(AdPosition position) => position switch
    {
        AdPosition.Top => new Vector2(0.5f, 1),
        AdPosition.Bottom => new Vector2(0.5f, 0),
        AdPosition.TopLeft => new Vector2(0, 1),
        AdPosition.TopRight => new Vector2(1, 1),
        AdPosition.BottomLeft => new Vector2(0, 0),
        AdPosition.BottomRight => new Vector2(1, 0),
        _ => new Vector2(0.5f, 0.5f),
    };
}
