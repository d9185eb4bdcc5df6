using Engine.Hosting;
using Engine.Scenes;
using Engine.Spatial;

namespace Engine.Core;

/// <summary>
/// A node of the scene tree: a name, an active flag, a parent, ordered children and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = new();
    private readonly List<Component> components = new();
    private SceneObject? parent;
    private bool activeSelf = true;

    /// <summary>Creates a root object in the active scene of the running engine.</summary>
    public SceneObject(string name)
        : this(EngineHost.Current, name, null)
    {
    }

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root when null).</summary>
    public SceneObject(string name, SceneObject? parent)
        : this(parent?.Host ?? EngineHost.Current, name, parent)
    {
    }

    internal SceneObject(EngineHost host, string name, SceneObject? parent)
    {
        Host = host;
        Name = name;
        IsAlive = true;
        Transform = new Transform(this);
        if (parent != null)
        {
            parent.RequireAlive();
            this.parent = parent;
            parent.children.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
            Scene = parent.Scene;
        }
        else
        {
            ActiveInHierarchy = true;
            Scene = host.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public EngineHost Host { get; }

    public string Name { get; set; }

    /// <summary>The object's placement: local position, rotation and scale, and the world placement through the parents.</summary>
    public Transform Transform { get; }

    /// <summary>The scene whose root holds this object's tree; the kept scene once kept across loads.</summary>
    public Scene Scene { get; internal set; }

    public bool IsAlive { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject? Parent => parent;

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => parent != null ? parent.children.IndexOf(this) : Scene.IndexOfRoot(this);
        set
        {
            List<SceneObject> siblings = parent != null ? parent.children : Scene.RootList;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(value, 0, siblings.Count), this);
        }
    }

    /// <summary>Null-safe liveness test: false for null and for destroyed objects.</summary>
    public static bool Exists(SceneObject? obj) => obj != null && obj.IsAlive;

    /// <summary>The first live object with this name in any loaded scene, inactive ones included.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current.Scenes.FindObject(name);

    public void SetActive(bool value)
    {
        RequireAlive();
        if (activeSelf == value)
        {
            return;
        }
        activeSelf = value;
        UpdateActiveInHierarchy();
    }

    /// <summary>Moves this object under <paramref name="newParent"/>, or to the scene root when null.</summary>
    public void SetParent(SceneObject? newParent)
    {
        RequireAlive();
        if (newParent == parent)
        {
            return;
        }
        for (SceneObject? p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{newParent!.Name}'");
            }
        }
        Detach();
        if (newParent != null)
        {
            newParent.RequireAlive();
            parent = newParent;
            newParent.children.Add(this);
            SetSceneRecursive(newParent.Scene);
        }
        else
        {
            Scene.AddRoot(this);
        }
        UpdateActiveInHierarchy();
    }

    /// <summary>The direct child with this name, or a descendant by a relative path such as "Panel/Button".</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        foreach (string part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.children.Find(c => c.Name == part);
            if (current == null)
            {
                return null;
            }
        }
        return current;
    }

    /// <summary>The path from the scene root, such as "Canvas/Loading/Button".</summary>
    public string Path => parent == null ? Name : parent.Path + "/" + Name;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of the given type; its creation callback runs during the add.</summary>
    public Component AddComponent(Type type)
    {
        Component component = AttachNew(type);
        Host.Lifecycle.Create(component);
        return component;
    }

    /// <summary>Adds a component without running its callbacks; the scene builder runs them later.</summary>
    internal Component AttachNew(Type type)
    {
        RequireAlive();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.FullName}"));
        component.Attach(this);
        components.Add(component);
        return component;
    }

    /// <summary>The first component assignable to <typeparamref name="T"/>, in component order.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type) => components.Find(type.IsInstanceOfType);

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (Component c in components)
        {
            if (c is T match)
            {
                result.Add(match);
            }
        }
        return result;
    }

    /// <summary>The first matching component on this object or, failing that, on its nearest ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o.parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>All matching components of this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>() where T : class
    {
        var result = new List<T>();
        CollectInChildren(result);
        return result;
    }

    /// <summary>Removes a component: its disable and destroy callbacks run and its routines end.</summary>
    public void RemoveComponent(Component component)
    {
        if (!component.IsAlive || component.SceneObject != this)
        {
            return;
        }
        Host.Lifecycle.Destroy(component);
        components.Remove(component);
    }

    /// <summary>Copies this object with all its children and components; the copy is named "Name(Clone)".</summary>
    public SceneObject Clone(string? name = null, SceneObject? newParent = null)
    {
        RequireAlive();
        return ObjectCloner.Clone(this, name ?? Name + "(Clone)", newParent ?? parent);
    }

    /// <summary>Destroys this object and its children at once.</summary>
    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }
        DestroyTree();
        Detach();
    }

    /// <summary>Destroys this object once <paramref name="seconds"/> of scaled time have passed.</summary>
    public void Destroy(float seconds)
    {
        if (IsAlive)
        {
            Host.ScheduleDestroy(this, seconds);
        }
    }

    /// <summary>Keeps this object's whole tree alive when another scene is loaded.</summary>
    public void KeepAcrossSceneLoads()
    {
        RequireAlive();
        SceneObject root = this;
        while (root.parent != null)
        {
            root = root.parent;
        }
        if (root.Scene == Host.Scenes.KeptScene)
        {
            return;
        }
        root.Scene.RemoveRoot(root);
        Host.Scenes.KeptScene.AddRoot(root);
        root.SetSceneRecursive(Host.Scenes.KeptScene);
    }

    public override string ToString() => Name;

    internal void RequireAlive()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"The object '{Name}' has been destroyed");
        }
    }

    private void CollectInChildren<T>(List<T> result) where T : class
    {
        foreach (Component c in components)
        {
            if (c is T match)
            {
                result.Add(match);
            }
        }
        foreach (SceneObject child in children)
        {
            child.CollectInChildren(result);
        }
    }

    private void DestroyTree()
    {
        foreach (SceneObject child in children.ToArray())
        {
            child.DestroyTree();
        }
        foreach (Component c in components.ToArray())
        {
            Host.Lifecycle.Destroy(c);
        }
        components.Clear();
        IsAlive = false;
        ActiveInHierarchy = false;
    }

    private void Detach()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            parent = null;
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (SceneObject child in children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void UpdateActiveInHierarchy()
    {
        bool now = activeSelf && (parent?.ActiveInHierarchy ?? true);
        if (now == ActiveInHierarchy)
        {
            return;
        }
        ActiveInHierarchy = now;
        foreach (Component c in components.ToArray())
        {
            Host.Lifecycle.Refresh(c);
        }
        foreach (SceneObject child in children.ToArray())
        {
            child.UpdateActiveInHierarchy();
        }
    }
}
