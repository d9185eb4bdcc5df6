using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Clips the drawing and the pointer hits of everything below its object to its rectangle (a scroll
/// view's viewport, say).
/// </summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => RectTransform.Of(SceneObject);

    protected override void OnCreate() => RectTransform.Of(SceneObject);
}
