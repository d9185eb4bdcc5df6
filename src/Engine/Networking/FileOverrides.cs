using System.Collections.Concurrent;

namespace Engine.Networking;

/// <summary>
/// Files that file URLs read from memory in place of the disk, for this process only: a player run
/// that changes a package file for itself (such as the content server's port) leaves the package
/// as it is.
/// </summary>
public static class FileOverrides
{
    private static readonly ConcurrentDictionary<string, byte[]> Contents = new(StringComparer.Ordinal);

    /// <summary>Reads of <paramref name="path"/> (by file URL or plain path) return <paramref name="contents"/> from now on.</summary>
    public static void Set(string path, byte[] contents) => Contents[Path.GetFullPath(path)] = contents;

    public static void Clear() => Contents.Clear();

    internal static bool TryGet(string path, out byte[] contents) =>
        Contents.TryGetValue(Path.GetFullPath(path), out contents!);
}
