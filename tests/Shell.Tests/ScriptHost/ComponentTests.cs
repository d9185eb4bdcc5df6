/*
 * Checks how interpreted component classes are added, found, stepped and printed when the engine
 * holds a native adaptor in their place. The constructor starts the module and hands it one scene
 * object, which the script keeps in a static field for its other methods. Most checks run inside
 * the script, which returns a string with one answer per question; the test compares that string
 * and then inspects the scene object from the native side. Script callbacks report through
 * HostProbe.
 */
using Engine.Core;
using Engine.UI;
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>Interpreted components through the add-component and get-component redirections and the component adaptor.</summary>
public sealed class ComponentTests : IDisposable
{
    /// <summary>
    /// SetTarget has to run before the methods that use Target. Base and Derived are there to show
    /// that lookup ignores inheritance, Still to show the cost of absent methods, and Named to
    /// override the text form that Counter leaves alone.
    /// </summary>
    private const string Game = """
        namespace Game
        {
            public class Counter : Behaviour
            {
                public int Id;
                public int Frames;
                protected override void OnCreate() => HostProbe.Record("create on " + SceneObject.Name);
                protected override void OnStart() => HostProbe.Record("start " + Id);
                protected override void OnFrame() => Frames++;
            }

            public class Still : Behaviour { }

            public class Named : Behaviour { public override string ToString() => "named component"; }

            public class Base : Behaviour { }

            public class Derived : Base { }

            public static class Tests
            {
                public static SceneObject Target;

                public static void SetTarget(SceneObject target) => Target = target;

                public static int FramesOf(object counter) => ((Counter)counter).Frames;

                public static object Add()
                {
                    var c = Target.AddComponent<Counter>();
                    c.Id = 7;
                    return c;
                }

                public static string Find()
                {
                    var first = Target.AddComponent<Counter>();
                    first.Id = 1;
                    Target.AddComponent<Derived>();
                    var second = Target.AddComponent<Counter>();
                    second.Id = 2;
                    return Target.GetComponent<Counter>().Id + " " + (Target.GetComponent<Base>() == null) + " " + (Target.GetComponent<Derived>() != null)
                        + " " + (Target.GetComponent<Still>() == null) + " " + (Target.GetComponent<Engine.UI.Text>() == null);
                }

                public static string Native()
                {
                    var group = Target.AddComponent<Engine.UI.CanvasGroup>();
                    return (Target.GetComponent<Engine.UI.CanvasGroup>() == group) + " " + group.GetType().Name;
                }

                public static string OnDestroyed()
                {
                    SceneObject none = null;
                    try { none.AddComponent<Counter>(); return "added to null"; }
                    catch (NullReferenceException) { }
                    Target.Destroy();
                    try { Target.AddComponent<Counter>(); return "added"; }
                    catch (NullReferenceException) { }
                    try { Target.GetComponent<Counter>(); return "found"; }
                    catch (NullReferenceException) { return "null reference each time"; }
                }

                public static void AddStill() => Target.AddComponent<Still>();

                public static string ThroughAComponent()
                {
                    var counter = Target.AddComponent<Counter>();
                    var derived = counter.AddComponent<Derived>();
                    var group = Target.AddComponent<Engine.UI.CanvasGroup>();
                    return (counter.GetComponent<Counter>() == counter) + " " + (group.GetComponent<Derived>() == derived) + " " + (derived.GetComponent<Base>() == null)
                        + " " + (counter.GetComponent<Engine.UI.CanvasGroup>() == group);
                }

                public static void AddNamed() { Target.AddComponent<Named>(); Target.AddComponent<Counter>(); }

                public static string SortInstances()
                {
                    var list = new List<Counter> { new Counter { Id = 3 }, new Counter { Id = 1 }, new Counter { Id = 2 } };
                    list.Sort((a, b) => b.Id - a.Id);
                    var objects = new List<object> { "b", "c", "a" };
                    objects.Sort((a, b) => string.CompareOrdinal((string)a, (string)b));
                    return list[0].Id + "" + list[1].Id + list[2].Id + " " + objects[0] + objects[1] + objects[2];
                }
            }
        }
        public static class MainManager { public static void Init() { } }
        """;

    private readonly ScriptHostRig rig = new();
    /// <summary>
    /// Field initializers run in textual order, so the rig has already created its engine when this
    /// object is made.
    /// </summary>
    private readonly SceneObject target = new("Target");

    public ComponentTests()
    {
        // The module must be started first, since the rig's Domain property throws until Init has
        // created a domain.
        rig.Start(Game);
        rig.Domain.Invoke("Game.Tests", "SetTarget", null, target);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Creation is recorded before the engine steps, and it can already read the scene object's
    /// name, so the instance is bound by then. Start comes only with the first steps, after the
    /// script has set Id to 7, hence "start 7". Three steps then leave Frames at 3.
    /// </summary>
    [Fact]
    public void Adding_an_interpreted_component_runs_its_creation_once_bound_and_gives_the_interpreted_instance()
    {
        object? added = rig.Run("Game.Tests", "Add");

        var instance = Assert.IsType<Interpreter.Runtime.ScriptObject>(added);
        var adaptor = Assert.Single(target.GetComponents<ComponentAdapter.Adaptor>());
        // The link runs both ways: the adaptor holds the interpreted instance and the instance
        // holds the adaptor. The script gets the instance, while the scene object lists the
        // adaptor.
        Assert.Same(instance, adaptor.ILInstance);
        Assert.Same(adaptor, instance.NativeObject);
        Assert.Equal(["create on Target"], HostProbe.Events);

        rig.Engine.Step(3);

        Assert.Equal(["create on Target", "start 7"], HostProbe.Events);
        Assert.Equal(3, rig.Domain.Invoke("Game.Tests", "FramesOf", null, instance));
    }

    [Fact]
    public void Getting_an_interpreted_component_matches_the_exact_class_only_first_in_component_order()
    {
        // The object holds Counter 1, Derived and Counter 2, in that order. Asking for Counter
        // gives Id 1, the first added; Base gives null although a Derived is present; Derived is
        // found; Still and the native Text give null.
        Assert.Equal("1 True True True True", rig.Run("Game.Tests", "Find"));
    }

    [Fact]
    public void Native_component_types_are_added_and_got_natively()
    {
        Assert.Equal("True CanvasGroup", rig.Run("Game.Tests", "Native"));
        Assert.NotNull(target.GetComponent<CanvasGroup>());
        // No adaptor may appear, since a native type needs no interpreted instance behind it.
        Assert.Empty(target.GetComponents<ComponentAdapter.Adaptor>());
    }

    [Fact]
    public void A_null_or_destroyed_scene_object_raises_a_null_reference_and_gets_nothing()
    {
        // The script returns this text only if all three calls throw: adding to null, adding to
        // the destroyed object and getting from it. A call that succeeds returns its own message
        // instead, which shows which one it was.
        Assert.Equal("null reference each time", rig.Run("Game.Tests", "OnDestroyed"));
        Assert.Empty(target.Components);
        // Counter records its creation, so an empty list shows that no instance got as far as
        // OnCreate before the exception.
        Assert.Empty(HostProbe.Events);
    }

    [Fact]
    public void The_same_operations_on_a_component_act_on_its_scene_object()
    {
        // Derived is added through the counter and then found through the native group, so both
        // kinds of component pass the request on to the shared object. Base still gives null here,
        // as the exact-class rule also holds on this route.
        Assert.Equal("True True True True", rig.Run("Game.Tests", "ThroughAComponent"));
        // The two adaptors belong to Counter and Derived; the CanvasGroup is native and has none.
        Assert.Equal(2, target.GetComponents<ComponentAdapter.Adaptor>().Count);
    }

    [Fact]
    public void A_class_without_a_per_frame_method_costs_one_lookup_and_no_more()
    {
        rig.Run("Game.Tests", "AddStill");
        var adaptor = Assert.Single(target.GetComponents<ComponentAdapter.Adaptor>());

        rig.Engine.Step(2);
        // The count is taken before the longer run, so the two checks together show that twenty
        // further frames add no lookups. Pause, disable and destroy never happen in this test, so
        // their lookups are not part of the five.
        int afterTwoFrames = adaptor.LookupCount;
        rig.Engine.Step(20);

        // Creation, enable, start, fixed step and per frame: one lookup each, all of them failed.
        Assert.Equal(5, afterTwoFrames);
        Assert.Equal(5, adaptor.LookupCount);
    }

    [Fact]
    public void The_text_form_is_the_interpreted_override_or_else_the_class_full_name()
    {
        rig.Run("Game.Tests", "AddNamed");

        // The names come in the order the components were added. Counter has no ToString of its
        // own and so shows its full class name.
        Assert.Equal(["named component", "Game.Counter"], target.GetComponents<ComponentAdapter.Adaptor>().Select(a => a.ToString()));
    }

    [Fact]
    public void Sorting_with_interpreted_comparisons_orders_as_the_comparison_says()
    {
        // The first comparison subtracts a from b, which sorts the Ids 3, 1, 2 downwards to 321.
        // The second sorts plain objects by ordinal string order, so b, c, a becomes abc. Between
        // them they cover lists of a script class and lists of object.
        Assert.Equal("321 abc", rig.Run("Game.Tests", "SortInstances"));
    }
}
