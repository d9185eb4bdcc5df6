/*
 * Reads object trees from JSON text into ObjectDefinition records and reports malformed input as
 * SceneFormatException. A caller opens a document, then passes its elements to ReadObject or
 * ReadObjects, which call each other to descend through "children". The where argument grows into
 * a path on the way down, so an error names the object at fault. Properties it does not look up
 * are ignored.
 */
using System.Text.Json;

namespace Engine.Scenes;

internal static class SceneJson
{
    /// <summary>
    /// The caller owns the returned document and must dispose it; elements read from it stop
    /// working then.
    /// </summary>
    public static JsonDocument Open(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SceneFormatException($"Not valid JSON: {e.Message}", e);
        }
    }

    public static string RequiredString(JsonElement element, string property, string where)
    {
        // The kind test must come first, since TryGetProperty throws InvalidOperationException on
        // anything but an object.
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty(property, out JsonElement value)
            || value.ValueKind != JsonValueKind.String)
        {
            throw new SceneFormatException($"{where}: \"{property}\" must be a string");
        }
        return value.GetString()!;
    }

    public static IReadOnlyList<ObjectDefinition> ReadObjects(JsonElement parent, string property, string where)
    {
        // A missing list counts as empty, but an explicit null is an error.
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

    public static ObjectDefinition ReadObject(JsonElement element, string where)
    {
        // Also proves that element is an object, which the lookups below rely on.
        string name = RequiredString(element, "name", where + " object");
        // With where "template" and name "Door", errors in a child "Handle" are reported at
        // template/Door/Handle.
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
                string type = RequiredString(c, "type", path + " component");
                bool enabled = ReadBool(c, "enabled", path, true);
                JsonElement? settings = null;
                if (c.TryGetProperty("settings", out JsonElement s))
                {
                    if (s.ValueKind != JsonValueKind.Object)
                    {
                        throw new SceneFormatException($"{path}: settings of {type} must be an object");
                    }
                    // The clone outlives the JsonDocument, which TemplateDefinition.Parse disposes
                    // as it returns.
                    settings = s.Clone();
                }
                components.Add(new ComponentDefinition(type, enabled, settings));
            }
        }
        return new ObjectDefinition(name, active, components, ReadObjects(element, "children", path));
    }

    private static bool ReadBool(JsonElement element, string property, string where, bool fallback)
    {
        // Only absence gives the fallback; null, 0 or a quoted "true" throws.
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
