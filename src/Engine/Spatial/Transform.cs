using Engine.Core;
using Engine.Mathematics;

namespace Engine.Spatial;

/// <summary>
/// Where an object sits: local position, rotation and scale relative to its parent object, and
/// the world placement composed through the parents. Every <see cref="SceneObject"/> has one.
/// For a user-interface element the x and y of the local position come from its
/// <see cref="ILocalPlacement"/> (the rectangle layout), so that both views always agree.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject sceneObject)
    {
        SceneObject = sceneObject;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>The parent object's transform, or null at the root.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    public int ChildCount => SceneObject.Children.Count;

    public Transform GetChild(int index) => SceneObject.Children[index].Transform;

    /// <summary>Position in the parent's space (in the canvas's units for interface elements).</summary>
    public Vector3 LocalPosition
    {
        get
        {
            ILocalPlacement? placement = Placement;
            if (placement == null)
            {
                return localPosition;
            }
            Vector2 xy = placement.LocalPivotPosition;
            return new Vector3(xy.X, xy.Y, localPosition.Z);
        }
        set
        {
            ILocalPlacement? placement = Placement;
            if (placement == null)
            {
                localPosition = value;
                return;
            }
            placement.LocalPivotPosition = new Vector2(value.X, value.Y);
            localPosition = new Vector3(0f, 0f, value.Z);
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set => localRotation = value.Normalized;
    }

    /// <summary>The local rotation as Euler angles in degrees (see docs/math.md for the order).</summary>
    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>World position: the local position carried through every parent.</summary>
    public Vector3 Position
    {
        get => Parent?.TransformPoint(LocalPosition) ?? LocalPosition;
        set => LocalPosition = Parent?.InverseTransformPoint(value) ?? value;
    }

    /// <summary>World rotation: the parents' rotations composed with the local one.</summary>
    public Quaternion Rotation
    {
        get => Parent is Transform parent ? parent.Rotation * localRotation : localRotation;
        set => LocalRotation = Parent is Transform parent ? Quaternion.Inverse(parent.Rotation) * value : value;
    }

    /// <summary>The product of the local scales up the tree (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale => Parent is Transform parent ? Vector3.Scale(parent.LossyScale, localScale) : localScale;

    /// <summary>Turns a point of this transform's space into world space.</summary>
    public Vector3 TransformPoint(Vector3 point)
    {
        Vector3 inParent = LocalPosition + localRotation * Vector3.Scale(localScale, point);
        return Parent?.TransformPoint(inParent) ?? inParent;
    }

    /// <summary>Turns a world point into this transform's space; a zero scale axis maps to 0.</summary>
    public Vector3 InverseTransformPoint(Vector3 point)
    {
        Vector3 inParent = Parent?.InverseTransformPoint(point) ?? point;
        Vector3 unrotated = Quaternion.Inverse(localRotation) * (inParent - LocalPosition);
        return new Vector3(Divide(unrotated.X, localScale.X), Divide(unrotated.Y, localScale.Y), Divide(unrotated.Z, localScale.Z));
    }

    /// <summary>Moves the object under <paramref name="parent"/>; with <paramref name="keepWorldPlacement"/> it stays where it is on screen.</summary>
    public void SetParent(Transform? parent, bool keepWorldPlacement = true)
    {
        if (!keepWorldPlacement)
        {
            SceneObject.SetParent(parent?.SceneObject);
            return;
        }
        Vector3 position = Position;
        Quaternion rotation = Rotation;
        Vector3 scale = LossyScale;
        SceneObject.SetParent(parent?.SceneObject);
        Vector3 parentScale = Parent?.LossyScale ?? Vector3.One;
        localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        Rotation = rotation;
        Position = position;
    }

    public override string ToString() => $"Transform of {SceneObject.Name}";

    /// <summary>Copies the stored local values of another transform (cloning).</summary>
    internal void CopyLocalFrom(Transform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
    }

    private ILocalPlacement? Placement => SceneObject.IsAlive ? SceneObject.GetComponent<ILocalPlacement>() : null;

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
