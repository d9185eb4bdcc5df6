namespace Shell.Assets;

/// <summary>Tells whether paths, once resolved, stay inside one folder.</summary>
internal sealed class PathGuard
{
    private static readonly StringComparison Comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        ? StringComparison.OrdinalIgnoreCase
        : StringComparison.Ordinal;

    private readonly string root;

    public PathGuard(string folder)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>True when <paramref name="path"/> lies inside <paramref name="folder"/>.</summary>
    public static bool IsInside(string folder, string path) => new PathGuard(folder).Contains(path);

    /// <summary>
    /// True when <paramref name="path"/> resolves to something strictly below the folder; "..",
    /// rooted paths elsewhere and the folder itself are outside.
    /// </summary>
    public bool Contains(string path)
    {
        if (IsPlainBelow(path))
        {
            return true;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        return full.Length > root.Length + 1
            && full.StartsWith(root, Comparison)
            && (full[root.Length] == Path.DirectorySeparatorChar || full[root.Length] == Path.AltDirectorySeparatorChar);
    }

    /// <summary>
    /// The common case without resolving anything: the folder itself followed by a separator and
    /// a relative rest with no empty, "." or ".." segment.
    /// </summary>
    private bool IsPlainBelow(string path)
    {
        if (path.Length <= root.Length + 1 || !path.StartsWith(root, Comparison) || !IsSeparator(path[root.Length]))
        {
            return false;
        }
        int start = root.Length + 1;
        for (int i = start; i <= path.Length; i++)
        {
            if (i < path.Length && !IsSeparator(path[i]))
            {
                continue;
            }
            int length = i - start;
            if (length == 0 || (length <= 2 && path.AsSpan(start, length).TrimStart('.').IsEmpty))
            {
                return false;
            }
            start = i + 1;
        }
        return true;
    }

    private static bool IsSeparator(char c) => c == Path.DirectorySeparatorChar || c == Path.AltDirectorySeparatorChar;
}
