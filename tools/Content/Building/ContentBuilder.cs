/*
 * Turns a layout into bundles, manifests, version files and, on request, a package. Build checks
 * the layout, output folders and asset contents first, then fills staging folders in a fixed
 * order: bundles, whose file sizes the manifests need, then manifests and version files, then the
 * package, which copies bundles from the server staging folder and reuses the manifest text.
 * Commits come last, so an exception before them leaves the targets untouched and disposal deletes
 * the staging folders.
 */
using Content.Layout;
using Engine.Assets;

namespace Content.Building;

/// <summary>What to build and where.</summary>
public sealed record BuildRequest(string LayoutFile, string AssetFolder, string? PackageOut, string? ServerOut)
{
    /// <summary>Server URLs for "http.dat" in place of the layout's; null keeps the layout's.</summary>
    public IReadOnlyList<string>? Servers { get; init; }
}

/// <summary>What a build wrote: every bundle with its size, and the manifest of every version.</summary>
public sealed record BuildResult(IReadOnlyDictionary<string, long> BundleSizes, IReadOnlyDictionary<string, string> Manifests);

/// <summary>
/// Builds bundles, manifests, version files and the package from a layout. Everything is written
/// into staging folders first; the outputs are replaced only when the whole build has succeeded.
/// </summary>
public static class ContentBuilder
{
    public static BuildResult Build(BuildRequest request, Action<string>? progress = null)
    {
        if (request.PackageOut is null && request.ServerOut is null)
        {
            throw new LayoutException("nothing to write: give a package output folder, a server output folder or both");
        }
        var assetFolder = Path.GetFullPath(request.AssetFolder);
        var layout = LayoutReader.Read(request.LayoutFile, assetFolder);
        // An override list replaces the layout's servers as a whole; the two are not merged.
        var servers = request.Servers ?? layout.Package.Servers;
        foreach (var (url, index) in servers.Select((s, i) => (s, i)))
        {
            Names.CheckServerUrl(url, $"server override {index + 1}");
        }
        CheckSeparate(request.PackageOut, request.ServerOut);
        var bundleFiles = layout.UsedBundles();
        var generated = layout.Generated.ToDictionary(g => g.Path, StringComparer.Ordinal);
        CheckAssets(layout, bundleFiles, generated, assetFolder);

        // Bundles are built here even for a package-only build, since the package copies them from
        // this folder. In that case the target is a unique temp path that is not committed, and
        // disposal removes its staging folder.
        using var server = new StagedFolder(request.ServerOut ?? Path.Combine(Path.GetTempPath(), $"content-bundles-{Guid.NewGuid():N}"), "server output folder");
        using var package = request.PackageOut is null ? null : new StagedFolder(request.PackageOut, "package output folder");
        // One step per bundle, one per version, one for the package if any, and one for the
        // closing line: 3 bundles, 2 versions and a package give 7. A new Report call must be
        // counted here; warnings go to the callback without a number.
        var steps = bundleFiles.Count + layout.Versions.Count + (package is null ? 0 : 1) + 1;
        var step = 0;
        void Report(string line) => progress?.Invoke($"[{++step}/{steps}] {line}");

        foreach (var unused in layout.Bundles.Where(b => !bundleFiles.Contains(b.File, StringComparer.Ordinal)))
        {
            progress?.Invoke($"warning: bundle {unused.File} is in no version and is not built");
        }
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var file in bundleFiles)
        {
            var bundle = layout.Bundle(file);
            var size = WriteBundle(bundle, assetFolder, generated, server.PathOf(file));
            if (size > int.MaxValue)
            {
                throw new LayoutException($"bundle {file} is {size} bytes, more than a manifest's size line can hold");
            }
            sizes[file] = size;
            Report($"bundle {file}: {Count(bundle.Assets.Count, "asset")}, {FormatSize(size)}");
        }

        var manifests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var version in layout.Versions)
        {
            var text = BootFiles.Manifest(version.Bundles.Select(file =>
            {
                var bundle = layout.Bundle(file);
                // Dependencies are written as zero-based positions in this version's own bundle
                // list, so one bundle can have different numbers in two versions. With bundles a,
                // b, c, a dependency on c becomes 2.
                return new ManifestEntry(file, bundle.Assets.Select(a => BootFiles.CatalogueKey(a.Path)).ToArray(), sizes[file], bundle.Level,
                    bundle.Dependencies.Select(d => IndexOf(version.Bundles, d)).ToArray());
            }));
            manifests[version.Version] = text;
            server.WriteText(BootFiles.ManifestPath(version.Version), text);
            Report($"manifest {BootFiles.ManifestPath(version.Version)}: {Count(version.Bundles.Count, "bundle")}");
        }
        foreach (var versionFile in layout.VersionFiles)
        {
            server.WriteText($"{ContentServer.ContentFolder.VersionsFolder}/{versionFile.AppVersion}.dat",
                BootFiles.VersionFile(versionFile.Version, versionFile.ServerName));
        }

        if (package is not null)
        {
            // The package's version must be one of the layout's versions, or the manifest lookup
            // below throws.
            var builtIn = layout.Package;
            package.WriteText("http.dat", BootFiles.HttpDat(builtIn.Header, servers, builtIn.Shipped));
            package.WriteText("manifest_version.dat", BootFiles.ManifestVersion(builtIn.Version));
            package.WriteText(BootFiles.ManifestPath(builtIn.Version), manifests[builtIn.Version]);
            foreach (var file in builtIn.Shipped)
            {
                // Has to run before the server commit, which moves away the staging folder these
                // copies read from.
                File.Copy(server.PathOf(file), package.PathOf(file));
            }
            foreach (var resource in builtIn.Resources)
            {
                File.Copy(LayoutReader.AssetFile(assetFolder, resource), package.PathOf("Resources/" + resource));
            }
            Report($"package: version {builtIn.Version}, {Count(servers.Count, "server")}, {Count(builtIn.Shipped.Count, "shipped bundle")}, {Count(builtIn.Resources.Count, "resource")}");
        }

        package?.Commit();
        if (request.ServerOut is not null)
        {
            server.Commit();
        }
        // OfType drops the null of an output that was not requested.
        Report($"written: {string.Join(", ", new[] { package?.Target, request.ServerOut is null ? null : server.Target }.OfType<string>())}");
        return new BuildResult(sizes, manifests);
    }

    /// <summary>
    /// Returns the length of the finished file on disk, which becomes the manifest's size line; it
    /// is not the sum of the asset sizes.
    /// </summary>
    private static long WriteBundle(LayoutBundle bundle, string assetFolder, Dictionary<string, GeneratedAsset> generated, string target)
    {
        var writer = new BundleWriter();
        foreach (var asset in bundle.Assets)
        {
            var kind = AssetKinds.Parse(asset.Kind)!.Value;
            byte[] data;
            // A generated asset needs no file in the asset folder: its bytes come from the size
            // and seed alone.
            if (generated.TryGetValue(asset.Path, out var filler))
            {
                data = GeneratedBytes.Make(filler.Size, filler.Seed);
            }
            else
            {
                data = File.ReadAllBytes(LayoutReader.AssetFile(assetFolder, asset.Path));
            }
            // For "a/b.json", a scene is stored as "Resources/a/b" and any other kind as
            // "Assets/Resources/a/b.json". The manifest lists the second form for scenes as well.
            writer.Add(kind == AssetKind.Scene ? BootFiles.SceneName(asset.Path) : BootFiles.CatalogueKey(asset.Path), kind, data);
        }
        writer.Write(target);
        return new FileInfo(target).Length;
    }

    /// <summary>Decodes every asset that goes into a bundle, before anything is written.</summary>
    private static void CheckAssets(ContentLayout layout, IReadOnlyList<string> bundleFiles, Dictionary<string, GeneratedAsset> generated, string assetFolder)
    {
        // Keyed by path and kind: an asset shared by two bundles is decoded once, but again if it
        // is listed under another kind.
        var checkedPaths = new HashSet<(string, string)>();
        foreach (var asset in bundleFiles.SelectMany(file => layout.Bundle(file).Assets))
        {
            // Generated filler is skipped, as it has no file to read and would not decode as a
            // real asset.
            if (!generated.ContainsKey(asset.Path) && checkedPaths.Add((asset.Path, asset.Kind)))
            {
                AssetCheck.Decode(asset.Path, AssetKinds.Parse(asset.Kind)!.Value, File.ReadAllBytes(LayoutReader.AssetFile(assetFolder, asset.Path)));
            }
        }
    }

    private static int IndexOf(IReadOnlyList<string> files, string file)
    {
        for (var i = 0; i < files.Count; i++)
        {
            if (files[i] == file)
            {
                return i;
            }
        }
        throw new InvalidOperationException($"{file} is not listed; the layout check lets no such dependency through");
    }

    /// <summary>
    /// Committing a folder deletes its old target recursively, so nested or equal outputs would let
    /// one commit wipe the other's result.
    /// </summary>
    private static void CheckSeparate(string? package, string? server)
    {
        if (package is null || server is null)
        {
            return;
        }
        // The trailing separator makes the prefix test compare whole folder names: /out/app and
        // /out/app2 pass, while /out/app and /out/app/server are refused.
        var a = Path.TrimEndingDirectorySeparator(Path.GetFullPath(package)) + Path.DirectorySeparatorChar;
        var b = Path.TrimEndingDirectorySeparator(Path.GetFullPath(server)) + Path.DirectorySeparatorChar;
        if (a.StartsWith(b, StringComparison.Ordinal) || b.StartsWith(a, StringComparison.Ordinal))
        {
            throw new LayoutException("the package and server output folders must be separate folders, neither inside the other");
        }
    }

    private static string Count(int count, string thing) => count == 1 ? $"1 {thing}" : $"{count} {thing}s";

    /// <summary>
    /// Shifts bind tighter than the comparisons, so the limits are 1048576 and 1024: 1023 stays in
    /// bytes and 1536 becomes 1.5 KiB.
    /// </summary>
    private static string FormatSize(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / 1048576.0:0.0} MiB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.0} KiB" : $"{bytes} bytes";
}
