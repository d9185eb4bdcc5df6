using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Assets;

/// <summary>
/// Collects assets by name and kind and writes them as one bundle file. The content tool builds
/// bundles with it; <see cref="AssetBundle.Open"/> reads them.
/// </summary>
public sealed partial class BundleWriter
{
    // A fixed entry time keeps the same assets producing the same bundle bytes.
    private static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Name, AssetKind Kind, byte[] Data)> assets = new();
    private readonly HashSet<string> names = new(StringComparer.Ordinal);

    public int Count => assets.Count;

    public IEnumerable<string> Names => assets.Select(a => a.Name);

    /// <summary>Adds an asset; its name must be new to this bundle. The bytes are copied.</summary>
    public void Add(string name, AssetKind kind, ReadOnlySpan<byte> data)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new ArgumentException("An asset needs a name", nameof(name));
        }
        if (!Enum.IsDefined(kind))
        {
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an asset kind");
        }
        if (!names.Add(name))
        {
            throw new ArgumentException($"The bundle already holds an asset named '{name}'", nameof(name));
        }
        assets.Add((name, kind, data.ToArray()));
    }

    /// <summary>Adds text (a template, a scene, beat timing or a text asset) stored as UTF-8.</summary>
    public void Add(string name, AssetKind kind, string text) => Add(name, kind, Encoding.UTF8.GetBytes(text));

    public void AddFile(string name, AssetKind kind, string sourcePath) => Add(name, kind, File.ReadAllBytes(sourcePath));

    /// <summary>Adds a file with the kind its extension suggests first (".json" is text).</summary>
    public void AddFile(string name, string sourcePath)
    {
        IReadOnlyList<AssetKind> kinds = AssetKinds.ForExtension(Path.GetExtension(sourcePath));
        if (kinds.Count == 0)
        {
            throw new ArgumentException($"No asset kind is known for the extension of '{sourcePath}'", nameof(sourcePath));
        }
        AddFile(name, kinds[0], sourcePath);
    }

    /// <summary>
    /// Writes the bundle to <paramref name="path"/>: into a temporary file beside it, flushed to disk,
    /// then moved over the target, so the target is never seen half-written.
    /// </summary>
    public void Write(string path)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temporary = $"{full}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                WriteArchive(file);
                file.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch
        {
            File.Delete(temporary);
            throw;
        }
    }

    private void WriteArchive(Stream output)
    {
        var entries = new List<BundleEntry>();
        for (int i = 0; i < assets.Count; i++)
        {
            (string name, AssetKind kind, byte[] data) = assets[i];
            entries.Add(new BundleEntry(name, kind, EntryPathFor(i, name), data.Length, Convert.ToHexStringLower(SHA256.HashData(data))));
        }
        using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        AddEntry(archive, BundleIndex.EntryPath, BundleIndex.Write(entries), CompressionLevel.Optimal);
        for (int i = 0; i < assets.Count; i++)
        {
            (_, AssetKind kind, byte[] data) = assets[i];
            // Images and OGG sound are compressed already; deflating them again only costs time.
            CompressionLevel level = kind is AssetKind.Sprite || (kind is AssetKind.AudioClip && data.AsSpan().StartsWith("OggS"u8))
                ? CompressionLevel.NoCompression
                : CompressionLevel.Optimal;
            AddEntry(archive, entries[i].EntryPath, data, level);
        }
    }

    private static void AddEntry(ZipArchive archive, string path, byte[] data, CompressionLevel level)
    {
        ZipArchiveEntry entry = archive.CreateEntry(path, level);
        entry.LastWriteTime = EntryTime;
        using Stream stream = entry.Open();
        stream.Write(data);
    }

    /// <summary>Entries are numbered; a plain extension of the name is kept so the archive reads well in a zip tool.</summary>
    private static string EntryPathFor(int index, string name)
    {
        string extension = Path.GetExtension(name);
        return PlainExtension().IsMatch(extension) ? $"assets/{index}{extension}" : $"assets/{index}";
    }

    [GeneratedRegex(@"^\.[A-Za-z0-9]{1,10}$")]
    private static partial Regex PlainExtension();
}
