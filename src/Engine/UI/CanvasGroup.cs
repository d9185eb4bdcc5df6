using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Settings for a whole subtree: its alpha (multiplied down through nested groups), whether its
/// controls are interactable and whether its graphics can be hit by the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups above this one no longer apply to its subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float AlphaOf(SceneObject obj)
    {
        float alpha = 1f;
        Walk(obj, ref alpha, static (CanvasGroup group, ref float product) =>
        {
            product *= group.Alpha;
            return true;
        });
        return alpha;
    }

    /// <summary>False when an enabled group on the object or above it blocks no raycasts.</summary>
    public static bool AllowsRaycasts(SceneObject obj)
    {
        bool allowed = true;
        Walk(obj, ref allowed, static (CanvasGroup group, ref bool result) => result = group.BlocksRaycasts);
        return allowed;
    }

    /// <summary>False when an enabled group on the object or above it is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        bool allowed = true;
        Walk(obj, ref allowed, static (CanvasGroup group, ref bool result) => result = group.Interactable);
        return allowed;
    }

    // The visitor carries its result by reference and the components are walked by index, so that
    // the walks (run for every graphic in every frame) allocate nothing.
    private delegate bool Visitor<T>(CanvasGroup group, ref T state);

    // Visits the enabled groups from the object upwards until one ignores its parents or the visitor says stop.
    private static void Walk<T>(SceneObject obj, ref T state, Visitor<T> visit)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup group && group.IsActiveAndEnabled)
                {
                    if (!visit(group, ref state) || group.IgnoreParentGroups)
                    {
                        return;
                    }
                }
            }
        }
    }
}
