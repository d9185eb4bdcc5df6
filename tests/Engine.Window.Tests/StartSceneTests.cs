using Engine.Assets;
using Engine.Scenes;
using Engine.UI;
using Shell.Boot;

namespace Engine.Window.Tests;

/// <summary>The player's start scene drawn by the backend, without the boot driver (nothing goes on the network).</summary>
[Collection("Window")]
public sealed class StartSceneTests : IDisposable
{
    private static readonly (byte, byte, byte) HandleColour = (0xFF, 0xD3, 0x5C);
    private readonly WindowScene scene;
    private readonly Scrollbar bar;

    public StartSceneTests()
    {
        string package = Path.Combine(PlayerProcess.OutputFolder, "package");
        scene = new WindowScene(package: package);
        scene.Host.ComponentTypes.RegisterAssembly(typeof(Loading).Assembly);
        SceneDefinition start = scene.Host.Resources.Load<SceneAsset>("LoadingScene")!.Definition;
        scene.Host.Scenes.Register(start with { Objects = start.Objects.Where(o => o.Name != "Main").ToList() });
        scene.Host.Scenes.Load("LoadingScene");
        scene.Host.Step(1 / 60.0);
        bar = scene.Host.Scenes.FindComponent<Scrollbar>()!;
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.4f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void The_progress_bar_is_drawn_as_wide_as_its_size(float size)
    {
        bar.Size = size;
        string path = Path.Combine(WindowScene.ScreenshotFolder, $"start-scene-bar-{size:0.00}.png");
        // Drawn as it stands, without a frame in which the scene's own animation would move the bar.
        scene.Window.SaveScreenshot(path);
        Screenshot shot = Screenshot.Load(path);

        // The bar is 520 canvas units wide, 200 above the bottom: 260 pixels on row 540 of the 360 x 640 window.
        int drawn = shot.LongestRun(540, HandleColour, tolerance: 40);
        Assert.InRange(drawn, 260 * size - 2, 260 * size + 2);
    }

    [Fact]
    public void The_background_covers_the_window_and_the_retry_prompt_shows_only_when_asked()
    {
        Loading loading = scene.Host.Scenes.FindComponent<Loading>()!;
        Screenshot plain = scene.Capture("start-scene");
        // Every corner is the background picture, not the black of the window.
        foreach ((int x, int y) in new[] { (1, 1), (358, 1), (1, 638), (358, 638) })
        {
            (byte r, byte g, byte b) = plain.Pixel(x, y);
            Assert.True(r + g + b > 40, $"corner ({x}, {y}) is ({r}, {g}, {b})");
        }
        var button = ((byte)0x8F, (byte)0x7B, (byte)0xFF);
        Assert.True(plain.CountDiffering(120, 470, 240, 510, button, tolerance: 60) == 120 * 40, "the retry button shows without a prompt");

        loading.SetRetryVisible(true);
        Screenshot prompt = scene.Capture("start-scene-prompt");
        Assert.True(prompt.CountDiffering(120, 470, 240, 510, button, tolerance: 60) < 120 * 40 / 2, "the retry button is missing from the prompt");
    }
}
