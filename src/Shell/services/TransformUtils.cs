using Engine.Mathematics;
using Engine.UI;

namespace Shell.Services;

/// <summary>Helpers for interface elements.</summary>
public static class TransformUtils
{
    /// <summary>
    /// Scales <paramref name="target"/> evenly so that it covers a <paramref name="width"/> ×
    /// <paramref name="height"/> box: by the larger of the two ratios to its size relative to its
    /// anchors, so it keeps its aspect ratio and overflows the box in one direction.
    /// </summary>
    public static void ScaleTo(RectTransform target, float width, float height)
    {
        Vector2 size = target.SizeDelta;
        float s = Math.Max(width / size.X, height / size.Y);
        target.LocalScale = new Vector3(s, s, 1f);
    }
}
