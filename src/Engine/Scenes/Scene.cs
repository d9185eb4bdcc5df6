using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name and the roots of its object trees, in order.</summary>
public sealed class Scene
{
    internal Scene(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal List<SceneObject> RootList { get; } = new();

    internal void AddRoot(SceneObject obj) => RootList.Add(obj);

    internal void RemoveRoot(SceneObject obj) => RootList.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => RootList.IndexOf(obj);

    /// <summary>The first live object with this name, depth first in sibling order.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (SceneObject root in RootList)
        {
            SceneObject? found = FindIn(root, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;

    private static SceneObject? FindIn(SceneObject obj, string name)
    {
        if (obj.Name == name)
        {
            return obj;
        }
        foreach (SceneObject child in obj.Children)
        {
            SceneObject? found = FindIn(child, name);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
