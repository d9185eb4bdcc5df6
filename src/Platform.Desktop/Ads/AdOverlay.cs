using Engine.Core;
using Engine.Events;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Desktop.Ads;

/// <summary>
/// The canvases the simulated network draws on, above everything of the game: one laid out for
/// 720 x 1280 and scaled to the screen (full-screen ads, pages and dialogs), one in screen pixels
/// below it (banners and native overlays, which are asked for in pixels). Both outlive scene loads.
/// </summary>
public sealed class AdOverlay
{
    /// <summary>Sort order of the full-screen canvas; the pixel canvas sits one below.</summary>
    public const int SortOrder = 30_000;

    public static readonly Color Ink = Color.FromBytes(0x20, 0x22, 0x2A);
    public static readonly Color Accent = Color.FromBytes(0x1E, 0x88, 0x7A);
    public static readonly Color Paper = Color.FromBytes(0xF4, 0xF1, 0xEA);

    private readonly EngineHost host;
    private Canvas? screen;
    private Canvas? pixels;

    public AdOverlay(EngineHost host)
    {
        this.host = host;
    }

    /// <summary>The scaled canvas (720 x 1280 reference) for full-screen content.</summary>
    public Canvas Screen => screen ??= MakeCanvas("AdNetworkScreen", SortOrder, scaled: true);

    /// <summary>The canvas whose units are screen pixels.</summary>
    public Canvas Pixels => pixels ??= MakeCanvas("AdNetworkPixels", SortOrder - 1, scaled: false);

    /// <summary>The screen's size in pixels.</summary>
    public Vector2 ScreenSize => host.EventSystem.ScreenSize;

    /// <summary>A full-screen layer that catches every pointer press, so nothing behind it gets input.</summary>
    public SceneObject Blocker(string name, Color color)
    {
        SceneObject layer = Stretch(new SceneObject(name, Screen.SceneObject));
        layer.AddComponent<Image>().Color = color;
        // The game's keyboard focus goes too: typing must not reach it either.
        host.EventSystem.SetFocus(null);
        return layer;
    }

    public static SceneObject Stretch(SceneObject obj)
    {
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        return obj;
    }

    /// <summary>A rectangle of <paramref name="size"/> anchored at <paramref name="anchor"/> of its parent, its pivot there too.</summary>
    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool raycast = false)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        Image image = obj.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Text Label(SceneObject parent, string name, string content, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color, TextAlignment alignment = TextAlignment.MiddleCenter, bool bold = false)
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = anchor;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        Text text = obj.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A button: a coloured box with a centred label that runs <paramref name="onClick"/>.</summary>
    public static Button ButtonBox(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color fill, Color ink, float fontSize, UIAction onClick)
    {
        Image box = Box(parent, name, anchor, position, size, fill, raycast: true);
        Button button = box.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.OnClick.AddListener(onClick);
        Label(box.SceneObject, "Caption", caption, new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, ink, bold: true);
        return button;
    }

    private static Canvas MakeCanvas(string name, int sortOrder, bool scaled)
    {
        var obj = new SceneObject(name);
        obj.KeepAcrossSceneLoads();
        Canvas canvas = obj.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (scaled)
        {
            canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = new Vector2(720, 1280);
            canvas.MatchWidthOrHeight = 0.5f;
        }
        else
        {
            canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
            canvas.ConstantScaleFactor = 1f;
        }
        return canvas;
    }
}
