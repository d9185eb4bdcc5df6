using Engine.Core;
using Engine.Mathematics;
using Engine.Spatial;
using Engine.UI;

namespace Shell.Services;

/// <summary>
/// Helpers on transforms for the game logic's screens: single coordinates, activation, component
/// look-up by path, clones of interface elements and fitting elements into boxes.
/// </summary>
public static class TransformUtils
{
    /// <summary>
    /// Clones the element with its children right after itself under the same parent, with the
    /// same scale, size and anchored position; named <paramref name="name"/> when given.
    /// </summary>
    public static RectTransform Clone(this RectTransform target, string? name = null)
    {
        SceneObject original = target.SceneObject;
        SceneObject copy = original.Clone(name);
        RectTransform rect = RectTransform.Of(copy);
        rect.LocalScale = target.LocalScale;
        rect.SizeDelta = target.SizeDelta;
        rect.AnchoredPosition = target.AnchoredPosition;
        copy.SiblingIndex = original.SiblingIndex + 1;
        return rect;
    }

    /// <summary>Sets the object's own active flag, only when it changes, so no enable or disable step runs for nothing.</summary>
    public static void SetActive(this Transform target, bool value)
    {
        if (target.SceneObject.ActiveSelf != value)
        {
            target.SceneObject.SetActive(value);
        }
    }

    /// <summary>The object's own active flag (not whether its parents are active).</summary>
    public static bool GetActive(this Transform target) => target.SceneObject.ActiveSelf;

    /// <summary>
    /// The component of kind <typeparamref name="T"/> on the object, or on its descendant at the
    /// relative <paramref name="path"/>; null when there is no such descendant or component.
    /// </summary>
    public static T? FindComponent<T>(this Transform target, string? path = null) where T : class
    {
        SceneObject? obj = path == null ? target.SceneObject : target.SceneObject.FindChild(path);
        if (obj == null)
        {
            return null;
        }
        return obj.Transform as T ?? obj.GetComponent<T>();
    }

    public static void SetLocalPosition(this Transform target, Vector3 value) => target.SetLocalPosition(value.X, value.Y, value.Z);

    public static void SetLocalPosition(this Transform target, float x, float y, float z) => target.LocalPosition = new Vector3(x, y, z);

    public static void SetLocalPositionX(this Transform target, float x) => target.LocalPosition = target.LocalPosition with { X = x };

    public static void SetLocalPositionY(this Transform target, float y) => target.LocalPosition = target.LocalPosition with { Y = y };

    public static void SetLocalPositionZ(this Transform target, float z) => target.LocalPosition = target.LocalPosition with { Z = z };

    public static void SetPosition(this Transform target, Vector3 value) => target.SetPosition(value.X, value.Y, value.Z);

    public static void SetPosition(this Transform target, float x, float y, float z) => target.Position = new Vector3(x, y, z);

    public static void SetPositionX(this Transform target, float x) => target.Position = target.Position with { X = x };

    public static void SetPositionY(this Transform target, float y) => target.Position = target.Position with { Y = y };

    public static void SetPositionZ(this Transform target, float z) => target.Position = target.Position with { Z = z };

    public static void SetAnchoredPosition(this RectTransform target, Vector2 value) => target.SetAnchoredPosition(value.X, value.Y);

    public static void SetAnchoredPosition(this RectTransform target, float x, float y) => target.AnchoredPosition = new Vector2(x, y);

    public static void SetAnchoredPositionX(this RectTransform target, float x) => target.AnchoredPosition = target.AnchoredPosition with { X = x };

    public static void SetAnchoredPositionY(this RectTransform target, float y) => target.AnchoredPosition = target.AnchoredPosition with { Y = y };

    public static void SetLocalScale(this Transform target, Vector3 value) => target.SetLocalScale(value.X, value.Y, value.Z);

    public static void SetLocalScale(this Transform target, float x, float y, float z) => target.LocalScale = new Vector3(x, y, z);

    public static void SetLocalScaleX(this Transform target, float x) => target.LocalScale = target.LocalScale with { X = x };

    public static void SetLocalScaleY(this Transform target, float y) => target.LocalScale = target.LocalScale with { Y = y };

    public static void SetLocalScaleZ(this Transform target, float z) => target.LocalScale = target.LocalScale with { Z = z };

    public static void SetSizeDelta(this RectTransform target, Vector2 value) => target.SetSizeDelta(value.X, value.Y);

    public static void SetSizeDelta(this RectTransform target, float x, float y) => target.SizeDelta = new Vector2(x, y);

    public static void SetSizeDeltaX(this RectTransform target, float x) => target.SizeDelta = target.SizeDelta with { X = x };

    public static void SetSizeDeltaY(this RectTransform target, float y) => target.SizeDelta = target.SizeDelta with { Y = y };

    /// <summary>Sets the colour's alpha, keeping red, green and blue.</summary>
    public static void SetAlpha(this Graphic target, float value) => target.Color = target.Color with { A = value };

    /// <summary>Moves the object to the last place among its parent's children, so it draws on top.</summary>
    public static void SetMaxSiblingIndex(this Transform target) => target.SceneObject.SiblingIndex = target.Parent!.ChildCount - 1;

    /// <summary>
    /// Scales <paramref name="target"/> evenly so that it covers a <paramref name="width"/> ×
    /// <paramref name="height"/> box: by the larger of the two ratios to its size relative to its
    /// anchors, so it keeps its aspect ratio and overflows the box in one direction.
    /// </summary>
    public static void ScaleTo(this RectTransform target, float width, float height)
    {
        Vector2 size = target.SizeDelta;
        float s = Math.Max(width / size.X, height / size.Y);
        target.LocalScale = new Vector3(s, s, 1f);
    }

    /// <summary>Makes the element fill its parent exactly, at scale 1.</summary>
    public static void LayoutExpand(this RectTransform target)
    {
        target.LocalScale = Vector3.One;
        target.AnchorMax = Vector2.One;
        target.AnchorMin = Vector2.Zero;
        target.OffsetMin = Vector2.Zero;
        target.OffsetMax = Vector2.Zero;
    }

    /// <summary>Deactivates the object and activates it again at once, so its components run their disable and enable steps.</summary>
    public static void Reactive(this Transform target)
    {
        target.SceneObject.SetActive(false);
        target.SceneObject.SetActive(true);
    }
}
