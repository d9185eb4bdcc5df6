using Engine.Core;
using Engine.Mathematics;

namespace Engine.Spatial;

/// <summary>
/// Places an object from scene settings: <c>{"type": "TransformSettings", "settings":
/// {"localPosition": [x, y, z], "localEulerAngles": [x, y, z], "localScale": [x, y, z]}}</c>.
/// Every setting reads and writes the object's <see cref="Transform"/>, so the component holds no state.
/// </summary>
public sealed class TransformSettings : Component
{
    public Vector3 LocalPosition
    {
        get => SceneObject.Transform.LocalPosition;
        set => SceneObject.Transform.LocalPosition = value;
    }

    public Vector3 LocalEulerAngles
    {
        get => SceneObject.Transform.LocalEulerAngles;
        set => SceneObject.Transform.LocalEulerAngles = value;
    }

    public Vector3 LocalScale
    {
        get => SceneObject.Transform.LocalScale;
        set => SceneObject.Transform.LocalScale = value;
    }
}
