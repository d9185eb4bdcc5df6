/*
 * Runs one banner from load request to drawn strip, refresh and click. LoadAd schedules
 * CompleteLoad on the network's clock; a filled load sets the loaded flag, Show and Hide set the
 * visible flag, and all three then call Draw, which decides whether a strip exists. Loading and
 * showing may therefore come in either order. A tap, real or scripted, goes through TapBanner,
 * which opens a LandingPage over the game. Events are handed to a worker thread, so handlers run
 * apart from the code that changes this state.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Shell.Platform;

namespace Platform.Desktop.Ads;

/// <summary>
/// A banner of the simulated network: a strip across the screen at the top or the bottom, in screen
/// pixels of the adaptive size. It loads after the script's delay and, when the script says so,
/// refreshes itself; each load that is on screen is an impression. A tap opens the advertiser's page.
/// </summary>
public sealed class SimulatedBannerView : SimulatedAd, IBannerView
{
    private readonly AdSize size;
    private AdPosition position;
    private bool visible;
    private bool loaded;
    /// <summary>
    /// Whether the current load has already counted as an impression. CompleteLoad clears it and
    /// Draw sets it, so hiding and showing the same load again pays once.
    /// </summary>
    private bool impressionOfThisLoad;
    private SceneObject? strip;
    /// <summary>
    /// Holds either the requested load or the next refresh, so cancelling it stops whichever is
    /// waiting.
    /// </summary>
    private ScheduledCall? pendingLoad;
    /// <summary>
    /// The page this banner opened, kept until the user goes back; while it is set, further taps
    /// are ignored.
    /// </summary>
    private LandingPage? page;

    /// <summary>
    /// The response is drawn here, once per banner, not once per load. Refreshes therefore keep the
    /// same response id and, since the name derives from it, the same advertiser.
    /// </summary>
    internal SimulatedBannerView(SimulatedAdNetwork network, string adUnitId, AdSize size, AdPosition position)
        : base(network, SimulatedFormat.Banner, adUnitId, network.NextResponse())
    {
        this.size = size;
        this.position = position;
    }

    public event Action? OnBannerAdLoaded;

    public event Action<LoadAdError>? OnBannerAdLoadFailed;

    public event Action? OnAdFullScreenContentOpened;

    public event Action? OnAdFullScreenContentClosed;

    public event Action? OnAdClicked;

    public event Action? OnAdImpressionRecorded;

    public bool IsVisible => visible && strip != null;

    public AdPosition Position => position;

    /// <summary>The strip's rectangle on the screen, in pixels from the bottom-left corner; empty while not drawn.</summary>
    public Rect ScreenRect => strip == null ? default : RectTransform.Of(strip).ScreenRect;

    /// <summary>
    /// Replaces a waiting load or refresh, so repeated calls lead to one completion, timed from the
    /// last call. A strip already on screen stays there meanwhile.
    /// </summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed)
        {
            return;
        }
        pendingLoad?.Cancel();
        Network.Record("load", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("keywords", string.Join(",", request.Keywords)));
        pendingLoad = Network.After(Script.LoadDelay, CompleteLoad);
    }

    public void Show()
    {
        visible = true;
        Draw();
    }

    /// <summary>
    /// Takes the strip down but leaves the load and the refresh timer running, so a later Show can
    /// draw at once.
    /// </summary>
    public void Hide()
    {
        visible = false;
        Draw();
    }

    public void SetPosition(AdPosition position)
    {
        this.position = position;
        if (strip != null)
        {
            Place(RectTransform.Of(strip));
        }
    }

    /// <summary>
    /// Zero until the first load fills. A later failed load does not clear the flag, so the size
    /// stays reported.
    /// </summary>
    public float GetWidthInPixels() => loaded ? size.Width : 0;

    public float GetHeightInPixels() => loaded ? size.Height : 0;

    /// <summary>Taps the strip, as the user would: a click that opens the advertiser's page.</summary>
    public void TapBanner()
    {
        if (!IsVisible || page != null)
        {
            return;
        }
        var opened = new LandingPage(Network, Advertiser, () =>
        {
            page = null;
            Network.Record("page_closed", ("format", Format.ToString()), ("ad_unit_id", AdUnitId));
            Raise(OnAdFullScreenContentClosed);
        });
        // Open refuses while another ad or page holds the full screen. The tap then leaves no
        // trace: no click is recorded and no event raised.
        if (!opened.Open(Script.User.ClosePageAfter))
        {
            return;
        }
        page = opened;
        Network.Record("click", ("format", Format.ToString()), ("ad_unit_id", AdUnitId));
        Raise(OnAdClicked);
        Raise(OnAdFullScreenContentOpened);
    }

    /// <summary>
    /// IsDestroyed is already true here, so Draw removes the strip, and cancelling the pending call
    /// ends the refreshes.
    /// </summary>
    protected override void OnDestroyed()
    {
        pendingLoad?.Cancel();
        visible = false;
        Draw();
    }

    /// <summary>
    /// Completes a requested load or a refresh. A failure returns before the next refresh is
    /// scheduled, so refreshing stops until LoadAd is called again, while a strip from an earlier
    /// load stays up.
    /// </summary>
    private void CompleteLoad()
    {
        if (IsDestroyed)
        {
            return;
        }
        FormatScript script = Script;
        // With a fill rate of 0.8, a draw of 0.79 fills and 0.8 fails; a rate of 1 fills every
        // time because draws stay below 1. Before initialisation the short circuit skips the draw,
        // so the seeded sequence does not advance.
        if (!Network.Initialized || Network.NextFill() >= script.FillRate)
        {
            var error = Network.Initialized
                ? new LoadAdError(script.LoadError.Code, script.LoadError.Message)
                : new LoadAdError(0, "The ad network has not finished initialising.");
            Network.Record("load_failed", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("code", error.Code), ("message", error.Message));
            Network.Raise(() => OnBannerAdLoadFailed?.Invoke(error));
            return;
        }
        loaded = true;
        // Must be cleared before Draw below, which otherwise would not count this load as a new
        // impression.
        impressionOfThisLoad = false;
        Network.Record("loaded", ("format", Format.ToString()), ("ad_unit_id", AdUnitId), ("width", size.Width), ("height", size.Height));
        Raise(OnBannerAdLoaded);
        Draw();
        if (script.RefreshSeconds > 0)
        {
            pendingLoad = Network.After(script.RefreshSeconds, CompleteLoad);
        }
    }

    /// <summary>
    /// Brings the screen in line with the flags: it removes the strip unless the banner is visible,
    /// loaded and not destroyed, and otherwise builds a missing one. A load that fills while hidden
    /// earns nothing until Show draws it.
    /// </summary>
    private void Draw()
    {
        bool wanted = visible && loaded && !IsDestroyed;
        if (!wanted)
        {
            strip?.Destroy();
            strip = null;
            return;
        }
        if (strip == null)
        {
            strip = BuildStrip();
            // The scripted tap is timed from the building of a strip, not from each load, so a
            // refresh of a visible banner schedules no further tap.
            if (Script.User.ClickAfter is double clickAfter)
            {
                Network.After(clickAfter, TapBanner);
            }
        }
        if (!impressionOfThisLoad)
        {
            impressionOfThisLoad = true;
            Raise(OnAdImpressionRecorded);
            RaisePaid();
        }
    }

    private SceneObject BuildStrip()
    {
        var obj = new SceneObject("BannerAd", Network.Overlay.Pixels.SceneObject);
        Place(RectTransform.Of(obj));
        Image back = obj.AddComponent<Image>();
        back.Color = AdOverlay.Ink;
        Button button = obj.AddComponent<Button>();
        button.TargetGraphic = back;
        button.OnClick.AddListener(TapBanner);
        // Parts scale with the strip's height. At 50 pixels the mark is 35 wide and inset by 7.5,
        // which leaves the same gap before the texts starting at 50.
        float h = size.Height;
        AdOverlay.Box(obj, "Mark", new Vector2(0, 0.5f), new Vector2(h * 0.15f, 0), new Vector2(h * 0.7f, h * 0.7f), AdOverlay.Accent);
        AdOverlay.Label(obj, "Ad", "Ad", new Vector2(0, 0.5f), new Vector2(h * 0.15f, 0), new Vector2(h * 0.7f, h * 0.7f), h * 0.3f, Color.White, bold: true);
        AdOverlay.Label(obj, "Advertiser", Advertiser, new Vector2(0, 0.5f), new Vector2(h, h * 0.12f), new Vector2(size.Width * 0.55f, h * 0.4f), h * 0.3f, Color.White, TextAlignment.MiddleLeft, bold: true);
        AdOverlay.Label(obj, "Tag", "Test banner · simulated ad network", new Vector2(0, 0.5f), new Vector2(h, -h * 0.22f), new Vector2(size.Width * 0.55f, h * 0.3f), h * 0.2f, AdOverlay.Paper, TextAlignment.MiddleLeft);
        AdOverlay.Box(obj, "Open", new Vector2(1, 0.5f), new Vector2(-h * 0.15f, 0), new Vector2(h * 1.4f, h * 0.6f), AdOverlay.Accent);
        AdOverlay.Label(obj, "OpenCaption", "Open", new Vector2(1, 0.5f), new Vector2(-h * 0.15f, 0), new Vector2(h * 1.4f, h * 0.6f), h * 0.28f, Color.White, bold: true);
        return obj;
    }

    private void Place(RectTransform rect)
    {
        // Any position other than Bottom is drawn at the top. Anchor and pivot share one point, so
        // a zero offset puts the strip flush with the screen edge.
        Vector2 anchor = position == AdPosition.Bottom ? new Vector2(0.5f, 0) : new Vector2(0.5f, 1);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(size.Width, size.Height);
    }
}
