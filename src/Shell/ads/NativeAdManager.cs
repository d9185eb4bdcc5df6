using Engine.Core;
using Engine.Events;
using Engine.Mathematics;
using Shell.Platform;

namespace Shell.Ads;

/// <summary>
/// Keeps up to two native overlay ads loaded and draws one from a template over the game, at the
/// size and position the game logic asks for, until the game logic closes it or its page closes.
/// </summary>
public static class NativeAdManager
{
    private static NativeAdState State => ShellContext.Current.NativeAd;

    internal static Component? routineHost { get => State.routineHost; set => State.routineHost = value; }

    internal static Action<NativeAdResult>? callback { get => State.callback; set => State.callback = value; }

    internal static string? adUnitId { get => State.adUnitId; set => State.adUnitId = value; }

    internal static INativeOverlayAd? nativeAd { get => State.currentAd; set => State.currentAd = value; }

    internal static List<INativeOverlayAd?> nativeAdList { get => State.pool; set => State.pool = value; }

    public static EngineEvent onShowEvent = new();

    public static EngineEvent onCloseEvent = new();

    private static readonly FullScreenAdPool<INativeOverlayAd, NativeAdResult> Pool = new(new()
    {
        State = () => State,
        Load = (adUnitId, onLoaded) => Sdks.AdNetwork.LoadNativeOverlayAd(adUnitId, new AdRequest(),
            new NativeAdOptions(MediaShape.Any, AdChoicesPlacement.TopRightCorner), onLoaded),
        // A native ad has no can-show query: the oldest present one is shown.
        CanShow = _ => true,
        DropsUnshowable = false,
        RefillsAfterDrop = false,
        RetryDelay = 45f,
        PreventsAppOpen = false,
        ShowEvent = () => onShowEvent,
        CloseEvent = () => onCloseEvent,
        Playing = NativeAdResult.PLAYING,
        NotReady = NativeAdResult.NOT_READY,
        Error = NativeAdResult.ERROR,
        ClosedResult = () => NativeAdResult.FINISHED,
        LogName = "NativeOverlayAd",
        InitTwiceWarning = "NativeAdManager不允许重复执行初始化",
        PlayEmptyEntryError = "跟踪NativeAdManager.Play nativeAd==null",
        RemoveAbsentAdError = "跟踪NativeAdManager.RemoveNativeOverlayAd nativeAd==null",
        LogsCloseFirst = true,
        RequestAdType = AnalyticsAdType.Playable,
        AdType = AnalyticsAdType.Playable,
        BusinessItem = "native",
        SocialAdType = EnumAdtype.Native,
    });

    public static void Init(Component routineHost, string adUnitId) => Pool.Init(routineHost, adUnitId);

    /// <summary>True when any ad is pooled; a native ad has no can-show query.</summary>
    public static bool CanShowAd() => Pool.CanShowAd();

    public static bool IsPlaying() => nativeAd != null;

    /// <summary>
    /// Draws the oldest pooled ad with the template <paramref name="templateId"/> at
    /// <paramref name="adWith"/> x <paramref name="adHeight"/> pixels at <paramref name="adPosition"/>.
    /// <paramref name="callback"/> (may be absent) gets NOT_READY or PLAYING at once, or FINISHED a frame after the close.
    /// </summary>
    public static void Play(int adHeight, int adWith, Action<NativeAdResult>? callback, string templateId, AdPosition adPosition)
    {
        Pool.Play(callback, ad =>
        {
            var style = new NativeTemplateStyle
            {
                TemplateId = templateId,
                MainBackgroundColor = new Color(1, 1, 1, 1),
                CallToActionText = new NativeTemplateTextStyle
                {
                    BackgroundColor = new Color(1, 1, 1, 1),
                    TextColor = new Color(0, 0, 1, 1),
                    FontSize = 12,
                    Bold = true,
                },
            };
            ad.RenderTemplate(style, new AdSize(adWith, adHeight), adPosition);
            ad.Show();
        });
    }

    /// <summary>Hides and ends the overlay on screen, if there is one.</summary>
    public static void Close()
    {
        if (nativeAd == null)
        {
            return;
        }
        nativeAd.Hide();
        Pool.OnAdClosed();
    }
}
