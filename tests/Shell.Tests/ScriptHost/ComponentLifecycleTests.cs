/*
 * Runs a script module in a headless engine and checks which lifecycle calls reach its components,
 * and how many method lookups those calls cost. Each test adds a component through the module's
 * static Tests class, drives the engine, then reads the events the script wrote to HostProbe or
 * the adaptor's lookup count. Play holds the common sequence of steps, and its delegate decides
 * whether the interpreter or a natively loaded assembly adds the component. HostProbe is static,
 * so a test that makes two runs has to copy and reset its events in between.
 */
using System.Reflection;
using Engine.Core;
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>
/// The enable, disable, destroy and pause calls reach an interpreted component as they reach the same
/// class compiled natively: the module is run once through the interpreter and once loaded natively.
/// </summary>
public sealed class ComponentLifecycleTests : IDisposable
{
    /// <summary>
    /// The rig's default start-up function is MainManager.Init, so the module has to keep that
    /// class although the method is empty. Add assigns the static Mode before AddComponent because
    /// OnCreate branches on it.
    /// </summary>
    private const string Game = """
        namespace Game
        {
            public class Life : Behaviour
            {
                public static string Mode = "";

                protected override void OnCreate()
                {
                    HostProbe.Record("create");
                    if (Mode == "switches itself off") Enabled = false;
                    if (Mode == "destroys its object") SceneObject.Destroy();
                }

                protected override void OnEnable() => HostProbe.Record("enable");
                protected override void OnStart() => HostProbe.Record("start");
                protected override void OnDisable() => HostProbe.Record("disable");
                protected override void OnDestroy() => HostProbe.Record("destroy");
                protected override void OnApplicationPause(bool paused) => HostProbe.Record("pause " + paused);
            }

            public class Still : Behaviour { }

            public class Clock : Behaviour
            {
                public int Seconds;
                protected override void OnEnable() => Shell.Services.CoroutineManager.AddSecondTimer(OnSecond);
                protected override void OnDisable() => Shell.Services.CoroutineManager.RemoveSecondTimer(OnSecond);
                private void OnSecond() => HostProbe.Record("tick " + ++Seconds);
            }

            public static class Tests
            {
                public static void Add(SceneObject target, string mode)
                {
                    Life.Mode = mode;
                    target.AddComponent<Life>();
                }

                public static void AddStill(SceneObject target) => target.AddComponent<Still>();

                public static void AddClock(SceneObject target) => target.AddComponent<Clock>();
            }
        }
        public static class MainManager { public static void Init() { } }
        """;

    /// <summary>
    /// xUnit creates a new instance of the test class for each test and data row, so each starts
    /// with its own engine and a newly loaded module.
    /// </summary>
    private readonly ScriptHostRig rig = new();

    public ComponentLifecycleTests() => rig.Start(Game);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("", false)]
    [InlineData("", true)]
    [InlineData("switches itself off", false)]
    [InlineData("switches itself off", true)]
    [InlineData("destroys its object", false)]
    public void An_interpreted_component_hears_the_lifecycle_calls_a_native_one_hears(string mode, bool underInactiveParent)
    {
        // The events are copied into an array here because the native run records into the same
        // static probe after the reset.
        Play(mode, underInactiveParent, target => rig.Domain.Invoke("Game.Tests", "Add", null, target, mode));
        string[] interpreted = [.. HostProbe.Events];
        HostProbe.Reset();

        // The same source is compiled and loaded as a real assembly, so this Life has its own
        // static Mode, which the native Add sets again.
        Type native = Assembly.Load(ScriptModules.Compile(Game)).GetType("Game.Tests")!;
        Play(mode, underInactiveParent, target => native.GetMethod("Add")!.Invoke(null, [target, mode]));

        Assert.Equal(HostProbe.Events, interpreted);
        // Equal lists alone would also pass if neither run had recorded anything, so the creation
        // and the final destroy are checked by name.
        Assert.Contains("create", interpreted);
        Assert.Equal("destroy", interpreted[^1]);
    }

    [Fact]
    public void A_component_that_stays_enabled_hears_each_call_once_in_engine_order()
    {
        Play("", false, target => rig.Domain.Invoke("Game.Tests", "Add", null, target, ""));

        // Adding gives create and enable, and the first steps give start. The component switch and
        // then the parent switch each give one disable and enable pair, and destroying the parent
        // gives the last disable before destroy.
        Assert.Equal(["create", "enable", "start", "pause True", "pause False", "disable", "enable", "disable", "enable", "disable", "destroy"], HostProbe.Events);
    }

    [Fact]
    public void A_class_without_lifecycle_methods_costs_one_lookup_per_kind_of_call()
    {
        var target = new SceneObject("Target");
        rig.Domain.Invoke("Game.Tests", "AddStill", null, target);
        var adaptor = Assert.Single(target.GetComponents<ComponentAdapter.Adaptor>());
        var twice = new Action[]
        {
            () => rig.Engine.Step(2),
            () => rig.Engine.Host.SetPaused(true),
            () => rig.Engine.Host.SetPaused(false),
            () => adaptor.Enabled = false,
            () => adaptor.Enabled = true,
        };
        // The five actions run twice over. A failed lookup that was not remembered would be
        // repeated in the second round and push the count above eight.
        foreach (Action action in twice.Concat(twice))
        {
            action();
        }
        // Destroying comes last because it causes the one kind of call the actions do not; the
        // count is read from the adaptor afterwards.
        target.Destroy();

        // Creation, enable, start, per frame, fixed step, pause, disable and destroy.
        Assert.Equal(8, adaptor.LookupCount);
    }

    /// <summary>
    /// OnEnable and OnDisable each convert OnSecond to a delegate separately, so removal works only
    /// if the two count as the same callback. Twelve quarter-second frames give ticks 1 to 3, the
    /// disabled stretch gives none, and four more frames give tick 4. Seconds carries on from 3
    /// because the instance survives being disabled.
    /// </summary>
    [Fact]
    public void A_second_timer_added_on_enable_is_removed_on_disable_by_the_same_method()
    {
        var target = new SceneObject("Target");
        rig.Domain.Invoke("Game.Tests", "AddClock", null, target);
        var adaptor = Assert.Single(target.GetComponents<ComponentAdapter.Adaptor>());

        // Frames of a quarter second: three seconds on, three off, one on, then three after the end.
        rig.Engine.Step(12);
        adaptor.Enabled = false;
        rig.Engine.Step(12);
        adaptor.Enabled = true;
        rig.Engine.Step(4);
        target.Destroy();
        rig.Engine.Step(12);

        Assert.Equal(["tick 1", "tick 2", "tick 3", "tick 4"], HostProbe.Events);
    }

    /// <summary>
    /// Adds the component to an object (under an inactive parent if asked), then steps, pauses and
    /// resumes, switches the component and the parent off and on, and destroys the object.
    /// </summary>
    private void Play(string mode, bool underInactiveParent, Action<SceneObject> add)
    {
        var parent = new SceneObject("Parent");
        // With an inactive parent the component is added and stepped twice before line-up with the
        // other case, when the parent is activated below.
        parent.SetActive(!underInactiveParent);
        var target = new SceneObject("Target", parent);
        add(target);
        rig.Engine.Step(2);
        parent.SetActive(true);
        rig.Engine.Step();
        rig.Engine.Host.SetPaused(true);
        rig.Engine.Host.SetPaused(false);
        // Behaviour covers both runs, the adaptor in the interpreted one and Life itself in the
        // native one. If the component destroyed its object on creation, the list is empty and the
        // loop does nothing.
        foreach (Behaviour component in target.Components.OfType<Behaviour>())
        {
            component.Enabled = false;
            rig.Engine.Step();
            component.Enabled = true;
        }
        parent.SetActive(false);
        parent.SetActive(true);
        rig.Engine.Step();
        parent.Destroy();
    }
}
