using System.Globalization;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Shell.Assets;

/// <summary>
/// The shell's assets: the bundle catalogue built from the manifest, the download queue and the
/// loading service. With a content server it works from asset bundles ("bundle mode"); without one
/// every asset comes from the built-in resources.
/// </summary>
public static partial class ResManager
{
    /// <summary>Prefix of catalogue keys.</summary>
    public const string AB_RESOURCES_PATH = "Assets/Resources/";

    /// <summary>Prefix of scene names.</summary>
    public const string RESOURCES_PATH = "Resources/";

    private const int LinesPerBundle = 5;

    /// <summary>Every bundle of the manifest, in manifest order (index = position).</summary>
    public static readonly List<ResItem> resItemList = new();

    /// <summary>Catalogue: asset name (catalogue-key form) to the bundle that holds it.</summary>
    public static Dictionary<string, ResItem> resDict = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string> resourcesPathDict = new(StringComparer.Ordinal);

    private static readonly Dictionary<string, string> ABresourcesPathDict = new(StringComparer.Ordinal);

    private static string? httpUrl;

    /// <summary>True once the catalogue has been built for a content server.</summary>
    public static bool isAbMode => httpUrl != null;

    public static string? GetHttpUrl() => httpUrl;

    /// <summary>
    /// Builds the catalogue from the manifest's lines, the package's file list and what the
    /// persistent-data folder already holds. Without a server URL the catalogue stays empty and every
    /// asset comes from the built-in resources. A malformed manifest raises
    /// <see cref="ManifestFormatException"/> and leaves the catalogue as it was.
    /// </summary>
    public static void PrepareForAb(string? httpUrl, string[] manifestLineAry, List<string> streamingAssetsFileList)
    {
        if (httpUrl == null)
        {
            ResManager.httpUrl = null;
            return;
        }
        List<ResItem> items = ParseManifest(manifestLineAry);
        ApplicationInfo application = EngineHost.Current.Application;
        var shipped = new HashSet<string>(streamingAssetsFileList, StringComparer.Ordinal);
        Dictionary<string, long> stored = ScanPersistentFolder(application.PersistentDataPath);
        var inPackage = new PathGuard(application.StreamingAssetsPath);
        var inData = new PathGuard(application.PersistentDataPath);
        int names = 0;
        foreach (ResItem item in items)
        {
            names += item.resFileNameList.Length;
            item.abUrl = httpUrl + "/" + item.abFileName;
            bool acceptable = BundleNames.IsAcceptable(item.abFileName);
            if (shipped.Contains(item.abFileName))
            {
                item.abFile = GetStreamingPath(item.abFileName);
                item.isPathRefused = !acceptable || !inPackage.Contains(item.abFile);
                item.abFileExists = !item.isPathRefused;
            }
            else
            {
                item.abFile = GetPersistentPath(item.abFileName);
                item.isPathRefused = !acceptable || !inData.Contains(item.abFile);
                item.abFileExists = !item.isPathRefused && IsStoredWhole(item, stored);
            }
            if (item.isPathRefused)
            {
                item.isDownloadError = true;
                Log.Error($"Bundle file name refused, it is not a plain path below res/: {item.abFileName}");
            }
        }
        ResManager.httpUrl = httpUrl;
        resItemList.Clear();
        resItemList.AddRange(items);
        IndexDownloadTargets(items);
        resDict.Clear();
        resDict.EnsureCapacity(names);
        foreach (ResItem item in items)
        {
            foreach (string name in item.resFileNameList)
            {
                resDict[name] = item;
            }
        }
    }

    public static string GetPersistentPath(string path) =>
        JoinPath(EngineHost.Current.Application.PersistentDataPath, path);

    public static string GetStreamingPath(string path) =>
        JoinPath(EngineHost.Current.Application.StreamingAssetsPath, path);

    public static string GetDataPath(string path) =>
        JoinPath(EngineHost.Current.Application.DataPath, path);

    /// <summary>The bundle that holds <paramref name="asset"/>, or null; nothing is opened.</summary>
    public static ResItem? GetResItem(string asset) =>
        resDict.TryGetValue(GetABResourcesPath(asset), out ResItem? item) ? item : null;

    /// <summary>Forgets the catalogue, the queue and the server, as at the start of the process.</summary>
    internal static void Reset()
    {
        httpUrl = null;
        foreach (ResItem item in resItemList)
        {
            item.assetBundle?.Unload(true);
        }
        resItemList.Clear();
        resDict = new Dictionary<string, ResItem>(StringComparer.Ordinal);
        resourcesPathDict.Clear();
        ABresourcesPathDict.Clear();
        ResetQueue();
    }

    private static string GetABResourcesPath(string path)
    {
        // Shared assets are asked for again and again; their keys are built once.
        if (!path.Contains("Common", StringComparison.Ordinal))
        {
            return AB_RESOURCES_PATH + path;
        }
        if (!ABresourcesPathDict.TryGetValue(path, out string? key))
        {
            key = AB_RESOURCES_PATH + path;
            ABresourcesPathDict[path] = key;
        }
        return key;
    }

    /// <summary>The built-in resource path: the asset path without its extension.</summary>
    private static string GetResourcesPath(string path)
    {
        if (!path.Contains("Common", StringComparison.Ordinal))
        {
            return WithoutExtension(path);
        }
        if (!resourcesPathDict.TryGetValue(path, out string? result))
        {
            result = WithoutExtension(path);
            resourcesPathDict[path] = result;
        }
        return result;
    }

    private static string WithoutExtension(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    private static string JoinPath(string folder, string path) =>
        Path.Combine(folder, path).Replace(Path.DirectorySeparatorChar, '/');

    private static List<ResItem> ParseManifest(string[] lines)
    {
        int count = lines.Length;
        // One final empty line is what a trailing line feed leaves behind.
        if (count % LinesPerBundle == 1 && lines[count - 1].Length == 0)
        {
            count--;
        }
        if (count == 0)
        {
            throw new ManifestFormatException("Manifest lists no bundle");
        }
        if (count % LinesPerBundle != 0)
        {
            throw new ManifestFormatException(
                $"Manifest has {lines.Length} lines, which is not five lines per bundle");
        }
        int bundles = count / LinesPerBundle;
        var items = new List<ResItem>(bundles);
        // Dependencies are kept per file name: a later group with the same name decides for both.
        var dependencyLines = new Dictionary<string, int>(bundles, StringComparer.Ordinal);
        for (int i = 0; i < count; i += LinesPerBundle)
        {
            var item = new ResItem(
                lines[i],
                lines[i + 1].Split(','),
                ParseInteger(lines[i + 2], i + 3, "size"),
                ParseInteger(lines[i + 3], i + 4, "level"));
            items.Add(item);
            dependencyLines[item.abFileName] = i + 4;
        }
        foreach (ResItem item in items)
        {
            int lineIndex = dependencyLines[item.abFileName];
            string line = lines[lineIndex];
            if (line.Length == 0)
            {
                continue;
            }
            string[] pieces = line.Split(',');
            var dependencies = new ResItem[pieces.Length];
            for (int d = 0; d < pieces.Length; d++)
            {
                int index = ParseInteger(pieces[d], lineIndex + 1, "dependency");
                if (index < 0 || index >= items.Count)
                {
                    throw new ManifestFormatException(
                        $"Manifest line {lineIndex + 1}: dependency {index} is not a bundle index (0 to {items.Count - 1})");
                }
                dependencies[d] = items[index];
            }
            item.depResItemList = dependencies;
        }
        return items;
    }

    private static int ParseInteger(string text, int lineNumber, string what)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            throw new ManifestFormatException($"Manifest line {lineNumber}: the {what} '{text}' is not an integer");
        }
        return value;
    }

    /// <summary>
    /// Full paths, with "/" separators, and sizes of the stored files below folders whose path
    /// contains "/res", leaving out temporary, hidden and backup files.
    /// </summary>
    private static Dictionary<string, long> ScanPersistentFolder(string folder)
    {
        var found = new Dictionary<string, long>(StringComparer.Ordinal);
        ScanFolder(new DirectoryInfo(folder), found);
        return found;
    }

    /// <summary>
    /// A stored bundle counts as present only at the manifest's size: a shorter (or longer) file
    /// is what a cut transfer or a damaged disk leaves, and is downloaded again.
    /// </summary>
    private static bool IsStoredWhole(ResItem item, Dictionary<string, long> stored)
    {
        if (!stored.TryGetValue(item.abFile, out long length))
        {
            return false;
        }
        if (length != item.size)
        {
            Log.Warning($"Stored bundle {item.abFile} is {length} bytes, the manifest says {item.size}: it is downloaded again");
            return false;
        }
        return true;
    }

    private static void ScanFolder(DirectoryInfo folder, Dictionary<string, long> found)
    {
        FileInfo[] files;
        DirectoryInfo[] folders;
        try
        {
            files = folder.GetFiles();
            folders = folder.GetDirectories();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException or UnauthorizedAccessException)
        {
            // A folder that vanishes or may not be read while we look is simply not there.
            return;
        }
        foreach (FileInfo file in files)
        {
            string name = file.Name;
            string path = file.FullName.Replace(Path.DirectorySeparatorChar, '/');
            if (name.EndsWith('~') || name.StartsWith('.') || name.EndsWith("_tmp", StringComparison.Ordinal)
                || name.EndsWith(".tmp", StringComparison.Ordinal) || !path.Contains("/res/", StringComparison.Ordinal))
            {
                continue;
            }
            // The size comes with the folder listing.
            found[path] = file.Length;
        }
        foreach (DirectoryInfo sub in folders)
        {
            if (sub.FullName.Replace(Path.DirectorySeparatorChar, '/').Contains("/res", StringComparison.Ordinal))
            {
                ScanFolder(sub, found);
            }
        }
    }
}
