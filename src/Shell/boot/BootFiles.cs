namespace Shell.Boot;

/// <summary>The server list of "http.dat": content servers in file order and the files that ship in the package.</summary>
public sealed record ServerList(List<string> HttpUrls, List<string> FileList);

/// <summary>What a content server's version file says: the content version and the server's name.</summary>
public sealed record VersionFile(string Version, string Server);

/// <summary>
/// Readers of the small text files the boot works from: the server list that ships in the package
/// and the version file a content server answers with.
/// </summary>
public static class BootFiles
{
    public const string DefaultServerName = "cs";

    /// <summary>Whether a line of the server list is a content server's base URL (case-sensitive).</summary>
    public static bool IsUrl(string line) => line.StartsWith("https://", StringComparison.Ordinal) || line.StartsWith("http://", StringComparison.Ordinal);

    /// <summary>
    /// Splits the text into lines: white space removed at both ends, CR LF turned into LF, split at
    /// LF with empty lines kept. Lines are not trimmed one by one.
    /// </summary>
    public static List<string> SplitServerListLines(string text) =>
        text.Trim().Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();

    /// <summary>
    /// Reads "http.dat": an optional header line (a first line that is no URL) is dropped, URL lines
    /// become the servers in file order, every other line names a file of the package. An empty
    /// text configures nothing and its file list is that single empty line.
    /// </summary>
    public static ServerList ParseServerList(string text)
    {
        List<string> files = SplitServerListLines(text);
        var urls = new List<string>();
        if (files[0].Length == 0)
        {
            return new ServerList(urls, files);
        }
        if (!IsUrl(files[0]))
        {
            files.RemoveAt(0);
        }
        for (int i = 0; i < files.Count;)
        {
            if (IsUrl(files[i]))
            {
                urls.Add(files[i]);
                files.RemoveAt(i);
            }
            else
            {
                i++;
            }
        }
        return new ServerList(urls, files);
    }

    /// <summary>Longest content version a version file may name.</summary>
    public const int MaxVersionLength = 32;

    /// <summary>
    /// Reads a version file: line 1 is the version as it stands (no trimming), line 2, when present
    /// and not empty, the server's name ("cs" otherwise). CR LF line ends are accepted; further
    /// lines are ignored. The version must have the form <see cref="VersionFault"/> checks.
    /// </summary>
    public static VersionFile ParseVersionFile(string body)
    {
        string[] lines = body.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        return new VersionFile(lines[0], lines.Length > 1 && lines[1].Length > 0 ? lines[1] : DefaultServerName);
    }

    /// <summary>
    /// Why <paramref name="version"/> is not a content version, or null when it is one: 1 to 32
    /// characters of letters A-Z and a-z, digits, ".", "_" and "-", beginning with a letter or a
    /// digit. It names a manifest file, so nothing else (a captive portal's page, a path) may pass.
    /// </summary>
    public static string? VersionFault(string version)
    {
        if (version.Length == 0)
        {
            return "the version is empty";
        }
        if (version.Length > MaxVersionLength)
        {
            return $"the version is {version.Length} characters long, more than {MaxVersionLength}";
        }
        if (!char.IsAsciiLetterOrDigit(version[0]))
        {
            return $"the version \"{version}\" does not begin with a letter or a digit";
        }
        foreach (char c in version)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-'))
            {
                return $"the version \"{Printable(version)}\" holds a character other than letters, digits, '.', '_' and '-'";
            }
        }
        return null;
    }

    /// <summary>The server's base URL of a version request: the URL up to its first "/rs_".</summary>
    public static string BaseUrlOf(string versionRequestUrl)
    {
        int cut = versionRequestUrl.IndexOf("/rs_", StringComparison.Ordinal);
        return cut < 0 ? versionRequestUrl : versionRequestUrl[..cut];
    }

    /// <summary>
    /// The short host label of a base URL for analytics: the text after the first "//" up to the
    /// first "." ("cdn1" for https://cdn1.example.com). A host without a "." gives the whole host,
    /// up to a port or path ("localhost" for http://localhost:8080/res).
    /// </summary>
    public static string HostLabel(string baseUrl)
    {
        int slashes = baseUrl.IndexOf("//", StringComparison.Ordinal);
        int start = slashes < 0 ? 0 : slashes + 2;
        int end = baseUrl.IndexOfAny(['.', '/', ':'], start);
        return end < 0 ? baseUrl[start..] : baseUrl[start..end];
    }

    /// <summary>The path of a version request: base URL + "/rs_" + 32 hex digits + "_re/" + app version + ".dat".</summary>
    public static string VersionFileUrl(string baseUrl, Guid id, string appVersion) =>
        baseUrl + "/rs_" + id.ToString("N") + "_re/" + appVersion + ".dat";

    /// <summary>The manifest of a version, relative to the package or to a server's base URL.</summary>
    public static string ManifestName(string version) => "res/manifest_" + version + ".dat";

    // A line of a server's answer for the log: control characters escaped.
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
