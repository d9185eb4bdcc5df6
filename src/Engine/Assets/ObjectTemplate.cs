using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>An object tree in JSON, instantiated as many times as wanted.</summary>
public sealed class ObjectTemplate : Asset
{
    public ObjectTemplate(string name, TemplateDefinition definition)
        : base(name)
    {
        Definition = definition;
    }

    public TemplateDefinition Definition { get; }

    /// <summary>
    /// Builds a new tree of objects from the template under <paramref name="parent"/> (or at the root
    /// of the running engine's active scene). Throws <see cref="SceneFormatException"/> when a
    /// component or setting does not fit, leaving no object behind.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent?.Host ?? EngineHost.Current, parent);

    /// <summary>Builds a new tree of objects from the template in <paramref name="host"/>, under <paramref name="parent"/> (an object of that engine) or at the root of its active scene.</summary>
    public SceneObject Instantiate(EngineHost host, SceneObject? parent = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{this} has been destroyed");
        }
        if (parent != null && parent.Host != host)
        {
            throw new ArgumentException($"{parent.Name} belongs to another engine", nameof(parent));
        }
        return host.Instantiate(Definition, parent);
    }
}
