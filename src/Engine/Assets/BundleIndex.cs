/*
 * Converts between a bundle's list of entries and the UTF-8 JSON stored beside the assets. Write
 * emits the entries in list order, and Read returns them in that same order, which AssetBundle
 * exposes as its asset names. Read works from the outside in: format name, version, then each
 * entry, stopping at the first problem. It checks only the index itself; AssetBundle compares
 * sizes and checksums with the archive afterwards.
 */
using System.Text.Json;

namespace Engine.Assets;

/// <summary>
/// The index of a bundle, stored as "index.json" in the archive:
/// <c>{"format": "asset-bundle", "version": 1, "assets": [{"name", "kind", "entry", "size", "sha256"}]}</c>.
/// </summary>
internal static class BundleIndex
{
    public const string EntryPath = "index.json";
    public const string FormatName = "asset-bundle";
    /// <summary>
    /// Read accepts exactly this number, so raising it makes bundles written with the previous one
    /// unreadable.
    /// </summary>
    public const int Version = 1;

    public static byte[] Write(IReadOnlyList<BundleEntry> entries)
    {
        using var buffer = new MemoryStream();
        // The inner using block ends before the buffer is copied, because disposing the writer
        // flushes its pending JSON into the stream.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("format", FormatName);
            json.WriteNumber("version", Version);
            json.WriteStartArray("assets");
            foreach (BundleEntry entry in entries)
            {
                json.WriteStartObject();
                json.WriteString("name", entry.Name);
                json.WriteString("kind", AssetKinds.NameOf(entry.Kind));
                json.WriteString("entry", entry.EntryPath);
                json.WriteNumber("size", entry.Size);
                json.WriteString("sha256", entry.Sha256);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Reads an index; a malformed one raises <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static List<BundleEntry> Read(byte[] json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            JsonElement root = document.RootElement;
            // The kind checks come first because TryGetProperty throws on a non-object and
            // GetString on a number; this way both get the clearer format message.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String
                || format.GetString() != FormatName)
            {
                throw new InvalidDataException($"the index is not of the \"{FormatName}\" format");
            }
            int version = root.GetProperty("version").GetInt32();
            if (version != Version)
            {
                throw new InvalidDataException($"index version {version} is not supported (this engine reads version {Version})");
            }
            var entries = new List<BundleEntry>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonElement item in root.GetProperty("assets").EnumerateArray())
            {
                // A JSON null becomes an empty string here, which the completeness check below
                // rejects.
                string name = item.GetProperty("name").GetString() ?? "";
                string kindName = item.GetProperty("kind").GetString() ?? "";
                AssetKind kind = AssetKinds.Parse(kindName)
                    ?? throw new InvalidDataException($"asset '{name}' has the unknown kind '{kindName}'");
                string entry = item.GetProperty("entry").GetString() ?? "";
                long size = item.GetProperty("size").GetInt64();
                string sha = item.GetProperty("sha256").GetString() ?? "";
                // A size of 0 is valid, for an empty asset. SHA-256 is 32 bytes, hence 64 hex
                // digits.
                if (name.Length == 0 || entry.Length == 0 || size < 0 || sha.Length != 64)
                {
                    throw new InvalidDataException($"the index entry of '{name}' is incomplete");
                }
                // AssetBundle keys a dictionary by name with the same ordinal comparison, so names
                // must be unique; "a" and "A" count as different.
                if (!names.Add(name))
                {
                    throw new InvalidDataException($"the index lists '{name}' twice");
                }
                entries.Add(new BundleEntry(name, kind, entry, size, sha));
            }
            return entries;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"the index is malformed: {e.Message}", e);
        }
    }
}
