using System.Text.RegularExpressions;

namespace Content.Layout;

/// <summary>
/// The spelling rules for names that end up in manifests, paths and URLs. They keep every name a
/// plain relative path that stays inside its folder and fits the line- and comma-separated files.
/// </summary>
internal static partial class Names
{
    public const int MaxContentVersionLength = 32;

    /// <summary>Why a relative path is not plain (segments of safe characters, no "." or ".."), or null.</summary>
    public static string? RelativePathProblem(string path)
    {
        if (path.Length == 0)
        {
            return "it is empty";
        }
        if (path.Any(c => char.IsControl(c) || c is ',' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|'))
        {
            return "it holds a character that is not allowed (control characters , \\ : * ? \" < > |)";
        }
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "it is not a relative path of folder and file names (empty, \".\" or \"..\" segment, or a leading \"/\")";
            }
            if (segment != segment.Trim())
            {
                return "a segment starts or ends with white space";
            }
        }
        return null;
    }

    public static void CheckAssetPath(string path, string where)
    {
        if (RelativePathProblem(path) is { } problem)
        {
            throw new LayoutException($"{where}: asset path \"{path}\" is not allowed: {problem}");
        }
        var file = path[(path.LastIndexOf('/') + 1)..];
        if (file.LastIndexOf('.') <= 0)
        {
            throw new LayoutException($"{where}: asset path \"{path}\" needs a file extension");
        }
    }

    public static void CheckBundleFile(string file, string where)
    {
        if (RelativePathProblem(file) is { } problem)
        {
            throw new LayoutException($"{where}: bundle file name \"{file}\" is not allowed: {problem}");
        }
        if (!file.StartsWith("res/", StringComparison.Ordinal) || !file.EndsWith(".ab", StringComparison.Ordinal) || file.Length <= "res/.ab".Length)
        {
            throw new LayoutException($"{where}: bundle file name \"{file}\" must lie below res/ and end in \".ab\"");
        }
    }

    /// <summary>Content and application versions become parts of file names and URL paths.</summary>
    public static void CheckVersion(string version, string where, string what)
    {
        if (!VersionPattern().IsMatch(version))
        {
            throw new LayoutException($"{where}: {what} \"{version}\" must be letters, digits, \".\", \"_\" or \"-\", starting with a letter or digit");
        }
    }

    /// <summary>
    /// A content version is also what a server's version file answers, and the player takes only
    /// 1 to 32 characters of that form.
    /// </summary>
    public static void CheckContentVersion(string version, string where)
    {
        CheckVersion(version, where, "content version");
        if (version.Length > MaxContentVersionLength)
        {
            throw new LayoutException($"{where}: content version \"{version}\" is longer than {MaxContentVersionLength} characters");
        }
    }

    public static void CheckServerUrl(string url, string where)
    {
        if (!(url.StartsWith("http://", StringComparison.Ordinal) || url.StartsWith("https://", StringComparison.Ordinal))
            || url.EndsWith('/') || url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))
            || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            throw new LayoutException($"{where}: server \"{url}\" must be an http:// or https:// URL without white space and without a trailing \"/\"");
        }
    }

    /// <summary>A text that stands alone on one line of a boot file.</summary>
    public static void CheckLine(string text, string where, string what)
    {
        if (text.Length == 0 || text.Any(char.IsControl) || text != text.Trim())
        {
            throw new LayoutException($"{where}: {what} \"{text}\" must be one non-empty line without white space at its ends");
        }
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$", RegexOptions.CultureInvariant)]
    private static partial Regex VersionPattern();
}
