/*
 * Builds scenes from JSON and checks the objects that come out, from parsed settings through
 * layout to a click. Each test parses a definition, registers it with the fixture's host and loads
 * it by name, in that order. Bad setting values pass the parse and surface only at the load, as a
 * SceneFormatException that says where they are. The fixture is created anew for each test and
 * disposed after it.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.Spatial;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// SceneObject.Find is a static lookup with no host argument, so these tests must not overlap with
/// others that have live scenes. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ProcessWideState.Name)]
public sealed class UiSceneTests : IDisposable
{
    /// <summary>
    /// Components point at other objects by name or path. The scrollbar's handleRect names a child
    /// listed after the component itself, so the load must cope with references to objects declared
    /// later.
    /// </summary>
    private const string LoadingScene = """
        {
          "name": "Start",
          "objects": [
            { "name": "UICamera", "components": [ { "type": "Camera", "settings": { "depth": 1, "backgroundColor": "#102030" } } ] },
            { "name": "Canvas",
              "components": [ { "type": "Canvas", "settings": { "sortOrder": 10, "referenceResolution": [720, 1280], "camera": "UICamera" } } ],
              "children": [
                { "name": "Panel",
                  "components": [
                    { "type": "RectTransform", "settings": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                    { "type": "Image", "settings": { "color": [0, 0, 0, 0.5] } }
                  ],
                  "children": [
                    { "name": "Text",
                      "components": [
                        { "type": "RectTransform", "settings": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "anchoredPosition": [0, -100], "sizeDelta": [600, 80] } },
                        { "type": "Text", "settings": { "content": "Loading", "fontSize": 48, "alignment": "MiddleCenter", "color": "#FFCC00" } }
                      ] },
                    { "name": "Button",
                      "components": [
                        { "type": "RectTransform", "settings": { "anchoredPosition": [0, -200], "sizeDelta": [240, 90] } },
                        { "type": "Image" },
                        { "type": "Button" }
                      ] },
                    { "name": "Scrollbar",
                      "components": [
                        { "type": "RectTransform", "settings": { "anchorMin": [0.1, 0], "anchorMax": [0.9, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 120], "sizeDelta": [0, 20] } },
                        { "type": "Image" },
                        { "type": "Scrollbar", "settings": { "handleRect": "Canvas/Panel/Scrollbar/Handle", "size": 0.15, "interactable": false } }
                      ],
                      "children": [
                        { "name": "Handle", "components": [ { "type": "RectTransform", "settings": { "sizeDelta": [0, 0] } }, { "type": "Image" } ] }
                      ] }
                  ] }
              ] }
          ]
        }
        """;

    private readonly UiFixture ui = new();

    public void Dispose() => ui.Dispose();

    [Fact]
    public void A_loading_screen_scene_loads_from_json_and_its_button_is_clicked_by_injected_pointer_events()
    {
        // Twice the reference resolution of 720 x 1280 on both axes, so the scale factor is 2
        // whichever axis decides it.
        ui.Engine.Host.EventSystem.ScreenSize = new Vector2(1440f, 2560f);
        ui.Engine.Host.Scenes.Register(SceneDefinition.Parse(LoadingScene));
        ui.Engine.Host.Scenes.Load("Start");

        SceneObject canvasObject = SceneObject.Find("Canvas")!;
        var canvas = canvasObject.GetComponent<Canvas>()!;
        Assert.Equal(10, canvas.SortOrder);
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Same(SceneObject.Find("UICamera")!.GetComponent<Camera>(), canvas.Camera);
        Assert.Equal(Color.FromBytes(0x10, 0x20, 0x30), canvas.Camera!.BackgroundColor);
        SceneObject panel = canvasObject.FindChild("Panel")!;
        // Anchors from 0 to 1 with a zero sizeDelta stretch the panel over the whole canvas,
        // measured in canvas units and not in pixels.
        Assert.Equal(new Vector2(720f, 1280f), panel.GetComponent<RectTransform>()!.Size);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), panel.GetComponent<Image>()!.Color);

        var text = panel.FindChild("Text")!.GetComponent<Text>()!;
        Assert.Equal("Loading", text.Content);
        Assert.Equal(TextAlignment.MiddleCenter, text.Alignment);
        Assert.Equal(48f, text.FontSize);
        // The scene gives this colour as six hex digits without alpha, which must load as opaque.
        Assert.Equal(1f, text.Color.A);
        // The top edge is 1280 - 100 = 1180, so the bottom is 1180 - 80 = 1100; the left edge is
        // 720 / 2 - 600 / 2 = 60. Y counts up from the canvas's bottom.
        Assert.Equal(new Rect(60f, 1100f, 600f, 80f), text.RectTransform.CanvasRect);

        var scrollbar = panel.FindChild("Scrollbar")!.GetComponent<Scrollbar>()!;
        // Replaces the 0.15 from the scene, and the handle's anchors must follow without a frame
        // step. The bar spans 0.1 to 0.9 of the width, 576 units, so the handle is 230.4 wide.
        scrollbar.Size = 0.4f;
        RectTransform handle = scrollbar.HandleRect!;
        Assert.Equal(new Vector2(0.4f, 1f), handle.AnchorMax);
        Assert.Equal(576f * 0.4f, handle.Size.X, 3);

        var button = panel.FindChild("Button")!.GetComponent<Button>()!;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button's centre is 200 units below the canvas centre: (360, 440) in canvas units, twice that in pixels.
        ui.Click(new Vector2(720f, 880f));
        // Pixel 1400 is 700 in canvas units, above the button's span of 395 to 485. This click
        // lands on the panel and must not be counted.
        ui.Click(new Vector2(720f, 1400f));

        Assert.Equal(1, clicks);
        // Hits are listed front to back: the button is a child of the panel and is drawn over it.
        Assert.Equal(["Button", "Panel"], ui.Engine.Host.EventSystem.Raycast(new Vector2(720f, 880f)).Select(o => o.Name));
    }

    [Fact]
    public void A_transform_is_set_from_scene_settings_and_bad_values_name_where_they_are()
    {
        // Euler angles are given as an object with only z, so the parts left out must load as 0.
        ui.Engine.Host.Scenes.Register(SceneDefinition.Parse("""
            { "name": "Placed", "objects": [ { "name": "Thing", "components": [ { "type": "TransformSettings",
              "settings": { "localPosition": [1, 2, 3], "localEulerAngles": { "z": 90 }, "localScale": [2, 2, 2] } } ] } ] }
            """));
        ui.Engine.Host.Scenes.Load("Placed");

        Transform thing = SceneObject.Find("Thing")!.Transform;
        Assert.Equal(new Vector3(1f, 2f, 3f), thing.LocalPosition);
        Assert.True(thing.LocalRotation == Quaternion.Euler(0f, 0f, 90f));
        Assert.Equal(new Vector3(2f, 2f, 2f), thing.LocalScale);

        ui.Engine.Host.Scenes.Register(SceneDefinition.Parse("""
            { "name": "Broken", "objects": [ { "name": "Label", "components": [ { "type": "Text", "settings": { "color": "#12345" } } ] } ] }
            """));
        // The message must hold both the object's name and the rejected text, so that a scene's
        // author can find the spot.
        var error = Assert.Throws<SceneFormatException>(() => ui.Engine.Host.Scenes.Load("Broken"));
        Assert.Contains("Label", error.Message);
        Assert.Contains("#12345", error.Message);
    }

    /// <summary>
    /// Each row is one way to get a vector wrong: too few numbers, a string, an element that is not
    /// a number, and a key that names no component. The first expects "AnchorMin" with a capital
    /// because the comparison is case-sensitive and the message uses that spelling, not the JSON
    /// key's.
    /// </summary>
    [Theory]
    [InlineData("\"anchorMin\": [1]", "AnchorMin")]
    [InlineData("\"anchorMin\": \"left\"", "left")]
    [InlineData("\"localScale\": [1, \"a\", 1]", "not a number")]
    [InlineData("\"sizeDelta\": { \"w\": 3 }", "unknown component")]
    public void A_malformed_value_fails_the_load_with_a_message_that_names_the_object(string setting, string mentioned)
    {
        // With two dollar signs only doubled braces insert a value, so the JSON's own single
        // braces can stay as they are.
        ui.Engine.Host.Scenes.Register(SceneDefinition.Parse($$"""
            { "name": "Bad", "objects": [ { "name": "Canvas", "children": [ { "name": "Panel",
              "components": [ { "type": "RectTransform", "settings": { {{setting}} } } ] } ] } ] }
            """));

        var error = Assert.Throws<SceneFormatException>(() => ui.Engine.Host.Scenes.Load("Bad"));

        // The object is given by its full path from the root, which tells apart objects with the
        // same name.
        Assert.Contains("Canvas/Panel", error.Message);
        Assert.Contains(mentioned, error.Message);
        // A failed load must leave no half-built Panel that can still be found.
        Assert.Null(SceneObject.Find("Panel"));
    }
}
