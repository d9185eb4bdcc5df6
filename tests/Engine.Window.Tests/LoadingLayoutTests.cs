/*
 * Loads the player's LoadingScene into an in-process window at four sizes and checks where its
 * elements lie, by rectangle and not by pixel. The theory fills in texts, then runs the same check
 * twice, before and after SetRetryVisible(true). The check turns a list of child names into screen
 * rectangles, holds each against the window's bounds and then compares them pair by pair. A
 * capture precedes each check, so the rectangles are read only after the changed scene has been
 * captured.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Shell.Boot;

namespace Engine.Window.Tests;

/// <summary>
/// The loading screen and its retry prompt at the window sizes a person may choose, portrait and
/// landscape: the texts, the button and the bar never cover each other and stay inside the window.
/// </summary>
[Collection("Window")]
public sealed class LoadingLayoutTests
{
    // What is shown without and with the prompt.
    private static readonly string[] Plain = ["Text", "Circle", "Scrollbar", "TextPercent", "TextTips"];
    /// <summary>
    /// The prompt swaps TextTips for TextError and Button. Box fails on an inactive element, so
    /// each list also states what must be showing at that moment.
    /// </summary>
    private static readonly string[] Prompt = ["Text", "Circle", "Scrollbar", "TextPercent", "TextError", "Button"];

    [Theory]
    [InlineData(450, 800)]
    [InlineData(800, 450)]
    [InlineData(320, 480)]
    [InlineData(1920, 1080)]
    public void The_loading_screen_and_its_retry_prompt_lay_out_without_overlap(int width, int height)
    {
        using var scene = new WindowScene(width, height, package: Path.Combine(PlayerProcess.OutputFolder, "package"));
        scene.Host.ComponentTypes.RegisterAssembly(typeof(Loading).Assembly);
        SceneDefinition start = scene.Host.Resources.Load<SceneAsset>("LoadingScene")!.Definition;
        // A copy of the scene without "Main" is registered, which keeps the boot driver from
        // running and going on the network during a layout test.
        scene.Host.Scenes.Register(start with { Objects = start.Objects.Where(o => o.Name != "Main").ToList() });
        scene.Host.Scenes.Load("LoadingScene");
        Loading loading = scene.Host.Scenes.FindComponent<Loading>()!;
        TextOf(loading, "TextPercent").Content = "100%";
        TextOf(loading, "TextError").Content = "Failed to obtain the latest version\nPlease check your network status and try again";

        scene.Capture($"loading-layout-{width}x{height}");
        AssertApart(loading, Plain, width, height);

        loading.SetRetryVisible(true);
        scene.Capture($"loading-layout-{width}x{height}-prompt");
        AssertApart(loading, Prompt, width, height);
    }

    private static void AssertApart(Loading loading, string[] names, int width, int height)
    {
        var boxes = names.Select(name => (name, box: Box(loading.SceneObject, name))).ToList();
        foreach ((string name, Rect box) in boxes)
        {
            // Edges count as inside: at width 450 a box ending exactly at 450 passes.
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= width && box.Y + box.Height <= height,
                $"{width}x{height}: {name} {Describe(box)} leaves the window");
        }
        // Starting j at i + 1 compares each pair once and no box with itself; the six prompt names
        // give 15 pairs.
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(Intersect(boxes[i].box, boxes[j].box),
                    $"{width}x{height}: {boxes[i].name} {Describe(boxes[i].box)} overlaps {boxes[j].name} {Describe(boxes[j].box)}");
            }
        }
    }

    private static Engine.UI.Text TextOf(Loading loading, string name) => Element(loading.SceneObject, name).GetComponent<Engine.UI.Text>()!;

    private static SceneObject Element(SceneObject loading, string name) =>
        loading.FindChild(name) ?? throw new InvalidOperationException($"the loading screen has no {name}");

    private static Rect Box(SceneObject loading, string name)
    {
        SceneObject element = Element(loading, name);
        Assert.True(element.ActiveInHierarchy, $"{name} is not shown");
        return RectTransform.Of(element).ScreenRect;
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch are apart: one spanning 0 to 100 and
    /// one starting at 100 fail 100 &lt; 100.
    /// </summary>
    private static bool Intersect(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static string Describe(Rect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0})");
}
