using System.Text.Json;

namespace Engine.Scenes;

/// <summary>An object template: one object tree in JSON, instantiated as many times as wanted.</summary>
public sealed record TemplateDefinition(ObjectDefinition Root)
{
    /// <summary>Parses a template file: a single object definition at the top level.</summary>
    public static TemplateDefinition Parse(string json)
    {
        using JsonDocument document = SceneJson.Open(json);
        return new TemplateDefinition(SceneJson.ReadObject(document.RootElement, "template"));
    }
}
