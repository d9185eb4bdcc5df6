namespace Engine.Scenes;

/// <summary>An object tree as written in a scene or template file.</summary>
public sealed record ObjectDefinition(
    string Name,
    bool Active,
    IReadOnlyList<ComponentDefinition> Components,
    IReadOnlyList<ObjectDefinition> Children);
