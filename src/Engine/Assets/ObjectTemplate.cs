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
    /// of the active scene). Throws <see cref="SceneFormatException"/> when a component or setting
    /// does not fit, leaving no object behind.
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"{this} has been destroyed");
        }
        EngineHost host = parent?.Host ?? EngineHost.Current;
        return host.Instantiate(Definition, parent);
    }
}
