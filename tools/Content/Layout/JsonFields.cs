/*
 * Pairs a JSON object with its place in the file, so that a failed read throws a LayoutException
 * naming a spot such as layout.bundles[2].file. Of is the checked way in: it refuses non-objects
 * and unknown members, after which the typed reads can rely on an object. Has decides presence for
 * those reads, and Array hands out items with their places, ready to be passed to Of again for
 * nested objects.
 */
using System.Text.Json;

namespace Content.Layout;

/// <summary>Typed reads of a JSON object's members that fail with the member's place in the file.</summary>
internal readonly struct JsonFields(JsonElement element, string where)
{
    public string Where => where;

    public static JsonFields Of(JsonElement element, string where, params string[] allowed)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new LayoutException($"{where}: expected an object");
        }
        foreach (var property in element.EnumerateObject())
        {
            // The comparison is case-sensitive, so "Path" is refused where "path" is known. A
            // misspelled optional member therefore fails instead of quietly taking its default.
            if (!allowed.Contains(property.Name, StringComparer.Ordinal))
            {
                throw new LayoutException($"{where}: unknown member \"{property.Name}\" (known: {string.Join(", ", allowed)})");
            }
        }
        return new JsonFields(element, where);
    }

    public string At(string name) => $"{where}.{name}";

    /// <summary>
    /// An explicit null counts as absent: optional reads then return null and required ones fail as
    /// missing.
    /// </summary>
    public bool Has(string name) => element.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null;

    public string String(string name) => OptionalString(name) ?? throw new LayoutException($"{At(name)}: missing");

    public string? OptionalString(string name)
    {
        if (!Has(name))
        {
            return null;
        }
        var value = element.GetProperty(name);
        return value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new LayoutException($"{At(name)}: expected a string");
    }

    public int Int(string name) => OptionalInt(name) ?? throw new LayoutException($"{At(name)}: missing");

    public int? OptionalInt(string name)
    {
        if (!Has(name))
        {
            return null;
        }
        var value = element.GetProperty(name);
        // The kind is tested first because TryGetInt32 throws on an element that is not a number.
        // It returns false for 1.5 or 3000000000, which ends in the same message.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw new LayoutException($"{At(name)}: expected a 32-bit integer");
    }

    /// <summary>The array's items (empty when the member is absent).</summary>
    public IEnumerable<(JsonElement Item, string Where)> Array(string name, bool required = false)
    {
        if (!Has(name))
        {
            if (required)
            {
                throw new LayoutException($"{At(name)}: missing");
            }
            return [];
        }
        var value = element.GetProperty(name);
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw new LayoutException($"{At(name)}: expected an array");
        }
        // A lambda in a struct cannot use the instance, so the place is put into a local first.
        // The second item of layout.bundles becomes layout.bundles[1].
        var at = At(name);
        return value.EnumerateArray().Select((item, index) => (item, $"{at}[{index}]")).ToArray();
    }

    public IReadOnlyList<string> Strings(string name, bool required = false) =>
        Array(name, required).Select(entry => entry.Item.ValueKind == JsonValueKind.String
            ? entry.Item.GetString()!
            : throw new LayoutException($"{entry.Where}: expected a string")).ToArray();

    public JsonFields Object(string name, params string[] allowed) =>
        Has(name) ? Of(element.GetProperty(name), At(name), allowed) : throw new LayoutException($"{At(name)}: missing");
}
