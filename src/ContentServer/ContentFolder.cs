using System.Text.RegularExpressions;

namespace ContentServer;

/// <summary>
/// Maps request paths to files of a content folder. A version-file path (any 32 lower-case hex digits)
/// maps to versions/APP_VERSION.dat; every other path is a file below the folder. Nothing outside the
/// folder is ever mapped.
/// </summary>
public sealed partial class ContentFolder
{
    /// <summary>Subfolder that holds one version file per application version.</summary>
    public const string VersionsFolder = "versions";

    private readonly string root;

    public ContentFolder(string folder)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"content folder {root} does not exist");
        }
    }

    public string Root => root;

    /// <summary>The file a request path names, or null when there is none (missing, a folder, outside the folder, malformed).</summary>
    public string? Resolve(string requestPath)
    {
        var relative = ToRelativePath(requestPath);
        if (relative is null)
        {
            return null;
        }
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }
        return File.Exists(full) ? full : null;
    }

    /// <summary>The path below the folder for a request path (query dropped, percent-decoded), or null.</summary>
    public static string? ToRelativePath(string requestPath)
    {
        var end = requestPath.IndexOfAny(['?', '#']);
        var path = end < 0 ? requestPath : requestPath[..end];
        if (!path.StartsWith('/'))
        {
            return null;
        }
        string decoded;
        try
        {
            decoded = Uri.UnescapeDataString(path);
        }
        catch (UriFormatException)
        {
            return null;
        }
        if (decoded.Contains('\0'))
        {
            return null;
        }
        var version = VersionPath().Match(decoded);
        if (version.Success)
        {
            return VersionsFolder + "/" + version.Groups[1].Value + ".dat";
        }
        return decoded.TrimStart('/');
    }

    [GeneratedRegex("^/rs_[0-9a-f]{32}_re/([^/]+)\\.dat$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPath();
}
