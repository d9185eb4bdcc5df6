namespace Content.Layout;

/// <summary>One asset of a bundle: its path below the asset folder (with extension) and the kind it is stored as.</summary>
public sealed record LayoutAsset(string Path, string Kind);

/// <summary>A bundle: its file name below res/, level, the bundles it depends on (by file name) and its assets.</summary>
public sealed record LayoutBundle(string File, int Level, IReadOnlyList<string> Dependencies, IReadOnlyList<LayoutAsset> Assets);

/// <summary>A content version: the bundles of its manifest, in manifest order.</summary>
public sealed record LayoutVersion(string Version, IReadOnlyList<string> Bundles);

/// <summary>An asset the build makes instead of reading: Size pseudo-random bytes from Seed.</summary>
public sealed record GeneratedAsset(string Path, int Size, int Seed);

/// <summary>What the player's package holds.</summary>
public sealed record PackageLayout(
    string Version,
    string? Header,
    IReadOnlyList<string> Servers,
    IReadOnlyList<string> Shipped,
    IReadOnlyList<string> Resources);

/// <summary>The version file a server answers for one application version.</summary>
public sealed record VersionFileLayout(string AppVersion, string Version, string? ServerName);

/// <summary>A parsed and checked layout file.</summary>
public sealed record ContentLayout(
    IReadOnlyList<GeneratedAsset> Generated,
    IReadOnlyList<LayoutBundle> Bundles,
    IReadOnlyList<LayoutVersion> Versions,
    PackageLayout Package,
    IReadOnlyList<VersionFileLayout> VersionFiles)
{
    public LayoutBundle Bundle(string file) => Bundles.First(b => b.File == file);

    /// <summary>Bundle files that some version lists, in first-listed order.</summary>
    public IReadOnlyList<string> UsedBundles() => Versions.SelectMany(v => v.Bundles).Distinct(StringComparer.Ordinal).ToArray();
}
