using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// An open bundle file: assets loaded by name and kind, and scenes the engine can load by name
/// while it stays open. Each asset is decoded once and handed out again until the bundle is
/// unloaded. A file is open at most once at a time; bundles are used on the main thread.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Lock Gate = new();
    private static readonly List<AssetBundle> Opened = new();

    private readonly FileStream file;
    private readonly ZipArchive archive;
    private readonly Dictionary<string, BundleEntry> entries;
    private readonly Dictionary<string, Asset> loaded = new(StringComparer.Ordinal);
    private readonly EngineHost? host;
    private readonly Func<string, SceneDefinition?>? sceneSource;

    private AssetBundle(string path, FileStream file, ZipArchive archive, List<BundleEntry> index, EngineHost? host)
    {
        FilePath = path;
        this.file = file;
        this.archive = archive;
        entries = index.ToDictionary(e => e.Name, StringComparer.Ordinal);
        AssetNames = index.Select(e => e.Name).ToArray();
        this.host = host;
        if (host != null && index.Any(e => e.Kind == AssetKind.Scene))
        {
            sceneSource = FindScene;
            host.Scenes.AddSource(sceneSource);
        }
    }

    /// <summary>The full path of the bundle file.</summary>
    public string FilePath { get; }

    /// <summary>The names of the assets and scenes in the bundle, in the order they were written.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsUnloaded { get; private set; }

    /// <summary>The bundles open now, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> OpenBundles
    {
        get
        {
            lock (Gate)
            {
                return Opened.ToArray();
            }
        }
    }

    private static StringComparer PathComparer =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparer.OrdinalIgnoreCase : StringComparer.Ordinal;

    /// <summary>
    /// Opens a bundle file and checks every asset in it against its index. Returns null, with an
    /// error in the log naming the file and the reason, when the file is missing, truncated,
    /// corrupt, has a bad index, or is already open. Its scenes join the running engine's scenes.
    /// </summary>
    public static AssetBundle? Open(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Log.Error($"Asset bundle '{path}' could not be opened: the path is not valid ({e.Message})");
            return null;
        }
        lock (Gate)
        {
            if (Opened.Exists(b => PathComparer.Equals(b.FilePath, full)))
            {
                Log.Error($"Asset bundle '{full}' could not be opened: it is already open; unload it first");
                return null;
            }
            if (!File.Exists(full))
            {
                Log.Error($"Asset bundle '{full}' could not be opened: the file does not exist");
                return null;
            }
            FileStream? stream = null;
            ZipArchive? archive = null;
            try
            {
                stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
                archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                List<BundleEntry> index = ReadIndex(archive);
                foreach (BundleEntry entry in index)
                {
                    ReadVerified(archive, entry);
                }
                var bundle = new AssetBundle(full, stream, archive, index, EngineHost.IsRunning ? EngineHost.Current : null);
                Opened.Add(bundle);
                return bundle;
            }
            catch (Exception e)
            {
                // Whatever a damaged file throws, opening it reports and returns nothing.
                archive?.Dispose();
                stream?.Dispose();
                Log.Error($"Asset bundle '{full}' could not be opened: {Describe(e)}");
                return null;
            }
        }
    }

    /// <summary>
    /// Checks bundle bytes the way <see cref="Open"/> checks a file (index, every asset against it),
    /// without opening anything: null when they are a whole bundle, else why not.
    /// </summary>
    public static string? Check(byte[] data)
    {
        try
        {
            using var archive = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            foreach (BundleEntry entry in ReadIndex(archive))
            {
                ReadVerified(archive, entry);
            }
            return null;
        }
        catch (Exception e)
        {
            return Describe(e);
        }
    }

    /// <summary>Unloads every open bundle, keeping or destroying what was loaded from them.</summary>
    public static void UnloadAll(bool destroyLoadedAssets)
    {
        foreach (AssetBundle bundle in OpenBundles)
        {
            bundle.Unload(destroyLoadedAssets);
        }
    }

    public bool Contains(string name) => entries.ContainsKey(name);

    /// <summary>The kind of the named asset, or null when the bundle has no such asset.</summary>
    public AssetKind? KindOf(string name) => entries.TryGetValue(name, out BundleEntry? entry) ? entry.Kind : null;

    public T? Load<T>(string name) where T : Asset => Load(name, typeof(T)) as T;

    /// <summary>
    /// The named asset, when it is of a kind that loads as <paramref name="type"/>; null when the
    /// bundle does not hold it or holds it as another kind. Bytes that fail to decode are logged.
    /// </summary>
    public Asset? Load(string name, Type type)
    {
        if (IsUnloaded)
        {
            Log.Error($"Asset bundle '{FilePath}' is unloaded; '{name}' cannot be loaded from it");
            return null;
        }
        if (!entries.TryGetValue(name, out BundleEntry? entry) || !AssetKinds.Satisfies(entry.Kind, type))
        {
            return null;
        }
        if (loaded.TryGetValue(name, out Asset? asset) && !asset.IsDestroyed)
        {
            return asset;
        }
        try
        {
            asset = AssetDecoder.Decode(name, entry.Kind, ReadVerified(archive, entry));
        }
        catch (Exception e)
        {
            Log.Error($"Asset '{name}' in bundle '{FilePath}' could not be loaded: {Describe(e)}");
            return null;
        }
        loaded[name] = asset;
        return asset;
    }

    /// <summary>
    /// Closes the bundle: its scenes stop being loadable and nothing more loads from it. Assets
    /// already loaded are destroyed when <paramref name="destroyLoadedAssets"/> is true, and stay
    /// usable otherwise. A second unload does nothing.
    /// </summary>
    public void Unload(bool destroyLoadedAssets)
    {
        if (IsUnloaded)
        {
            return;
        }
        IsUnloaded = true;
        lock (Gate)
        {
            Opened.Remove(this);
        }
        if (sceneSource != null)
        {
            host!.Scenes.RemoveSource(sceneSource);
        }
        archive.Dispose();
        file.Dispose();
        if (destroyLoadedAssets)
        {
            foreach (Asset asset in loaded.Values)
            {
                asset.Destroy();
            }
        }
        loaded.Clear();
    }

    public override string ToString() => $"AssetBundle '{FilePath}'";

    /// <summary>The named asset from the first open bundle that holds it as a fitting kind.</summary>
    internal static Asset? LoadFromOpenBundles(string name, Type type)
    {
        foreach (AssetBundle bundle in OpenBundles)
        {
            if (bundle.entries.TryGetValue(name, out BundleEntry? entry) && AssetKinds.Satisfies(entry.Kind, type))
            {
                return bundle.Load(name, type);
            }
        }
        return null;
    }

    private SceneDefinition? FindScene(string name) =>
        !IsUnloaded && KindOf(name) == AssetKind.Scene ? Load<SceneAsset>(name)?.Definition : null;

    private static List<BundleEntry> ReadIndex(ZipArchive archive)
    {
        ZipArchiveEntry indexEntry = archive.GetEntry(BundleIndex.EntryPath)
            ?? throw new InvalidDataException($"it has no \"{BundleIndex.EntryPath}\"");
        const int MaxIndexBytes = 16 << 20;
        if (indexEntry.Length > MaxIndexBytes)
        {
            throw new InvalidDataException("its index is implausibly large");
        }
        return BundleIndex.Read(ReadEntry(indexEntry, indexEntry.Length, BundleIndex.EntryPath));
    }

    /// <summary>Reads an asset's bytes and checks their length and SHA-256 against the index.</summary>
    private static byte[] ReadVerified(ZipArchive archive, BundleEntry entry)
    {
        ZipArchiveEntry zipEntry = archive.GetEntry(entry.EntryPath)
            ?? throw new InvalidDataException($"asset '{entry.Name}' has no archive entry '{entry.EntryPath}'");
        if (zipEntry.Length != entry.Size || entry.Size > Array.MaxLength)
        {
            throw new InvalidDataException($"asset '{entry.Name}' is {zipEntry.Length} bytes, the index says {entry.Size}");
        }
        // Deflate cannot expand more than about 1032 to 1; a larger claim is forged and would only exhaust memory.
        if (zipEntry.Length > zipEntry.CompressedLength * 1100 + 1024)
        {
            throw new InvalidDataException($"asset '{entry.Name}' claims {zipEntry.Length} bytes from {zipEntry.CompressedLength} stored");
        }
        byte[] data = ReadEntry(zipEntry, entry.Size, entry.Name);
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(data)), entry.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new InvalidDataException($"asset '{entry.Name}' does not match its checksum");
        }
        return data;
    }

    /// <summary>Reads an archive entry whole and checks it against the archive's CRC-32, which the index has no other guard for.</summary>
    private static byte[] ReadEntry(ZipArchiveEntry zipEntry, long length, string what)
    {
        byte[] data;
        using (Stream stream = zipEntry.Open())
        {
            data = ReadExactly(stream, length, what);
        }
        if (Crc32.HashToUInt32(data) != zipEntry.Crc32)
        {
            throw new InvalidDataException($"'{what}' does not match its CRC-32");
        }
        return data;
    }

    private static byte[] ReadExactly(Stream stream, long length, string what)
    {
        var data = new byte[length];
        int total = 0;
        while (total < data.Length)
        {
            int read = stream.Read(data, total, data.Length - total);
            if (read == 0)
            {
                throw new InvalidDataException($"'{what}' ends after {total} of {length} bytes");
            }
            total += read;
        }
        if (stream.ReadByte() != -1)
        {
            throw new InvalidDataException($"'{what}' is longer than {length} bytes");
        }
        return data;
    }

    private static string Describe(Exception e) => e switch
    {
        InvalidDataException or AssetFormatException => e.Message,
        _ => $"{e.GetType().Name}: {e.Message}",
    };
}
