using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace Platform.Desktop;

/// <summary>
/// The desktop's in-app review dialog: "Enjoying the game?" with five stars and the buttons Rate
/// and Later, on a canvas above everything, over a shade that keeps taps from the game beneath.
/// It closes at the first tap on either button and reports which one it was.
/// </summary>
public sealed class ReviewDialog
{
    public const string ObjectName = "ReviewDialog";
    public const string Title = "Enjoying the game?";
    public const int SortOrder = 30000;

    private readonly SceneObject root;
    private readonly Action<ReviewChoice> closed;

    private ReviewDialog(Action<ReviewChoice> closed)
    {
        this.closed = closed;
        root = new SceneObject(ObjectName);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // A scene load while the dialog is up must not leave the review flow waiting forever.
        root.KeepAcrossSceneLoads();

        Image shade = Element<Image>(root, "Shade", Vector2.Zero, Vector2.Zero);
        RectTransform fill = shade.RectTransform;
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        shade.Color = new Color(0f, 0f, 0f, 0.6f);

        Image panel = Element<Image>(root, "Panel", Vector2.Zero, new Vector2(600, 420));
        panel.Color = new Color(0.97f, 0.97f, 0.99f);
        panel.RaycastTarget = false;
        Label(panel.SceneObject, "Title", new Vector2(0, 130), new Vector2(560, 70), Title, 40, new Color(0.12f, 0.12f, 0.16f)).Bold = true;
        Label(panel.SceneObject, "Stars", new Vector2(0, 35), new Vector2(560, 80), "★★★★★", 56, new Color(0.98f, 0.72f, 0.1f));
        RateButton = MakeButton(panel.SceneObject, "Rate", new Vector2(-140, -120), new Color(0.16f, 0.47f, 0.96f), Color.White, ReviewChoice.Rate);
        LaterButton = MakeButton(panel.SceneObject, "Later", new Vector2(140, -120), new Color(0.85f, 0.86f, 0.9f), new Color(0.2f, 0.2f, 0.25f), ReviewChoice.Later);
    }

    public Button RateButton { get; }

    public Button LaterButton { get; }

    public bool IsOpen => root.IsAlive;

    /// <summary>Opens the dialog in the running engine; <paramref name="closed"/> hears the choice once.</summary>
    public static ReviewDialog Open(Action<ReviewChoice> closed) => new(closed);

    private Button MakeButton(SceneObject parent, string text, Vector2 position, Color fill, Color ink, ReviewChoice choice)
    {
        Image face = Element<Image>(parent, text + "Button", position, new Vector2(240, 90));
        face.Color = fill;
        Button button = face.SceneObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.OnClick.AddListener(() => Close(choice));
        Text label = Label(face.SceneObject, "Label", Vector2.Zero, new Vector2(240, 90), text, 36, ink);
        label.RaycastTarget = false;
        return button;
    }

    private void Close(ReviewChoice choice)
    {
        if (!root.IsAlive)
        {
            return;
        }
        root.Destroy();
        closed(choice);
    }

    private static Text Label(SceneObject parent, string name, Vector2 position, Vector2 size, string content, float fontSize, Color color)
    {
        Text text = Element<Text>(parent, name, position, size);
        text.Content = content;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Color = color;
        text.RaycastTarget = false;
        return text;
    }

    private static T Element<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Component, new()
    {
        var obj = new SceneObject(name, parent);
        RectTransform rect = RectTransform.Of(obj);
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return obj.AddComponent<T>();
    }
}
