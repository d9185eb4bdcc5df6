using System.Diagnostics;
using Engine.Assets;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Routines;
using Engine.Scenes;
using Engine.Settings;
using Engine.Spatial;
using Engine.Timing;
using Engine.Tweens;
using Engine.UI.Events;

namespace Engine.Hosting;

/// <summary>
/// One running engine: clocks, scenes, components, routines and the frame loop. The engine is
/// single-threaded; the host created last is <see cref="Current"/>, which scene objects join.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? current;

    private readonly List<(SceneObject Target, double Due)> delayedDestroys = new();
    private SettingsStore? settings;
    private bool paused;
    private EventSystem? eventSystem;
    private TweenRunner? tweens;

    public EngineHost(EngineOptions options)
    {
        Application = new ApplicationInfo(options);
        Clock = new FrameClock();
        Lifecycle = new ComponentLifecycle();
        Routines = new RoutineScheduler(Clock);
        ComponentTypes = new ComponentTypes();
        SettingConverters = new SettingConverters();
        ValueSettingConverters.Register(SettingConverters);
        ComponentTypes.RegisterAssembly(typeof(EngineHost).Assembly);
        Resources = new BuiltInResources(Path.Combine(Application.StreamingAssetsPath, "Resources"));
        Resources.RegisterSceneSettings(SettingConverters);
        Audio = new AudioSystem();
        SceneBuilder = new SceneBuilder(this);
        Scenes = new SceneDirector(this);
        current = this;
    }

    /// <summary>The running engine; throws when none has been created.</summary>
    public static EngineHost Current => current ?? throw new InvalidOperationException("No engine is running");

    public static bool IsRunning => current != null;

    public ApplicationInfo Application { get; }

    public FrameClock Clock { get; }

    public SceneDirector Scenes { get; }

    public ComponentTypes ComponentTypes { get; }

    public SettingConverters SettingConverters { get; }

    /// <summary>The user interface's screen, canvases, layout and input; created on first use.</summary>
    public EventSystem EventSystem => eventSystem ??= new EventSystem(this);

    /// <summary>The running tweens, stepped in the late phase; created on first use.</summary>
    public TweenRunner Tweens => tweens ??= new TweenRunner(this);

    /// <summary>The package's built-in resources (its "Resources" folder unless moved).</summary>
    public BuiltInResources Resources { get; }

    /// <summary>The audio device, playing sources and listeners; silent until a backend sets a device.</summary>
    public AudioSystem Audio { get; }

    /// <summary>The stored settings, opened on first use in the persistent-data folder.</summary>
    public SettingsStore Settings =>
        settings ??= SettingsStore.Open(Path.Combine(Application.PersistentDataPath, SettingsStore.DefaultFileName));

    /// <summary>
    /// Runs first in a frame, before any callback: input backends inject pointer and key events here,
    /// which the event system dispatches right after.
    /// </summary>
    public event Action? InputPhase;

    /// <summary>Runs after the routines, the tweens and the layout pass.</summary>
    public event Action? LatePhase;

    /// <summary>Runs last in a frame: the window backend draws here.</summary>
    public event Action? RenderPhase;

    /// <summary>Number of components that have a per-frame callback and are enabled.</summary>
    public int FrameCallbackCount => Lifecycle.FrameCallbackCount;

    public int RoutineCount => Routines.Count;

    public bool IsPaused => paused;

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    internal SceneBuilder SceneBuilder { get; }

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/>: input, fixed steps, starts, per-frame
    /// callbacks, pending scene loads, routines, late phase, delayed destroys, drawing.
    /// </summary>
    public void Step(double deltaSeconds)
    {
        Clock.BeginFrame(deltaSeconds);
        InputPhase?.Invoke();
        eventSystem?.ProcessInput();
        RunFixedSteps();
        Lifecycle.RunStarts();
        Lifecycle.RunFrame();
        Scenes.RunPendingLoads();
        Routines.Step();
        // Tweens before layout, whichever was made first, so that the layout places what the tweens set.
        tweens?.Step();
        eventSystem?.UpdateLayout();
        LatePhase?.Invoke();
        RunDelayedDestroys();
        RenderPhase?.Invoke();
    }

    /// <summary>
    /// Steps frames in real time at the target frame rate until <see cref="ApplicationInfo.Quit"/> is
    /// called or <paramref name="keepRunning"/> says stop, sleeping between frames rather than spinning.
    /// Frames on schedule advance the clock by their scheduled length (<see cref="FrameSchedule"/>).
    /// </summary>
    public void RunRealtime(Func<bool>? keepRunning = null)
    {
        var watch = Stopwatch.StartNew();
        var schedule = new FrameSchedule();
        while (!Application.QuitRequested && (keepRunning?.Invoke() ?? true))
        {
            Step(schedule.Begin(watch.Elapsed.TotalSeconds, Application.TargetFrameRate));
            FramePacer.SleepUntil(watch, schedule.NextDue);
        }
    }

    /// <summary>Tells every live component that the application went into the background or came back.</summary>
    public void SetPaused(bool value)
    {
        if (paused == value)
        {
            return;
        }
        paused = value;
        Log.Info(value ? "Application paused" : "Application resumed");
        foreach (Scene scene in new[] { Scenes.ActiveScene, Scenes.KeptScene })
        {
            foreach (SceneObject root in scene.Roots.ToArray())
            {
                foreach (Component component in root.GetComponentsInChildren<Component>())
                {
                    if (component.IsAlive && component.Callbacks.HasPause)
                    {
                        ComponentLifecycle.Guard(component, "OnApplicationPause", c => c.InvokeApplicationPause(value));
                    }
                }
            }
        }
    }

    /// <summary>Builds a template's object tree under <paramref name="parent"/> (or at the scene root).</summary>
    public SceneObject Instantiate(TemplateDefinition template, SceneObject? parent = null) =>
        SceneBuilder.Instantiate([template.Root], parent)[0];

    public void Dispose()
    {
        settings?.Dispose();
        settings = null;
        if (current == this)
        {
            current = null;
        }
    }

    internal void ScheduleDestroy(SceneObject target, float seconds) =>
        delayedDestroys.Add((target, Clock.Time + Math.Max(FrameClock.DecimalSeconds(seconds), 0)));

    private void RunFixedSteps()
    {
        // A long frame runs at most a few fixed steps, so a stall is not followed by a burst.
        const int MaxStepsPerFrame = 8;
        int steps = 0;
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime && steps < MaxStepsPerFrame)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Lifecycle.RunFixedStep();
            steps++;
        }
        if (steps == MaxStepsPerFrame)
        {
            Clock.FixedAccumulator = 0;
        }
    }

    private void RunDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            (SceneObject target, double due) = delayedDestroys[i];
            if (Clock.Time + 1e-9 >= due)
            {
                delayedDestroys.RemoveAt(i);
                target.Destroy();
            }
        }
    }
}
