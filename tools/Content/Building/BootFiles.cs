namespace Content.Building;

/// <summary>One bundle's group of the manifest.</summary>
public sealed record ManifestEntry(string File, IReadOnlyList<string> AssetNames, long Size, int Level, IReadOnlyList<int> Dependencies);

/// <summary>
/// The texts of the boot files. Every line ends with LF (no CR): readers split at LF, and the
/// manifest may end with one line feed after its last group.
/// </summary>
public static class BootFiles
{
    /// <summary>UTF-8 without a byte-order mark: readers take the first line as it is.</summary>
    public static readonly System.Text.UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Header written when a layout names no header and no server, so the first file line is not taken as one.</summary>
    public const string DefaultHeader = "package";

    /// <summary>Five lines per bundle: file name, asset names joined by ",", size, level, dependency indexes joined by ",".</summary>
    public static string Manifest(IEnumerable<ManifestEntry> entries) =>
        string.Concat(entries.Select(entry =>
            $"{entry.File}\n{string.Join(',', entry.AssetNames)}\n{entry.Size}\n{entry.Level}\n{string.Join(',', entry.Dependencies)}\n"));

    /// <summary>The header line (if any), the server URLs in order, then the shipped file names.</summary>
    public static string HttpDat(string? header, IReadOnlyList<string> servers, IReadOnlyList<string> shipped)
    {
        var lines = new List<string>();
        if (header is not null)
        {
            lines.Add(header);
        }
        else if (servers.Count == 0 && shipped.Count > 0)
        {
            lines.Add(DefaultHeader);
        }
        lines.AddRange(servers);
        lines.AddRange(shipped);
        return string.Concat(lines.Select(line => line + "\n"));
    }

    public static string ManifestVersion(string version) => version + "\n";

    /// <summary>Line 1 the content version, line 2 the server name when one is given.</summary>
    public static string VersionFile(string version, string? serverName) =>
        serverName is null ? version + "\n" : $"{version}\n{serverName}\n";

    public static string ManifestPath(string version) => $"res/manifest_{version}.dat";

    /// <summary>Catalogue key of an asset path: how manifests list it and how bundles name it.</summary>
    public static string CatalogueKey(string assetPath) => "Assets/Resources/" + assetPath;

    /// <summary>Scenes are stored under the name they load by: "Resources/" and the path without its extension.</summary>
    public static string SceneName(string assetPath) => "Resources/" + assetPath[..assetPath.LastIndexOf('.')];
}
