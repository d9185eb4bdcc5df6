using System.Runtime.CompilerServices;
using Engine.Hosting;
using Engine.UI;
using Engine.Window.Text;
using Raylib_cs;
using EngineColor = Engine.Mathematics.Color;
using UiImage = Engine.UI.Image;
using EngineRect = Engine.Mathematics.Rect;
using Vec2 = System.Numerics.Vector2;

namespace Engine.Window.Rendering;

/// <summary>
/// Draws the user interface object model: every enabled canvas back to front (by sort order), in
/// each canvas its graphics in hierarchy order. Images draw their sprite (or a plain rectangle) tinted
/// by their colour, text labels their laid-out glyphs; colours carry the canvas groups' alpha and the
/// press or disabled state of the control they show; rectangles carry the layout's scale, and the
/// object's rotation turns the element about its pivot; masks clip with a scissor rectangle.
/// Engine screen space has y up from the bottom-left; Raylib's has y down from the top-left.
/// </summary>
public sealed class UiRenderer : IDisposable
{
    /// <summary>Half a blink of the caret of a focused text field, in seconds.</summary>
    public const double CaretBlinkSeconds = 0.5;

    private readonly List<PreparedGraphic> frame = new();
    private readonly List<Graphic> canvasGraphics = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private EngineRect? scissor;

    public UiRenderer(TextRenderer text)
    {
        Text = text;
    }

    public TextureCache Textures { get; } = new();

    public TextRenderer Text { get; }

    /// <summary>
    /// Collects the frame's graphics (laying out texts, which may extend the glyph atlases) and returns
    /// a fingerprint of everything that decides the picture, so an unchanged frame need not be drawn.
    /// </summary>
    public int Prepare(EngineHost host, Engine.Mathematics.Vector2 screenSize)
    {
        frame.Clear();
        var hash = new HashCode();
        hash.Add(screenSize);
        // Indexed: a foreach over the read-only list would allocate an enumerator in every frame.
        IReadOnlyList<Canvas> canvases = host.EventSystem.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            canvases[c].Graphics(canvasGraphics);
            foreach (Graphic graphic in canvasGraphics)
            {
                EngineRect rect = graphic.ScreenRect;
                TextLayoutResult? layout = null;
                int em = 0;
                int caret = -1;
                if (graphic is Engine.UI.Text label)
                {
                    (layout, em) = Prepare(label, rect);
                    caret = VisibleCaret(label);
                }
                // What decides the picture is read once: the fingerprint and the drawing share it.
                var prepared = new PreparedGraphic(
                    graphic, layout, em, caret, rect, graphic.RectTransform.Pivot, Tint(graphic), graphic.ClipRect,
                    graphic.SceneObject.Transform.Rotation.EulerAngles.Z, PlacedPivot(graphic.RectTransform));
                frame.Add(prepared);
                hash.Add(caret);
                hash.Add(RuntimeHelpers.GetHashCode(graphic));
                hash.Add(prepared.Rect);
                hash.Add(prepared.Pivot);
                hash.Add(prepared.Tint);
                hash.Add(prepared.Clip);
                hash.Add(prepared.Angle);
                hash.Add(prepared.PlacedPivot);
                if (graphic is UiImage image)
                {
                    hash.Add(image.Sprite == null ? 0 : RuntimeHelpers.GetHashCode(image.Sprite));
                    hash.Add(image.Sprite?.IsDestroyed ?? false);
                    hash.Add(image.PreserveAspect);
                }
                hash.Add(layout == null ? 0 : RuntimeHelpers.GetHashCode(layout));
            }
        }
        return hash.ToHashCode();
    }

    /// <summary>Draws the prepared graphics into the current frame of a screen <paramref name="screenHeight"/> pixels tall.</summary>
    public void Draw(float screenHeight)
    {
        foreach (PreparedGraphic prepared in frame)
        {
            DrawGraphic(prepared, screenHeight);
        }
        SetScissor(null, screenHeight);
    }

    /// <summary>Frees what the frame retired (replaced glyph atlases, textures of destroyed sprites).</summary>
    public void EndFrame()
    {
        Text.EndFrame();
        Textures.Sweep();
    }

    public void Dispose()
    {
        Textures.Dispose();
        Text.Dispose();
    }

    /// <summary>The pixel em size of a label: its font size in canvas units through the canvas scale and the element scales.</summary>
    public static int EmPixels(Engine.UI.Text label)
    {
        float scale = (label.RectTransform.RootCanvas?.ScaleFactor ?? 1f) * MathF.Abs(label.RectTransform.ScaleInCanvas.Y);
        return Math.Max(1, (int)MathF.Round(label.FontSize * scale));
    }

    private (TextLayoutResult Layout, int Em) Prepare(Engine.UI.Text label, EngineRect rect)
    {
        int em = EmPixels(label);
        (HorizontalAlign h, VerticalAlign v) = Align(label.Alignment);
        var box = new TextBox(rect.Width, rect.Height, em, label.Wrap, h, v, label.LineSpacing);
        return (Text.Prepare(label, box), em);
    }

    private void DrawGraphic(PreparedGraphic prepared, float screenHeight)
    {
        (Graphic graphic, TextLayoutResult? layout, int em, int caret, EngineRect rect, Engine.Mathematics.Vector2 pivot,
            EngineColor color, EngineRect? clip, float rotation, Engine.Mathematics.Vector2 placed) = prepared;
        if (color.A <= 0f)
        {
            return;
        }
        SetScissor(clip, screenHeight);
        // The layout's rectangle leaves rotations out; the element is drawn turned by its own and its
        // parents' rotations about its pivot, which its parents' rotations also carry around.
        var layoutPivot = new Vec2(rect.X + pivot.X * rect.Width, screenHeight - (rect.Y + pivot.Y * rect.Height));
        var pivotPoint = new Vec2(placed.X, screenHeight - placed.Y);
        float angle = -rotation;
        Color tint = ToRaylib(color);
        switch (graphic)
        {
            case UiImage image:
                DrawImage(image, pivotPoint, layoutPivot, angle, tint, screenHeight);
                break;
            case Engine.UI.Text label when layout != null:
                var topLeft = new Vec2(rect.X, screenHeight - (rect.Y + rect.Height));
                if (angle == 0f && pivotPoint == layoutPivot)
                {
                    DrawLabel(label, layout, em, caret, topLeft, rect, tint);
                }
                else
                {
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(pivotPoint.X, pivotPoint.Y, 0f);
                    Rlgl.Rotatef(angle, 0f, 0f, 1f);
                    DrawLabel(label, layout, em, caret, topLeft - layoutPivot, rect, tint);
                    Rlgl.PopMatrix();
                }
                break;
        }
    }

    private void DrawLabel(Engine.UI.Text label, TextLayoutResult layout, int em, int caret, Vec2 topLeft, EngineRect rect, Color tint)
    {
        Text.Draw(layout, em, topLeft, tint);
        if (caret < 0)
        {
            return;
        }
        // The caret stands before the glyph at its place, or after the last one.
        float x;
        float baseline;
        IReadOnlyList<PlacedGlyph> glyphs = layout.Glyphs;
        if (caret < glyphs.Count)
        {
            (x, baseline) = (glyphs[caret].X, glyphs[caret].Baseline);
        }
        else if (glyphs.Count > 0)
        {
            (x, baseline) = (glyphs[^1].X + glyphs[^1].Advance, glyphs[^1].Baseline);
        }
        else
        {
            // An empty field: where its first letter would go.
            (HorizontalAlign h, VerticalAlign v) = Align(label.Alignment);
            x = h switch { HorizontalAlign.Left => 0f, HorizontalAlign.Center => rect.Width / 2, _ => rect.Width };
            baseline = v switch { VerticalAlign.Top => em * 0.9f, VerticalAlign.Middle => rect.Height / 2 + em * 0.35f, _ => rect.Height - em * 0.25f };
        }
        float width = Math.Max(1f, em / 14f);
        Raylib.DrawRectangleRec(new Rectangle(topLeft.X + x - width / 2, topLeft.Y + baseline - em * 0.85f, width, em * 1.05f), tint);
    }

    /// <summary>
    /// For the label of a focused text field, in the visible half of the caret's blink, the caret's
    /// place in the label's glyphs (characters before it, line feeds left out); otherwise -1.
    /// </summary>
    private int VisibleCaret(Engine.UI.Text label)
    {
        InputField? field = label.SceneObject.GetComponentInParent<InputField>();
        if (field == null || !field.IsFocused || !ReferenceEquals(field.TextComponent, label)
            || (long)(clock.Elapsed.TotalSeconds / CaretBlinkSeconds) % 2 == 1)
        {
            return -1;
        }
        string content = label.Content;
        int end = Math.Min(field.CaretPosition, content.Length);
        int glyphs = 0;
        for (int i = 0; i < end; i++)
        {
            if (content[i] is not ('\n' or '\r') && !char.IsLowSurrogate(content[i]))
            {
                glyphs++;
            }
        }
        return glyphs;
    }

    /// <summary>The element's pivot in screen pixels (y up) with the rotations of its parents applied.</summary>
    internal static Engine.Mathematics.Vector2 PlacedPivot(RectTransform element)
    {
        float scale = element.RootCanvas?.ScaleFactor ?? 1f;
        return CanvasPoint(element, Engine.Mathematics.Vector2.Zero) * scale;
    }

    // Like the layout's own conversion to canvas space, with each element's rotation about its pivot.
    private static Engine.Mathematics.Vector2 CanvasPoint(RectTransform element, Engine.Mathematics.Vector2 local)
    {
        RectTransform? parent = element.ParentRect;
        if (parent == null)
        {
            return element.ToCanvas(local);
        }
        Engine.Mathematics.Vector3 scale = element.LocalScale;
        float radians = element.Transform.LocalRotation.EulerAngles.Z * MathF.PI / 180f;
        float x = local.X * scale.X;
        float y = local.Y * scale.Y;
        var turned = new Engine.Mathematics.Vector2(x * MathF.Cos(radians) - y * MathF.Sin(radians), x * MathF.Sin(radians) + y * MathF.Cos(radians));
        return CanvasPoint(parent, element.LocalPivotPosition + turned);
    }

    private void DrawImage(UiImage image, Vec2 pivotPoint, Vec2 layoutPivot, float angle, Color tint, float screenHeight)
    {
        EngineRect d = image.DrawRect;
        var dest = new Rectangle(pivotPoint.X, pivotPoint.Y, d.Width, d.Height);
        // Where the pivot lies in the (unturned) picture, from its top-left corner.
        var origin = new Vec2(layoutPivot.X - d.X, layoutPivot.Y - (screenHeight - (d.Y + d.Height)));
        if (image.Sprite != null && Textures.Get(image.Sprite) is Texture2D texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, dest, origin, angle, tint);
        }
        else if (image.Sprite == null)
        {
            Raylib.DrawRectanglePro(dest, origin, angle, tint);
        }
    }

    // A control's target graphic shows its state: darker while pressed, faded while not interactable.
    private static EngineColor Tint(Graphic graphic)
    {
        EngineColor color = graphic.DrawColor;
        IReadOnlyList<Engine.Core.Component> components = graphic.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable control && ReferenceEquals(control.TargetGraphic, graphic))
            {
                if (!control.IsInteractable)
                {
                    color.A *= 0.5f;
                }
                else if (control.IsPressed)
                {
                    color = new EngineColor(color.R * 0.78f, color.G * 0.78f, color.B * 0.78f, color.A);
                }
            }
        }
        return color;
    }

    private void SetScissor(EngineRect? clip, float screenHeight)
    {
        if (clip == scissor)
        {
            return;
        }
        if (scissor != null)
        {
            Raylib.EndScissorMode();
        }
        scissor = clip;
        if (clip is EngineRect r)
        {
            Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(screenHeight - (r.Y + r.Height)), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    internal static Color ToRaylib(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    private static (HorizontalAlign, VerticalAlign) Align(TextAlignment alignment) => alignment switch
    {
        TextAlignment.UpperLeft => (HorizontalAlign.Left, VerticalAlign.Top),
        TextAlignment.UpperCenter => (HorizontalAlign.Center, VerticalAlign.Top),
        TextAlignment.UpperRight => (HorizontalAlign.Right, VerticalAlign.Top),
        TextAlignment.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
        TextAlignment.MiddleCenter => (HorizontalAlign.Center, VerticalAlign.Middle),
        TextAlignment.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
        TextAlignment.LowerLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
        TextAlignment.LowerCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
        _ => (HorizontalAlign.Right, VerticalAlign.Bottom),
    };

    /// <summary>One graphic of the frame with what decides how it is drawn (screen pixels, y up; rotation in degrees).</summary>
    private readonly record struct PreparedGraphic(
        Graphic Graphic,
        TextLayoutResult? Layout,
        int EmPixels,
        int Caret,
        EngineRect Rect,
        Engine.Mathematics.Vector2 Pivot,
        EngineColor Tint,
        EngineRect? Clip,
        float Angle,
        Engine.Mathematics.Vector2 PlacedPivot);
}
