using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Window.Tests;

/// <summary>An engine over a temporary folder with an open window attached, and helpers to build a user interface in it.</summary>
public sealed class WindowScene : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "window-tests-" + Guid.NewGuid().ToString("N"));

    public WindowScene(int width = 360, int height = 640, string? language = null, string? package = null, bool audio = false)
    {
        VirtualDisplay.Ensure();
        Directory.CreateDirectory(folder);
        Host = new EngineHost(new EngineOptions { PackagePath = package ?? folder, PersistentDataPath = folder });
        Window = GameWindow.Open(new WindowOptions { Title = "window test", Width = width, Height = height, Resizable = false, Audio = audio, TextLanguage = language });
        Window.Attach(Host);
    }

    public EngineHost Host { get; }

    public GameWindow Window { get; }

    /// <summary>A root canvas laid out for 720 x 1280 and scaled to the window.</summary>
    public Canvas AddCanvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An element of <paramref name="size"/> canvas units centred at <paramref name="position"/> from its parent's centre.</summary>
    public static T Add<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>Steps one frame (drawn in the render phase) and returns the picture of the screen.</summary>
    public Screenshot Capture(string name)
    {
        Host.Step(1 / 60.0);
        string path = Path.Combine(ScreenshotFolder, name + ".png");
        Window.SaveScreenshot(path);
        return Screenshot.Load(path);
    }

    /// <summary>Where the pictures of the tests are kept for a person to look at.</summary>
    public static string ScreenshotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        Window.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still open by the settings store; the temporary folder is left behind.
        }
    }
}
