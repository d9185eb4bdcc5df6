using System.Text.Json;
using Engine.Diagnostics;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// The assets that ship in a folder of the package (its "Resources" folder by default), loaded by
/// path without extension and kind: <c>Load&lt;Sprite&gt;("ui/bg")</c> reads "ui/bg.png". A loaded
/// asset is handed out again for the same path and kind until it is unloaded.
/// </summary>
public sealed class BuiltInResources
{
    private readonly Dictionary<(string File, AssetKind Kind), Asset> cache = new();
    private string folder;

    public BuiltInResources(string folder)
    {
        this.folder = Path.GetFullPath(folder);
    }

    /// <summary>The folder resources are read from; changing it forgets what was loaded from the old one.</summary>
    public string Folder
    {
        get => folder;
        set
        {
            folder = Path.GetFullPath(value);
            cache.Clear();
        }
    }

    public T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

    /// <summary>
    /// The resource at <paramref name="path"/> (folders and a file name without extension, separated by
    /// "/") that loads as <paramref name="type"/>, or null when there is none. A file that fails to
    /// decode is logged and gives null.
    /// </summary>
    public Asset? Load(string path, Type type)
    {
        (string File, AssetKind Kind)? found = Find(path, type);
        if (found is not { } key)
        {
            return null;
        }
        if (cache.TryGetValue(key, out Asset? asset) && !asset.IsDestroyed)
        {
            return asset;
        }
        try
        {
            asset = AssetDecoder.Decode(path, key.Kind, File.ReadAllBytes(key.File));
        }
        catch (Exception e) when (e is AssetFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Built-in resource '{path}' ({key.File}) could not be loaded: {e.Message}");
            return null;
        }
        cache[key] = asset;
        return asset;
    }

    /// <summary>Destroys a loaded resource; the next load of its path reads the file again.</summary>
    public void Unload(Asset asset)
    {
        foreach (var pair in cache.Where(p => ReferenceEquals(p.Value, asset)).ToArray())
        {
            cache.Remove(pair.Key);
        }
        asset.Destroy();
    }

    /// <summary>Destroys every loaded resource.</summary>
    public void UnloadAll()
    {
        foreach (Asset asset in cache.Values)
        {
            asset.Destroy();
        }
        cache.Clear();
    }

    /// <summary>
    /// Lets scene and template settings of asset type name an asset by string: the name of an asset
    /// in an open bundle ("Assets/Resources/ui/bg.png"), else a built-in resource path ("ui/bg").
    /// An asset that cannot be found is logged and the setting left empty.
    /// </summary>
    public void RegisterSceneSettings(SettingConverters converters) =>
        converters.Register(typeof(Asset), ConvertSetting);

    private object? ConvertSetting(JsonElement value, Type targetType, SettingContext context)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            throw new SceneFormatException($"{context.Where}: a {targetType.Name} is named by a string");
        }
        string name = value.GetString()!;
        Asset? asset = AssetBundle.LoadFromOpenBundles(name, targetType) ?? Load(name, targetType);
        if (asset == null)
        {
            Log.Error($"{context.Where}: no {targetType.Name} '{name}' in an open bundle or the built-in resources");
        }
        return asset;
    }

    private (string File, AssetKind Kind)? Find(string path, Type type)
    {
        if (!IsSafe(path))
        {
            Log.Warning($"Built-in resource path '{path}' is not a relative path of folder and file names");
            return null;
        }
        int slash = path.LastIndexOf('/');
        string directory = slash < 0 ? folder : Path.Combine(folder, path[..slash]);
        string stem = path[(slash + 1)..];
        if (!Directory.Exists(directory))
        {
            return null;
        }
        string[] files = Directory.GetFiles(directory, stem + ".*");
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string file in files)
        {
            if (Path.GetFileNameWithoutExtension(file) != stem)
            {
                continue;
            }
            foreach (AssetKind kind in AssetKinds.ForExtension(Path.GetExtension(file)))
            {
                if (AssetKinds.Satisfies(kind, type))
                {
                    return (file, kind);
                }
            }
        }
        return null;
    }

    /// <summary>Only plain relative names: the path comes from game code and must stay inside the folder.</summary>
    private static bool IsSafe(string path)
    {
        if (path.Length == 0 || path.Contains('\\') || path.Contains(':') || path.Contains('*') || path.Contains('?'))
        {
            return false;
        }
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }
        return true;
    }
}
