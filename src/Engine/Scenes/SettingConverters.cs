/*
 * Convert takes the first rule that fits: JSON null, object path, component path, registered
 * converter, then plain deserialization. References resolve through the SettingContext, so they
 * reach only the objects it holds. Bad references and failed deserialization surface as
 * SceneFormatException with the setting's location, while exceptions from a registered converter
 * pass through unchanged.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Converts scene settings to member values. Objects and components are written as paths; types with
/// a registered converter (sprites, say) use it; everything else is read as plain JSON.
/// </summary>
public sealed class SettingConverters
{
    private static readonly JsonSerializerOptions PlainJson = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        Converters = { new JsonStringEnumConverter() },
    };

    private readonly Dictionary<Type, SettingConverter> converters = new();

    /// <summary>Registers a converter for a type and the types derived from it.</summary>
    public void Register(Type type, SettingConverter converter) => converters[type] = converter;

    internal object? Convert(JsonElement value, Type type, SettingContext context)
    {
        // Tested before the type, so null yields null even for a value type, and no converter sees
        // it.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (type == typeof(SceneObject))
        {
            return FindReferenced(value, context);
        }
        // Component types are settled here, so a converter registered for one is never consulted.
        if (typeof(Component).IsAssignableFrom(type))
        {
            SceneObject target = FindReferenced(value, context);
            return target.GetComponent(type)
                ?? throw new SceneFormatException($"{context.Where}: '{value.GetString()}' has no {type.Name}");
        }
        // Walks from the type towards object, so the closest registration wins; interfaces that a
        // class implements are not searched.
        for (Type? t = type; t != null; t = t.BaseType)
        {
            if (converters.TryGetValue(t, out SettingConverter? converter))
            {
                return converter(value, type, context);
            }
        }
        try
        {
            return value.Deserialize(type, PlainJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new SceneFormatException($"{context.Where}: {value.GetRawText()} is not a {type.Name}: {e.Message}", e);
        }
    }

    private static SceneObject FindReferenced(JsonElement value, SettingContext context)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new SceneFormatException($"{context.Where}: an object reference must be a path string");
        }
        string path = value.GetString()!;
        // FindObject trims slashes at both ends, so "/Canvas/Panel/" finds "Canvas/Panel".
        return context.FindObject(path)
            ?? throw new SceneFormatException($"{context.Where}: no object at '{path}'");
    }
}
