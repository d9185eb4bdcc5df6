using Content.Layout;

namespace Content.Building;

/// <summary>
/// An output folder built beside its target and moved into place only when the whole build has
/// succeeded, so a failed build leaves the old output as it was. Only folders that the build wrote
/// before (they hold the marker file) or empty ones are replaced.
/// </summary>
internal sealed class StagedFolder : IDisposable
{
    public const string MarkerFile = ".content-build";

    public StagedFolder(string target, string what)
    {
        Target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target));
        CheckReplaceable(Target, what);
        Staging = $"{Target}.staging-{Guid.NewGuid():N}";
        Directory.CreateDirectory(Staging);
    }

    public string Target { get; }

    public string Staging { get; }

    /// <summary>Full path below the staging folder of a "/"-separated relative path, with its folder created.</summary>
    public string PathOf(string relative)
    {
        var full = Path.Combine(Staging, relative.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        return full;
    }

    public void WriteText(string relative, string text) => File.WriteAllText(PathOf(relative), text, BootFiles.Utf8);

    public void Commit()
    {
        File.WriteAllText(Path.Combine(Staging, MarkerFile), "written by content build; the next build replaces this folder whole\n", BootFiles.Utf8);
        if (Directory.Exists(Target))
        {
            Directory.Delete(Target, recursive: true);
        }
        Directory.Move(Staging, Target);
    }

    public void Dispose()
    {
        if (Directory.Exists(Staging))
        {
            Directory.Delete(Staging, recursive: true);
        }
    }

    private static void CheckReplaceable(string target, string what)
    {
        if (File.Exists(target))
        {
            throw new LayoutException($"the {what} {target} is a file");
        }
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, MarkerFile)))
        {
            throw new LayoutException($"the {what} {target} is not empty and was not written by content build; give an empty or new folder");
        }
    }
}
