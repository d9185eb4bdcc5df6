using System.Text.Json;

namespace Engine.Scenes;

/// <summary>
/// A scene written in JSON:
/// <c>{"name": "...", "objects": [{"name", "active", "components": [{"type", "enabled", "settings"}], "children"}]}</c>.
/// </summary>
public sealed record SceneDefinition(string Name, IReadOnlyList<ObjectDefinition> Objects)
{
    /// <summary>Parses a scene file; a malformed file raises <see cref="SceneFormatException"/>.</summary>
    public static SceneDefinition Parse(string json)
    {
        using JsonDocument document = SceneJson.Open(json);
        JsonElement root = document.RootElement;
        // Must come before ReadObjects: it also proves that the root is a JSON object, and
        // TryGetProperty throws InvalidOperationException on anything else.
        string name = SceneJson.RequiredString(root, "name", "scene");
        return new SceneDefinition(name, SceneJson.ReadObjects(root, "objects", name));
    }
}
