using Engine.Scenes;

namespace Engine.Assets;

/// <summary>A scene stored as an asset; the engine loads it by name while its bundle is open.</summary>
public sealed class SceneAsset : Asset
{
    public SceneAsset(string name, SceneDefinition definition)
        : base(name)
    {
        Definition = definition;
    }

    public SceneDefinition Definition { get; }
}
