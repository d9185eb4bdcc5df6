/*
 * OnCreate looks up the scene's widgets by child name, and the later callbacks update them. Taps
 * arrive through the button's listener, seconds through a timer shared with CoroutineManager, and
 * the score through a tween. Any widget may be missing: its update is skipped while the counters
 * still advance.
 */
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;
using Shell.Services;

namespace GameLogic;

/// <summary>The title screen: a play button that counts taps, a score that counts up and a clock.</summary>
public sealed class TitleScreen : Behaviour
{
    private static readonly Color ButtonColor = new(0.56f, 0.48f, 1f);
    private static readonly Color FlashColor = new(1f, 0.83f, 0.36f);

    private Text? status;
    private Text? clock;
    private Text? score;
    private Image? buttonImage;
    private int taps;
    private int seconds;
    private int shownScore;

    /// <summary>The canvas group that fades the screen in.</summary>
    public CanvasGroup? Group { get; private set; }

    protected override void OnCreate()
    {
        status = Find<Text>("Status");
        clock = Find<Text>("Clock");
        score = Find<Text>("Score");
        buttonImage = Find<Image>("PlayButton");
        Group = SceneObject.GetComponent<CanvasGroup>();
        Log.Info("GameLogic: TitleScreen created");
    }

    /// <summary>The clock runs while the screen is shown: its timer is on from enable to disable.</summary>
    protected override void OnEnable()
    {
        CoroutineManager.AddSecondTimer(OnSecond);
        Log.Info("GameLogic: TitleScreen enabled, second timer on");
    }

    protected override void OnStart()
    {
        Find<Button>("PlayButton")?.OnClick.AddListener(OnPlay);
        // The tween reads shownScore as its start, 0 at first, and drives it to 100 over two
        // seconds through ShowScore.
        EngineHost.Current.Tweens.To(() => shownScore, ShowScore, 100, 2f);
        Log.Info("GameLogic: TitleScreen started: button wired, score counting");
    }

    protected override void OnDisable()
    {
        // Must name the same method as OnEnable so that the registration matches. The seconds
        // count is kept, so the clock continues from it when enabled again.
        CoroutineManager.RemoveSecondTimer(OnSecond);
        Log.Info($"GameLogic: TitleScreen disabled, second timer off after {seconds} s");
    }

    private void OnPlay()
    {
        taps++;
        if (status != null)
        {
            status.Content = taps == 1 ? "Tapped once" : $"Tapped {taps} times";
        }
        if (buttonImage != null)
        {
            // The local gives both lambdas a non-null image to capture.
            Image image = buttonImage;
            image.Color = FlashColor;
            EngineHost.Current.Tweens.To(() => image.Color, c => image.Color = c, ButtonColor, 0.4f);
        }
        Log.Info($"GameLogic: Play tapped ({taps})");
    }

    private void OnSecond()
    {
        seconds++;
        if (clock != null)
        {
            // 75 seconds show as 01:15; minutes do not roll over into hours, so 3600 shows as
            // 60:00.
            clock.Content = $"{seconds / 60:00}:{seconds % 60:00}";
        }
        if (seconds <= 3)
        {
            Log.Info($"GameLogic: second timer tick {seconds}");
        }
    }

    /// <summary>
    /// Storing the value matters as much as showing it, because the tween's getter reads this
    /// field.
    /// </summary>
    private void ShowScore(int value)
    {
        shownScore = value;
        if (score != null)
        {
            score.Content = $"Score {value}";
        }
    }

    /// <summary>
    /// Gives null when either the child or its component is absent, hence the null checks in the
    /// callers.
    /// </summary>
    private T? Find<T>(string name) where T : class => SceneObject.FindChild(name)?.GetComponent<T>();
}
