namespace Shell.Tests.TestSupport;

/// <summary>One bundle group of a manifest, as the content tool writes it.</summary>
public sealed record ManifestGroup(string FileName, string Assets, int Size, int Level, string Dependencies = "");

/// <summary>Builds manifest text and lines the way the boot reads them (split at LF).</summary>
public static class ManifestText
{
    public static string Build(IEnumerable<ManifestGroup> groups, bool finalLineFeed = true)
    {
        string text = string.Join("\n", groups.Select(g => $"{g.FileName}\n{g.Assets}\n{g.Size}\n{g.Level}\n{g.Dependencies}"));
        return finalLineFeed ? text + "\n" : text;
    }

    public static string[] Lines(IEnumerable<ManifestGroup> groups, bool finalLineFeed = true) =>
        Build(groups, finalLineFeed).Split('\n');

    public static string[] Lines(params ManifestGroup[] groups) => Lines(groups, true);
}
