/*
 * Checks how scenes and templates written as JSON become live objects, and what happens to the
 * running scene when another is loaded or fails to load. Tests parse a definition, register it
 * with the engine's scene manager, load it by name and then look the objects up through
 * SceneObject.Find. Label and AfterFirstLoad are the types the engine finds by name or by
 * attribute; they record what was done to them. The lookup and the hook counter are static, so
 * these tests must not overlap others that touch the same state.
 */
using Engine.Core;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

[Collection(ProcessWideState.Name)]
public sealed class SceneTests : IDisposable
{
    /// <summary>
    /// Covers both ways of naming a component, the short "Label" and the full type name with "+"
    /// for a nested class. The target of Canvas points at its own child, so a reference can only be
    /// resolved once the objects below it exist.
    /// </summary>
    private const string MenuScene = """
        {
          "name": "Menu",
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Label", "settings": { "text": "Play", "size": 3, "align": "Center", "target": "Canvas/Panel" } } ],
              "children": [ { "name": "Panel", "active": false, "components": [ { "type": "Engine.Tests.Scenes.SceneTests+Label", "enabled": false } ] } ] },
            { "name": "Camera" }
          ]
        }
        """;

    private readonly TestEngine engine = new();

    /// <summary>
    /// The counter is static and outlasts a test, while xUnit runs this constructor before each
    /// one; without the reset, loads in earlier tests would be counted too.
    /// </summary>
    public SceneTests() => AfterFirstLoad.Calls = 0;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void A_scene_loads_from_json_with_its_objects_components_and_settings()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse(MenuScene));
        engine.Host.Scenes.Load("Menu");

        Assert.Equal("Menu", engine.Host.Scenes.ActiveSceneName);
        SceneObject canvas = SceneObject.Find("Canvas")!;
        var label = canvas.GetComponent<Label>()!;
        Assert.Equal("Play", label.Text);
        Assert.Equal(3, label.Size);
        Assert.Equal(Alignment.Center, label.Align);
        Assert.Same(canvas.FindChild("Panel"), label.Target);
        // The order is the point: "create:Play" shows that the settings were applied before
        // OnCreate ran, as the text would otherwise still be empty there. OnEnable follows.
        Assert.Equal(["create:Play", "enable"], label.Trace);
        SceneObject panel = canvas.FindChild("Panel")!;
        Assert.False(panel.ActiveSelf);
        Assert.False(panel.GetComponent<Label>()!.Enabled);
        // Panel is missing from this list because only objects without a parent are roots; the
        // order is that of the JSON.
        Assert.Equal(["Canvas", "Camera"], engine.Host.Scenes.ActiveScene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void Loading_another_scene_destroys_the_old_objects_but_keeps_those_kept_alive()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse(MenuScene));
        engine.Host.Scenes.Register(SceneDefinition.Parse("""{ "name": "Game", "objects": [ { "name": "Board" } ] }"""));
        engine.Host.Scenes.Load("Menu");
        SceneObject canvas = SceneObject.Find("Canvas")!;
        SceneObject camera = SceneObject.Find("Camera")!;
        // Called on the child, yet the root Canvas is what the checks below find alive: keeping an
        // object keeps the tree it belongs to. Camera, a separate root, is destroyed.
        canvas.FindChild("Panel")!.KeepAcrossSceneLoads();

        engine.Host.Scenes.Load("Game");

        Assert.True(canvas.IsAlive);
        Assert.False(camera.IsAlive);
        Assert.NotNull(SceneObject.Find("Board"));
        Assert.Same(canvas, SceneObject.Find("Canvas"));
    }

    [Fact]
    public void An_asynchronous_load_finishes_at_the_next_frame_and_a_routine_can_wait_for_it()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse(MenuScene));
        SceneLoadOperation operation = engine.Host.Scenes.LoadAsync("Menu");
        // An unknown name does not throw here, as the synchronous errors do. The operation
        // completes at the next frame and carries the problem in Error, so a waiting routine still
        // goes on.
        SceneLoadOperation missing = engine.Host.Scenes.LoadAsync("Nowhere");
        Assert.False(operation.IsDone);
        // Nothing is built at the call itself; the objects appear during the step.
        Assert.Null(SceneObject.Find("Canvas"));
        engine.Step();
        Assert.True(operation.IsDone);
        Assert.Null(operation.Error);
        Assert.True(missing.IsDone);
        Assert.Contains("Nowhere", missing.Error);
        Assert.NotNull(SceneObject.Find("Canvas"));
    }

    [Fact]
    public void The_first_scene_load_runs_the_marked_static_hook_once()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse(MenuScene));
        engine.Host.Scenes.Load("Menu");
        engine.Host.Scenes.Load("Menu");
        // One call after two loads, so the second load did not run the hook again.
        Assert.Equal(1, AfterFirstLoad.Calls);
    }

    [Fact]
    public void A_template_instantiates_as_a_tree_each_time()
    {
        // The target path begins at the template's own root, "Note", even though the copies are
        // placed under "Lane".
        var template = TemplateDefinition.Parse("""
            { "name": "Note", "components": [ { "type": "Label", "settings": { "text": "x", "target": "Note/Tail" } } ],
              "children": [ { "name": "Tail" } ] }
            """);
        var parent = new SceneObject("Lane");
        SceneObject a = engine.Host.Instantiate(template, parent);
        SceneObject b = engine.Host.Instantiate(template, parent);
        Assert.NotSame(a, b);
        // Each copy has to point at its own Tail. A reference resolved once and shared, or looked
        // up by name across the scene, would give both copies the same object.
        Assert.Same(a.FindChild("Tail"), a.GetComponent<Label>()!.Target);
        Assert.Same(b.FindChild("Tail"), b.GetComponent<Label>()!.Target);
        Assert.Equal(2, parent.Children.Count);
    }

    [Theory]
    [InlineData("{ not json", "Not valid JSON")]
    [InlineData("""{ "objects": [] }""", "\"name\" must be a string")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "Unknown component type 'Nope'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Label", "settings": { "colour": 1 } } ] } ] }""", "has no setting 'colour'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Label", "settings": { "size": "big" } } ] } ] }""", "is not a Int32")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "components": [ { "type": "Label", "settings": { "target": "A/Missing" } } ] } ] }""", "no object at 'A/Missing'")]
    [InlineData("""{ "name": "S", "objects": [ { "name": "A", "active": "yes" } ] }""", "\"active\" must be true or false")]
    public void A_malformed_scene_is_rejected_with_a_clear_error_and_leaves_nothing_behind(string json, string expected)
    {
        // Parse, Register and Load share one lambda because the cases fail at different steps:
        // some texts are refused while parsing, while an unknown setting or a bad value shows up
        // only at Load.
        var error = Assert.Throws<SceneFormatException>(() =>
        {
            engine.Host.Scenes.Register(SceneDefinition.Parse(json));
            engine.Host.Scenes.Load("S");
        });
        Assert.Contains(expected, error.Message);
        // The object named "A" may have been created before the error was found, so a failed load
        // has to remove it again.
        Assert.Null(SceneObject.Find("A"));
    }

    [Fact]
    public void A_scene_with_an_unknown_type_or_setting_leaves_the_active_scene_as_it_was()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse(MenuScene));
        // Both broken definitions parse and register without an error; what is wrong with them
        // comes out at Load.
        engine.Host.Scenes.Register(SceneDefinition.Parse("""{ "name": "Typo", "objects": [ { "name": "B", "components": [ { "type": "Label", "settings": { "colour": 1 } } ] } ] }"""));
        engine.Host.Scenes.Register(SceneDefinition.Parse("""{ "name": "BadValue", "objects": [ { "name": "B", "components": [ { "type": "Label", "settings": { "size": "big" } } ] } ] }"""));
        engine.Host.Scenes.Load("Menu");
        SceneObject canvas = SceneObject.Find("Canvas")!;

        Assert.Throws<SceneFormatException>(() => engine.Host.Scenes.Load("Typo"));
        // An unknown setting name is noticed before the old scene is taken down, so Menu goes on
        // as if nothing had been asked.
        Assert.True(canvas.IsAlive);
        Assert.Equal("Menu", engine.Host.Scenes.ActiveSceneName);

        Assert.Throws<SceneFormatException>(() => engine.Host.Scenes.Load("BadValue"));
        // A value of the wrong kind is noticed later, when the old scene is already gone. The
        // half-built one is removed as well, which leaves no active scene and an empty name.
        Assert.False(canvas.IsAlive);
        Assert.Null(SceneObject.Find("B"));
        Assert.Equal("", engine.Host.Scenes.ActiveSceneName);
    }

    public enum Alignment
    {
        Left,
        Center,
    }

    /// <summary>
    /// Mixes fields and properties on purpose, since settings have to reach both, and covers text,
    /// number, enum and object reference. The JSON keys are lower case while the members are not.
    /// </summary>
    public sealed class Label : Behaviour
    {
        public string Text = "";

        public int Size { get; set; }

        public Alignment Align { get; set; }

        public SceneObject? Target;

        public List<string> Trace { get; } = new();

        protected override void OnCreate() => Trace.Add("create:" + Text);

        protected override void OnEnable() => Trace.Add("enable");
    }

    public static class AfterFirstLoad
    {
        public static int Calls;

        /// <summary>
        /// Private on purpose: the engine finds the hook by its attribute, so it need not be
        /// visible to callers.
        /// </summary>
        [AfterFirstSceneLoad]
        private static void Run() => Calls++;
    }
}
