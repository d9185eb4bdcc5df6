/*
 * Cloning runs in three passes over one pair of original-to-copy maps. CopyTree first builds the
 * new objects and bare components and fills the maps, then Clone copies each component's settings
 * through Remap, which looks references up in them. Creation callbacks come last, so they see a
 * whole tree with its settings in place.
 */
using System.Collections;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>
/// Copies an object tree. Components get fresh instances with their settings copied; references to
/// objects and components inside the copied tree point at their copies, and lists and arrays are
/// copied so that the clone never shares a container with the original.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source, string name, SceneObject? parent)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        SceneObject root = CopyTree(source, name, parent, objects, components);
        foreach ((Component original, Component copy) in components)
        {
            foreach (SettingMember member in ComponentSettings.For(original.GetType()).All)
            {
                // Needs the finished maps: a component may refer to a sibling or child that
                // CopyTree reaches after it.
                member.Set(copy, Remap(member.Get(original), objects, components));
            }
        }
        foreach (Component copy in components.Values)
        {
            source.Host.Lifecycle.Create(copy);
        }
        return root;
    }

    private static SceneObject CopyTree(
        SceneObject source,
        string name,
        SceneObject? parent,
        Dictionary<SceneObject, SceneObject> objects,
        Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Host, name, parent);
        // Set before components and children exist, so the change has no components to refresh,
        // and each child takes its active state from this copy when constructed.
        copy.SetActive(source.ActiveSelf);
        copy.Transform.CopyLocalFrom(source.Transform);
        objects[source] = copy;
        foreach (Component c in source.Components)
        {
            // AttachNew runs no callbacks, unlike AddComponent; Clone triggers them once settings
            // are copied.
            Component added = copy.AttachNew(c.GetType());
            if (c is Behaviour original && added is Behaviour behaviour)
            {
                behaviour.Enabled = original.Enabled;
            }
            components[c] = added;
        }
        foreach (SceneObject child in source.Children)
        {
            CopyTree(child, child.Name, copy, objects, components);
        }
        return copy;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case SceneObject obj:
                // An object outside the copied tree is not in the map and stays as it is: a list
                // [child, outsider] becomes [copy of child, outsider].
                return objects.GetValueOrDefault(obj, obj);
            case Component component:
                return components.GetValueOrDefault(component, component);
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (int i = 0; i < arrayCopy.Length; i++)
                {
                    // Array.Clone is shallow, so each element is remapped in turn, which also
                    // handles nested arrays and lists.
                    arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), objects, components), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                // Creates the same closed list type, so the result still fits the member it is
                // assigned to.
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                {
                    listCopy.Add(Remap(item, objects, components));
                }
                return listCopy;
            default:
                return value;
        }
    }
}
