/*
 * Reads scene and template JSON into immutable definition records that SceneBuilder can
 * instantiate repeatedly. Both Parse methods open a document through SceneJson, read it
 * recursively and dispose it before returning. Structural faults, such as a missing name or a
 * wrong value kind, raise SceneFormatException with the place in the tree. Component types and
 * setting names are not checked here, since settings are carried along as raw JSON.
 */
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>A component of an object definition: its type name, its switch and its settings.</summary>
public sealed record ComponentDefinition(string Type, bool Enabled, JsonElement? Settings);

/// <summary>An object tree as written in a scene or template file.</summary>
public sealed record ObjectDefinition(
    string Name,
    bool Active,
    IReadOnlyList<ComponentDefinition> Components,
    IReadOnlyList<ObjectDefinition> Children);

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

/// <summary>An object template: one object tree in JSON, instantiated as many times as wanted.</summary>
public sealed record TemplateDefinition(ObjectDefinition Root)
{
    /// <summary>Parses a template file: a single object definition at the top level.</summary>
    public static TemplateDefinition Parse(string json)
    {
        using JsonDocument document = SceneJson.Open(json);
        // The word template stands where a scene's name would, so errors about a root called Crate
        // begin with template/Crate.
        return new TemplateDefinition(SceneJson.ReadObject(document.RootElement, "template"));
    }
}

/// <summary>A scene or template file that cannot be read or instantiated.</summary>
public sealed class SceneFormatException(string message, Exception? inner = null) : Exception(message, inner);

internal static class SceneJson
{
    public static JsonDocument Open(string json)
    {
        try
        {
            // Files may contain comments and trailing commas, which strict JSON forbids.
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"Not valid JSON: {e.Message}", e);
        }
    }

    public static string RequiredString(JsonElement element, string property, string where)
    {
        // The kind test has to come first, because TryGetProperty throws on an element that is not
        // an object. An empty string is accepted as a value.
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(property, out JsonElement value)
            || value.ValueKind != JsonValueKind.String)
        {
            throw new SceneFormatException($"{where}: \"{property}\" must be a string");
        }
        return value.GetString()!;
    }

    /// <summary>
    /// The parent must already be known to be an object; callers ensure this by reading its name
    /// first. A missing property gives an empty list, while an explicit null is refused because it
    /// is not an array.
    /// </summary>
    public static IReadOnlyList<ObjectDefinition> ReadObjects(JsonElement parent, string property, string where)
    {
        if (!parent.TryGetProperty(property, out JsonElement list))
        {
            return [];
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new SceneFormatException($"{where}: \"{property}\" must be an array");
        }
        var result = new List<ObjectDefinition>();
        foreach (JsonElement item in list.EnumerateArray())
        {
            result.Add(ReadObject(item, where));
        }
        return result;
    }

    /// <summary>
    /// Builds the path used in error messages from the names on the way down: in scene Level, child
    /// Gun of Player becomes Level/Player/Gun. SceneBuilder's own paths start at the root object
    /// instead, without the scene name.
    /// </summary>
    public static ObjectDefinition ReadObject(JsonElement element, string where)
    {
        string name = RequiredString(element, "name", where + " object");
        string path = where + "/" + name;
        bool active = ReadBool(element, "active", path, true);
        var components = new List<ComponentDefinition>();
        if (element.TryGetProperty("components", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFormatException($"{path}: \"components\" must be an array");
            }
            foreach (JsonElement c in list.EnumerateArray())
            {
                // Also rejects an array item that is not an object, which makes the property
                // lookups below valid.
                string type = RequiredString(c, "type", path + " component");
                bool enabled = ReadBool(c, "enabled", path, true);
                // Stays null when the component has no settings property, and SceneBuilder then
                // skips it. An empty object is kept and simply sets nothing.
                JsonElement? settings = null;
                if (c.TryGetProperty("settings", out JsonElement s))
                {
                    if (s.ValueKind != JsonValueKind.Object)
                    {
                        throw new SceneFormatException($"{path}: settings of {type} must be an object");
                    }
                    // The clone is needed because the element belongs to the JsonDocument that
                    // Parse disposes; reading the uncloned element later would throw
                    // ObjectDisposedException.
                    settings = s.Clone();
                }
                components.Add(new ComponentDefinition(type, enabled, settings));
            }
        }
        // Recurses through ReadObjects with this object's path, so children are read completely
        // before their parent's record is created.
        return new ObjectDefinition(name, active, components, ReadObjects(element, "children", path));
    }

    /// <summary>
    /// The fallback covers only a missing property. A present null, number or string such as "true"
    /// is an error.
    /// </summary>
    private static bool ReadBool(JsonElement element, string property, string where, bool fallback)
    {
        if (!element.TryGetProperty(property, out JsonElement value))
        {
            return fallback;
        }
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SceneFormatException($"{where}: \"{property}\" must be true or false"),
        };
    }
}
