/*
 * Finds the repository root by walking up from the test binaries to the first folder holding
 * MusicShell.slnx, once per run, and resolves relative paths against it.
 */
namespace Content.Tests.Support;

/// <summary>Files of the repository the tests run from.</summary>
public static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    /// <summary>
    /// This method hides System.IO.Path inside the class, hence the full names.
    /// </summary>
    public static string Path(string relative) => System.IO.Path.Combine(Root, relative);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "MusicShell.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"no MusicShell.slnx above {AppContext.BaseDirectory}");
    }
}
