/*
 * Gives interface tests an engine of their own and short ways to build canvases and elements at
 * plain pixel positions. The screen size is set before a test can create a canvas, and each canvas
 * uses a constant pixel size, so canvas units equal screen pixels. Whoever creates the fixture
 * must dispose it, which disposes the engine.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A headless engine with a 720 x 1280 screen and helpers that build interface elements.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Engine.Host.EventSystem.ScreenSize = new Vector2(720f, 1280f);
    }

    public TestEngine Engine { get; } = new();

    public Canvas Canvas(string name, int sortOrder = 0, SceneObject? parent = null)
    {
        var obj = new SceneObject(name, parent);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        return canvas;
    }

    /// <summary>An element with point anchors at the parent's bottom-left corner, so that the position is its bottom-left corner.</summary>
    public RectTransform Box(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    public Image ImageBox(string name, SceneObject parent, float x, float y, float width, float height)
    {
        Box(name, parent, x, y, width, height);
        // Box returns the transform, so the new object is found again by name; give siblings
        // different names to keep that lookup unambiguous.
        return parent.FindChild(name)!.AddComponent<Image>();
    }

    /// <summary>
    /// Takes screen pixels, and both events are queued before the single step that handles them.
    /// </summary>
    public void Click(Vector2 at)
    {
        Engine.Host.EventSystem.InjectPointerDown(at);
        Engine.Host.EventSystem.InjectPointerUp(at);
        Engine.Step();
    }

    public void Dispose() => Engine.Dispose();
}
