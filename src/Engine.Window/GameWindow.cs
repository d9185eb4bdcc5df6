using System.Diagnostics;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Window.Audio;
using Engine.Window.Input;
using Engine.Window.Rendering;
using Engine.Window.Text;
using Raylib_cs;
using EngineVector = Engine.Mathematics.Vector2;

namespace Engine.Window;

/// <summary>
/// The engine's window backend: opens a native window, and for an attached engine reads the mouse and
/// the keyboard in the input phase and draws the user interface in the render phase; sound goes to the
/// window's audio output. <see cref="Run"/> keeps the engine's target frame rate by sleeping between
/// frames, so the window asks Raylib for no frame pacing and no vertical sync of its own. One window
/// per process.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly PointerInput pointer = new();
    private readonly KeyboardInput keyboard = new();
    private readonly PauseTracker pause = new();
    private readonly DeferredAudioDevice? audio;
    private EngineHost? host;
    private bool disposed;
    private int presentedSignature;
    private bool wasFocused;
    private long presentedAt;

    private GameWindow(WindowOptions options)
    {
        Options = options;
        ConfigFlags flags = 0;
        if (options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }
        if (options.HighDpi)
        {
            flags |= ConfigFlags.HighDpiWindow;
        }
        // Made first: it asks fontconfig and reads the language's fonts in the background while the window opens.
        Renderer = new UiRenderer(new TextRenderer(options.TextLanguage));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is a display available?)");
        }
        // Escape is an editing key for the game, not Raylib's built-in close key.
        Raylib.SetExitKey(KeyboardKey.Null);
        audio = options.Audio ? new DeferredAudioDevice() : null;
    }

    public WindowOptions Options { get; }

    public UiRenderer Renderer { get; }

    /// <summary>The audio device (opened at the first play), or null when the window was asked for no sound.</summary>
    public DeferredAudioDevice? AudioDevice => audio;

    /// <summary>Seconds between redraws of a picture that has not changed.</summary>
    public const double RefreshSeconds = 2;

    /// <summary>Frames drawn and presented so far.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Pacing and work of the frames <see cref="Run"/> has stepped.</summary>
    public FrameStatistics Frames { get; } = new();

    /// <summary>Raised once after the first frame has been presented.</summary>
    public event Action? FirstFrameDrawn;

    /// <summary>The drawable size in pixels (larger than the window's size in points on scaled displays).</summary>
    public EngineVector PixelSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    /// <summary>Whether a display is there to open a window on (DISPLAY or WAYLAND_DISPLAY on Linux).</summary>
    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Opens the window; throws when there is no display.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        if (!DisplayAvailable)
        {
            throw new InvalidOperationException("No display: DISPLAY is not set (run under a desktop session or Xvfb)");
        }
        return new GameWindow(options);
    }

    /// <summary>Connects the window to an engine: its input and render phases, its screen size and its audio device.</summary>
    public void Attach(EngineHost engine)
    {
        if (host != null)
        {
            throw new InvalidOperationException("The window already draws an engine");
        }
        host = engine;
        engine.InputPhase += OnInput;
        engine.RenderPhase += OnRender;
        engine.EventSystem.ScreenSize = PixelSize;
        if (audio != null)
        {
            engine.Audio.Device = audio;
        }
    }

    /// <summary>
    /// Runs the attached engine in real time at its target frame rate until the window is closed, the
    /// application quits or <paramref name="keepRunning"/> says stop. Between frames the thread sleeps
    /// in short slices and polls the window's events after each, so that no press is lost.
    /// </summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        EngineHost engine = host ?? throw new InvalidOperationException("Attach an engine first");
        var watch = Stopwatch.StartNew();
        var schedule = new FrameSchedule();
        double last = 0;
        bool first = true;
        while (!engine.Application.QuitRequested && !Raylib.WindowShouldClose() && (keepRunning?.Invoke() ?? true))
        {
            double now = watch.Elapsed.TotalSeconds;
            engine.Step(schedule.Begin(now, engine.Application.TargetFrameRate));
            if (!first)
            {
                Frames.Record(now - last, watch.Elapsed.TotalSeconds - now);
            }
            first = false;
            last = now;
            WaitPolling(watch, schedule.NextDue);
        }
    }

    /// <summary>Polls the window's events now and records the pointer's and keyboard's input (the loop does this while it waits).</summary>
    public void PollEvents()
    {
        Raylib.PollInputEvents();
        SampleInput();
    }

    /// <summary>
    /// Draws the user interface as it stands and writes the picture as a PNG (the frame the loop drew
    /// last, when nothing changed since). Creates the folder.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        EngineHost engine = host ?? throw new InvalidOperationException("Attach an engine first");
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Draw(engine, full);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (host != null)
        {
            host.InputPhase -= OnInput;
            host.RenderPhase -= OnRender;
            if (audio != null && ReferenceEquals(host.Audio.Device, audio))
            {
                host.Audio.Device = new Engine.Audio.SilentAudioDevice();
            }
        }
        Renderer.Dispose();
        audio?.Dispose();
        Raylib.CloseWindow();
    }

    private void OnInput()
    {
        EngineHost engine = host!;
        if (Raylib.WindowShouldClose())
        {
            engine.Application.Quit();
        }
        // Focus loss and minimising are the application's pause; focus regained and restore its resume.
        engine.SetPaused(pause.IsPaused(Raylib.IsWindowFocused(), Raylib.IsWindowMinimized()));
        EngineVector size = PixelSize;
        engine.EventSystem.ScreenSize = size;
        pointer.Flush(engine.EventSystem);
        keyboard.Flush(engine.EventSystem);
    }

    private void SampleInput()
    {
        EngineVector size = PixelSize;
        var pixelsPerPoint = new System.Numerics.Vector2(
            size.X / Math.Max(1, Raylib.GetScreenWidth()),
            size.Y / Math.Max(1, Raylib.GetScreenHeight()));
        pointer.Sample(size.Y, pixelsPerPoint);
        keyboard.Sample();
    }

    // Sleeps to the deadline in slices of a few milliseconds, polling events after each slice.
    private void WaitPolling(Stopwatch watch, double deadline)
    {
        const double Slice = 0.004;
        while (true)
        {
            double remaining = deadline - watch.Elapsed.TotalSeconds;
            if (remaining <= 0)
            {
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(remaining, Slice)));
            if (remaining > Slice)
            {
                PollEvents();
            }
        }
    }

    private void OnRender()
    {
        Draw(host!, null);
        audio?.Update();
    }

    private void Draw(EngineHost engine, string? screenshot)
    {
        int signature = Renderer.Prepare(engine, PixelSize);
        // A picture like the one on screen is not drawn again. Raylib reports no damage, so a window
        // that comes back (focused, restored, resized) is redrawn, and any window now and then.
        bool focused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        bool cameBack = focused != wasFocused || Raylib.IsWindowResized();
        wasFocused = focused;
        bool unchanged = signature == presentedSignature && !cameBack && Stopwatch.GetElapsedTime(presentedAt).TotalSeconds < RefreshSeconds;
        if (screenshot == null && unchanged && FramesDrawn > 0)
        {
            Raylib.PollInputEvents();
            SampleInput();
            return;
        }
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Renderer.Draw(Raylib.GetRenderHeight());
        if (screenshot != null)
        {
            // Read the picture before it is presented: after the swap the back buffer is undefined.
            Rlgl.DrawRenderBatchActive();
            Image image = Raylib.LoadImageFromScreen();
            bool written = Raylib.ExportImage(image, screenshot);
            Raylib.UnloadImage(image);
            if (!written)
            {
                Log.Error($"Screenshot could not be written to {screenshot}");
            }
        }
        // Ending the frame also polls the window's events.
        Raylib.EndDrawing();
        SampleInput();
        Renderer.EndFrame();
        presentedSignature = signature;
        presentedAt = Stopwatch.GetTimestamp();
        FramesDrawn++;
        if (FramesDrawn == 1)
        {
            FirstFrameDrawn?.Invoke();
        }
    }
}
