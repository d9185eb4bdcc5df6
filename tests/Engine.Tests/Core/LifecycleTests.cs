/*
 * Tests the order in which the engine calls a component's callbacks and the conditions that hold
 * them back. Probe writes a word to its Trace as a callback runs, so a test can compare the whole
 * history after creating, stepping, disabling or destroying. Smaller behaviours cover single
 * cases: spawning inside a frame, fixed steps, a type without callbacks and one that throws. The
 * engine is process-wide, so the class shares a collection and disposes its engine after a test.
 */
using Engine.Core;

namespace Engine.Tests.Core;

[Collection(ProcessWideState.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Callbacks_run_in_order_across_create_enable_start_frames_and_destroy()
    {
        var obj = new SceneObject("obj");
        var probe = obj.AddComponent<Probe>();
        // Create and enable run inside AddComponent, before any frame; start waits for the first
        // step.
        Assert.Equal(["create", "enable"], probe.Trace);
        engine.Step(2);
        Assert.Equal(["create", "enable", "start", "frame", "frame"], probe.Trace);
        // Destroy takes effect within the call: disable and destroy are in the trace before the
        // next step, and that step adds nothing to the seven entries.
        obj.Destroy();
        Assert.Equal(["create", "enable", "start", "frame", "frame", "disable", "destroy"], probe.Trace);
        Assert.False(probe.IsAlive);
        Assert.False(obj.IsAlive);
        engine.Step();
        Assert.Equal(7, probe.Trace.Count);
    }

    [Fact]
    public void An_inactive_object_delays_enable_and_start_until_it_is_activated()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child", parent);
        var probe = child.AddComponent<Probe>();
        engine.Step();
        // Create does not wait for activation, but enable and start do. The child's own flag stays
        // true; its inactive parent is what holds it back.
        Assert.Equal(["create"], probe.Trace);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
        engine.Step();
        Assert.Equal(["create", "enable", "start", "frame"], probe.Trace);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_frames_and_enabling_does_not_start_it_again()
    {
        var probe = new SceneObject("obj").AddComponent<Probe>();
        engine.Step();
        probe.Enabled = false;
        engine.Step(3);
        probe.Enabled = true;
        engine.Step();
        // Start appears once. Enabling again brings a second enable and then goes straight to
        // frames.
        Assert.Equal(["create", "enable", "start", "frame", "disable", "enable", "frame"], probe.Trace);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_on_the_next_frame()
    {
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        engine.Step();
        Probe spawned = spawner.Spawned!;
        // The probe was made inside the spawner's frame, so it is created and enabled but gets
        // neither start nor frame until the next step.
        Assert.Equal(["create", "enable"], spawned.Trace);
        engine.Step();
        Assert.Equal(["create", "enable", "start", "frame"], spawned.Trace);
    }

    [Fact]
    public void Only_components_with_a_frame_callback_are_walked_per_frame()
    {
        var obj = new SceneObject("obj");
        for (int i = 0; i < 50; i++)
        {
            obj.AddComponent<Quiet>();
        }
        obj.AddComponent<Probe>();
        // The fifty Quiet components override no callback, so the one Probe is all that counts.
        // This keeps idle components from costing time in a frame.
        Assert.Equal(1, engine.Host.FrameCallbackCount);
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time()
    {
        var fixedProbe = new SceneObject("obj").AddComponent<FixedCounter>();
        engine.Host.Clock.FixedDeltaTime = 0.125f;
        // 0.1 s is shorter than a fixed step of 0.125 s and runs none. The total of 0.35 s after
        // the next frame has room for two.
        engine.Step(1, 0.1);
        engine.Step(1, 0.25);
        Assert.Equal(2, fixedProbe.Steps);
        // With scaled time frozen, 2.5 s of frames add no fixed step.
        engine.Host.Clock.TimeScale = 0;
        engine.Step(10, 0.25);
        Assert.Equal(2, fixedProbe.Steps);
    }

    [Fact]
    public void Pause_and_resume_reach_every_live_component()
    {
        var probe = new SceneObject("obj").AddComponent<Probe>();
        engine.Host.SetPaused(true);
        // Pausing while already paused is no change, so the trace holds a single pause:True.
        engine.Host.SetPaused(true);
        engine.Host.SetPaused(false);
        Assert.Equal(["pause:True", "pause:False"], probe.Trace.Where(t => t.StartsWith("pause")));
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_other_components_still_run()
    {
        var messages = new List<string>();
        void Record(Engine.Diagnostics.LogEntry e) => messages.Add(e.Message);
        // The event is static, so the handler must come off in the finally block or it would keep
        // recording during later tests.
        Engine.Diagnostics.Log.Written += Record;
        try
        {
            new SceneObject("bad").AddComponent<Throwing>();
            var probe = new SceneObject("good").AddComponent<Probe>();
            engine.Step();
            engine.Host.SetPaused(true);
            Assert.Contains("frame", probe.Trace);
            Assert.Contains("pause:True", probe.Trace);
            // The log entry has to name the component type, the callback and the object, which is
            // what lets a maintainer find the failing component.
            Assert.Contains(messages, m => m.Contains("Throwing.OnFrame") && m.Contains("bad"));
            Assert.Contains(messages, m => m.Contains("Throwing.OnApplicationPause") && m.Contains("bad"));
        }
        finally
        {
            Engine.Diagnostics.Log.Written -= Record;
        }
    }

    [Fact]
    public void Removing_a_component_runs_its_disable_and_destroy_and_leaves_the_object()
    {
        var obj = new SceneObject("obj");
        var probe = obj.AddComponent<Probe>();
        obj.RemoveComponent(probe);
        Assert.Equal(["create", "enable", "disable", "destroy"], probe.Trace);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.True(obj.IsAlive);
    }

    public sealed class Probe : Behaviour
    {
        public List<string> Trace { get; } = new();

        protected override void OnCreate() => Trace.Add("create");

        protected override void OnEnable() => Trace.Add("enable");

        protected override void OnStart() => Trace.Add("start");

        protected override void OnFrame() => Trace.Add("frame");

        protected override void OnDisable() => Trace.Add("disable");

        protected override void OnDestroy() => Trace.Add("destroy");

        protected override void OnApplicationPause(bool paused) => Trace.Add("pause:" + paused);
    }

    public sealed class Quiet : Behaviour;

    public sealed class Spawner : Behaviour
    {
        public Probe? Spawned { get; private set; }

        /// <summary>
        /// The null-coalescing assignment makes one probe in the first frame and leaves it alone
        /// afterwards.
        /// </summary>
        protected override void OnFrame() => Spawned ??= new SceneObject("spawned").AddComponent<Probe>();
    }

    public sealed class FixedCounter : Behaviour
    {
        public int Steps { get; private set; }

        protected override void OnFixedStep() => Steps++;
    }

    public sealed class Throwing : Behaviour
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");

        protected override void OnApplicationPause(bool paused) => throw new InvalidOperationException("boom");
    }
}
