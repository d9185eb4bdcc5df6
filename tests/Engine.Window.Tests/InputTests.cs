/*
 * Drives a real window with the xdotool program and checks which UI events the engine delivers.
 * Each test adds an image with a listening component to the canvas, sends input through Xdotool
 * and then runs frames with Settle, SettleUntil or Window.Run, because input reaches a component
 * only once the window is polled and the host steps. The nested Typing and Recorder components
 * keep what they receive for the assertions. Sharing the "Window" collection keeps these tests
 * from running in parallel with others that use the same pointer.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Window.Tests;

/// <summary>Real pointer input: xdotool moves and presses the X server's pointer over the window.</summary>
[Collection("Window")]
public sealed class InputTests : IDisposable
{
    private readonly WindowScene scene = new();
    private readonly Canvas canvas;

    public InputTests()
    {
        canvas = scene.AddCanvas();
        // xdotool moves the pointer in display coordinates; with the window at the origin these
        // equal window pixels.
        Raylib_cs.Raylib.SetWindowPosition(0, 0);
        Settle();
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void A_click_on_a_button_runs_its_click_listeners_once()
    {
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "Button", Vector2.Zero, new Vector2(300, 120));
        Button button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        PointerTo(180, 320);
        // A press of 8 ms mostly lands between two frames; the loop's polls while it waits keep both ends.
        var clicker = new Thread(() =>
        {
            // The delay gives the loop below time to start. One xdotool call then does press,
            // pause and release, so no process start stretches the 8 ms between them.
            Thread.Sleep(100);
            Xdotool("mousedown", "1", "sleep", "0.008", "mouseup", "1");
        });
        clicker.Start();
        // The loop runs for 0.6 s, which leaves about half a second after the clicker's delay for
        // both ends of the press to be handled.
        var stop = DateTime.UtcNow.AddSeconds(0.6);
        scene.Window.Run(() => DateTime.UtcNow < stop);
        clicker.Join();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Typed_text_and_editing_keys_reach_the_focused_object()
    {
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "Field", Vector2.Zero, new Vector2(300, 120));
        Typing typing = image.SceneObject.AddComponent<Typing>();
        PointerTo(180, 320);
        // Press and release are settled separately, so the focus is in place before any key is
        // sent.
        Xdotool("mousedown", "1");
        Settle();
        Xdotool("mouseup", "1");
        Settle();

        Xdotool("type", "ok");
        // Both letters must have arrived before the next key goes out, or the wait on Keys could
        // end with text still on its way.
        SettleUntil(() => typing.Typed.Length == 2);
        Xdotool("key", "BackSpace");
        SettleUntil(() => typing.Keys.Count > 0);

        Assert.True(typing.Focused);
        // Typing only records, so Backspace removes nothing from Typed and shows up in Keys alone.
        Assert.Equal("ok", typing.Typed.ToString());
        Assert.Equal([EditKey.Backspace], typing.Keys);
    }

    [Fact]
    public void Press_move_and_release_make_down_drag_and_up_at_the_pointer_and_the_wheel_scrolls()
    {
        Image image = WindowScene.Add<Image>(canvas.SceneObject, "Pad", Vector2.Zero, new Vector2(600, 600));
        Recorder recorder = image.SceneObject.AddComponent<Recorder>();

        PointerTo(100, 320);
        Xdotool("mousedown", "1");
        Settle();
        // Two settled moves with the button held, 40 pixels and then 60 more to the right, give
        // the drag a beginning and a continuation.
        PointerTo(140, 320);
        PointerTo(200, 330);
        Xdotool("mouseup", "1");
        SettleUntil(() => recorder.Kinds.Contains("end-drag"));
        // X reports the wheel as buttons, and button 4 is one notch up, hence the positive
        // ScrollDelta.Y expected below.
        Xdotool("click", "4");
        SettleUntil(() => recorder.Kinds.Contains("scroll"));

        // The number of drag events varies with the frames, so Distinct reduces the list to first
        // appearances in order: down, begin-drag, drag, drag, up becomes down, begin-drag, drag,
        // up.
        Assert.Equal(["down", "begin-drag", "drag", "up", "end-drag", "scroll"], recorder.Kinds.Distinct().ToArray());
        PointerEvent down = recorder.Events.First(e => e.Kind == "down").Event;
        // Window pixel (100, 320) from the top is (100, 640 - 320) in the engine's y-up screen space.
        Assert.Equal(new Vector2(100, 320), down.Position);
        Assert.True(recorder.Events.First(e => e.Kind == "scroll").Event.ScrollDelta.Y > 0);
        Assert.DoesNotContain("click", recorder.Kinds);
    }

    private void PointerTo(int x, int y)
    {
        Xdotool("mousemove", x.ToString(), y.ToString());
        Settle();
    }

    // X events reach the window asynchronously (later on a busy machine): frames until the condition holds.
    private void SettleUntil(Func<bool> done)
    {
        // Giving up after 5 seconds is silent; the caller's assertions then report what is
        // missing. No frame runs if the condition already holds.
        var watch = Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Settle();
        }
    }

    // A few frames with short pauses let the events sent so far arrive and be read.
    private void Settle()
    {
        // Four rounds sleep at least 60 ms in total. Polling comes before the step so that the
        // frame works with the input just read, and each step advances the engine by 1/60 s
        // however long the sleep took.
        for (int i = 0; i < 4; i++)
        {
            Thread.Sleep(15);
            scene.Window.PollEvents();
            scene.Host.Step(1 / 60.0);
        }
    }

    /// <summary>
    /// Returns once xdotool has ended, when the input is sent but not necessarily read by the
    /// window, so callers settle afterwards. A non-zero exit code fails the test with xdotool's own
    /// error text.
    /// </summary>
    private static void Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        start.Environment["DISPLAY"] = VirtualDisplay.Ensure();
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws Win32Exception when the program cannot be started; this message
            // tells the developer what to install.
            throw new InvalidOperationException("The input tests need xdotool (apt-get install xdotool, listed in .ci/apt-packages)");
        }
        using (process)
        {
            process.WaitForExit();
            Assert.True(process.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + process.StandardError.ReadToEnd());
        }
    }

    /// <summary>Takes the keyboard focus when pressed and records what is typed.</summary>
    public sealed class Typing : Component, IKeyboardHandler, IPointerDownHandler
    {
        public bool Focused { get; private set; }

        public System.Text.StringBuilder Typed { get; } = new();

        public List<EditKey> Keys { get; } = new();

        public void OnFocus() => Focused = true;

        public void OnBlur() => Focused = false;

        public void OnTextInput(string text) => Typed.Append(text);

        public void OnKey(EditKey key) => Keys.Add(key);

        /// <summary>
        /// Nothing is recorded here, because the focus is reported through OnFocus.
        /// </summary>
        public void OnPointerDown(PointerEvent e) { }
    }

    /// <summary>Records every pointer event its object receives.</summary>
    public sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public List<(string Kind, PointerEvent Event)> Events { get; } = new();

        /// <summary>
        /// Built anew from Events on each read, so a list fetched earlier does not grow with later
        /// events.
        /// </summary>
        public List<string> Kinds => Events.Select(e => e.Kind).ToList();

        public void OnPointerDown(PointerEvent e) => Events.Add(("down", e));

        public void OnPointerUp(PointerEvent e) => Events.Add(("up", e));

        public void OnPointerClick(PointerEvent e) => Events.Add(("click", e));

        public void OnBeginDrag(PointerEvent e) => Events.Add(("begin-drag", e));

        public void OnDrag(PointerEvent e) => Events.Add(("drag", e));

        public void OnEndDrag(PointerEvent e) => Events.Add(("end-drag", e));

        public void OnScroll(PointerEvent e) => Events.Add(("scroll", e));
    }
}
