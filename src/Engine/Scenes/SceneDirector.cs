using Engine.Hosting;
using System.Reflection;
using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Scenes;

/// <summary>
/// Knows the named scenes, loads them by name (at once or at the next frame boundary), and holds the
/// active scene and the scene of objects kept across loads.
/// </summary>
public sealed class SceneDirector
{
    private readonly EngineHost host;
    private readonly Dictionary<string, SceneDefinition> registered = new(StringComparer.Ordinal);
    private readonly List<Func<string, SceneDefinition?>> sources = new();
    private readonly List<SceneLoadOperation> pending = new();
    private bool firstLoadDone;

    internal SceneDirector(EngineHost host)
    {
        this.host = host;
        ActiveScene = new Scene("");
        KeptScene = new Scene("KeptAcrossLoads");
    }

    /// <summary>The scene that new root objects join; an unnamed empty scene before the first load.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the trees that survive scene loads.</summary>
    public Scene KeptScene { get; }

    public string ActiveSceneName => ActiveScene.Name;

    public void Register(SceneDefinition scene) => registered[scene.Name] = scene;

    /// <summary>Adds a place that may hold scenes by name (an open bundle, say); asked after the registered scenes.</summary>
    public void AddSource(Func<string, SceneDefinition?> source) => sources.Add(source);

    public void RemoveSource(Func<string, SceneDefinition?> source) => sources.Remove(source);

    public bool Exists(string name) => FindDefinition(name) != null;

    /// <summary>
    /// Replaces the active scene: its objects are destroyed (kept trees stay) and the named scene is
    /// built. Throws <see cref="SceneFormatException"/> for an unknown or malformed scene: a scene
    /// naming an unknown component type or setting leaves the active scene as it was; one whose
    /// setting values turn out wrong while it is built leaves an empty, unnamed active scene.
    /// </summary>
    public void Load(string name)
    {
        SceneDefinition definition = FindDefinition(name)
            ?? throw new SceneFormatException($"No scene named '{name}'");
        host.SceneBuilder.Validate(definition.Objects);
        foreach (SceneObject root in ActiveScene.Roots.ToArray())
        {
            root.Destroy();
        }
        ActiveScene = new Scene(definition.Name);
        try
        {
            host.SceneBuilder.Instantiate(definition.Objects, null);
        }
        catch (SceneFormatException)
        {
            ActiveScene = new Scene("");
            throw;
        }
        Log.Info($"Scene '{name}' loaded");
        if (!firstLoadDone)
        {
            firstLoadDone = true;
            RunAfterFirstLoadHooks();
        }
    }

    /// <summary>Loads the scene at the next frame boundary; the operation finishes then.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var operation = new SceneLoadOperation(name);
        pending.Add(operation);
        return operation;
    }

    /// <summary>The first live object with this name, in the active scene and then among kept objects.</summary>
    public SceneObject? FindObject(string name) => ActiveScene.FindObject(name) ?? KeptScene.FindObject(name);

    /// <summary>The first live component of a type anywhere, active scene first.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (Scene scene in new[] { ActiveScene, KeptScene })
        {
            foreach (SceneObject root in scene.Roots)
            {
                List<T> found = root.GetComponentsInChildren<T>();
                if (found.Count > 0)
                {
                    return found[0];
                }
            }
        }
        return null;
    }

    internal void RunPendingLoads()
    {
        if (pending.Count == 0)
        {
            return;
        }
        SceneLoadOperation[] batch = pending.ToArray();
        pending.Clear();
        foreach (SceneLoadOperation operation in batch)
        {
            string? error = null;
            try
            {
                Load(operation.SceneName);
            }
            catch (SceneFormatException e)
            {
                error = e.Message;
                Log.Error($"Scene '{operation.SceneName}' could not be loaded: {e.Message}");
            }
            operation.Finish(error);
        }
    }

    private SceneDefinition? FindDefinition(string name)
    {
        if (registered.TryGetValue(name, out SceneDefinition? definition))
        {
            return definition;
        }
        foreach (Func<string, SceneDefinition?> source in sources)
        {
            definition = source(name);
            if (definition != null)
            {
                return definition;
            }
        }
        return null;
    }

    private void RunAfterFirstLoadHooks()
    {
        foreach (Assembly assembly in host.ComponentTypes.Assemblies)
        {
            foreach (Type type in assembly.GetTypes())
            {
                foreach (MethodInfo method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (method.GetCustomAttribute<AfterFirstSceneLoadAttribute>() == null)
                    {
                        continue;
                    }
                    if (method.GetParameters().Length != 0)
                    {
                        Log.Error($"{type.FullName}.{method.Name} is marked to run after the first scene but takes parameters");
                        continue;
                    }
                    try
                    {
                        method.Invoke(null, null);
                    }
                    catch (TargetInvocationException e)
                    {
                        Log.Error($"{type.FullName}.{method.Name} failed: {e.InnerException}");
                    }
                }
            }
        }
    }
}
