/*
 * Turns a JSON layout file into a ContentLayout, or stops at the first problem with a
 * LayoutException that names the place. Read loads the text and hands it to Parse, which builds
 * the records, and then to Check, which compares them with each other and with the asset folder.
 * Spelling and kind of bundle assets are settled during parsing, because ParseAsset must derive a
 * missing kind there. Check goes from generated assets to bundles, versions, package and version
 * files, and the later stages look names up in the sets that the earlier ones filled, so their
 * order matters. Nothing is kept between calls.
 */
using System.Text.Json;
using Engine.Assets;

namespace Content.Layout;

/// <summary>
/// Reads a layout file and checks it whole against itself and the asset folder, so that a build
/// either has everything it needs or fails before writing anything.
/// </summary>
public static class LayoutReader
{
    /// <summary>Largest generated asset: bundle sizes must fit the manifest's 32-bit size line.</summary>
    public const int MaxGeneratedSize = 1 << 30;

    /// <summary>
    /// Returns a layout only after Check has passed. Unreadable files and malformed JSON are
    /// rethrown as LayoutException, so a caller sees them in the same form as a broken layout rule.
    /// </summary>
    public static ContentLayout Read(string layoutFile, string assetFolder)
    {
        string text;
        try
        {
            // A missing file or folder lands in the catch below too, since both of those
            // exceptions derive from IOException.
            text = File.ReadAllText(layoutFile);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new LayoutException($"cannot read the layout file: {error.Message}");
        }
        if (!Directory.Exists(assetFolder))
        {
            throw new LayoutException($"the asset folder {assetFolder} does not exist");
        }
        JsonDocument document;
        try
        {
            // Comments and a comma after the last item are accepted here, although strict JSON
            // refuses both.
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException error)
        {
            throw new LayoutException($"the layout is not valid JSON: {error.Message}");
        }
        // Elements read from the document's memory, which is given back on dispose, so the layout
        // has to be complete before this block ends. The ToArray calls in Parse see to that: a
        // lazy Select would run its parsing after the document is gone.
        using (document)
        {
            var layout = Parse(document.RootElement);
            Check(layout, Path.GetFullPath(assetFolder));
            return layout;
        }
    }

    private static ContentLayout Parse(JsonElement root)
    {
        var top = JsonFields.Of(root, "layout", "generated", "bundles", "versions", "package", "versionFiles");
        var generated = top.Array("generated").Select(entry =>
        {
            var fields = JsonFields.Of(entry.Item, entry.Where, "path", "size", "seed");
            // A missing seed becomes 0. The filler depends on size and seed alone, so two assets
            // of equal size that both leave the seed out get identical bytes.
            return new GeneratedAsset(fields.String("path"), fields.Int("size"), fields.OptionalInt("seed") ?? 0);
        }).ToArray();
        var bundles = top.Array("bundles", required: true).Select(entry =>
        {
            var fields = JsonFields.Of(entry.Item, entry.Where, "file", "level", "dependencies", "assets");
            var assets = fields.Array("assets", required: true).Select(asset => ParseAsset(asset.Item, asset.Where)).ToArray();
            return new LayoutBundle(fields.String("file"), fields.Int("level"), fields.Strings("dependencies"), assets);
        }).ToArray();
        var versions = top.Array("versions", required: true).Select(entry =>
        {
            var fields = JsonFields.Of(entry.Item, entry.Where, "version", "bundles");
            return new LayoutVersion(fields.String("version"), fields.Strings("bundles", required: true));
        }).ToArray();
        // The package is read as one object, unlike its neighbours, which are arrays with one
        // record per entry.
        var package = top.Object("package", "version", "header", "servers", "shipped", "resources");
        var packageLayout = new PackageLayout(package.String("version"), package.OptionalString("header"),
            package.Strings("servers"), package.Strings("shipped"), package.Strings("resources"));
        var versionFiles = top.Array("versionFiles").Select(entry =>
        {
            var fields = JsonFields.Of(entry.Item, entry.Where, "appVersion", "version", "serverName");
            return new VersionFileLayout(fields.String("appVersion"), fields.String("version"), fields.OptionalString("serverName"));
        }).ToArray();
        return new ContentLayout(generated, bundles, versions, packageLayout, versionFiles);
    }

    /// <summary>An asset is its path, or an object with its path and an explicit kind.</summary>
    private static LayoutAsset ParseAsset(JsonElement item, string where)
    {
        string path;
        string? kind = null;
        if (item.ValueKind == JsonValueKind.String)
        {
            path = item.GetString()!;
        }
        else
        {
            var fields = JsonFields.Of(item, where, "path", "kind");
            path = fields.String("path");
            kind = fields.OptionalString("kind");
        }
        // Checked before the kind is looked up, so that lookup works on a plain path whose file
        // name has a dot after its first character: "ui/logo.png" passes, "ui/logo" and "ui/.png"
        // do not.
        Names.CheckAssetPath(path, where);
        if (kind is null)
        {
            var kinds = AssetKinds.ForExtension(Path.GetExtension(path));
            // An extension may stand for several kinds, and the first one listed wins. An asset
            // meant as one of the others has to name its kind in the layout.
            kind = kinds.Count > 0
                ? AssetKinds.NameOf(kinds[0])
                : throw new LayoutException($"{where}: no asset kind is known for the extension of \"{path}\"; give a \"kind\"");
        }
        else if (AssetKinds.Parse(kind) is null)
        {
            // The list in this message is written by hand, so a kind added to AssetKinds has to be
            // added here as well.
            throw new LayoutException($"{where}: unknown asset kind \"{kind}\" (known: text, sprite, audio, template, beat-timing, scene)");
        }
        return new LayoutAsset(path, kind);
    }

    /// <summary>
    /// Expects the full path of the asset folder and throws at the first broken rule. Indexes in
    /// the messages count from 0, so "layout.bundles[2]" is the third bundle.
    /// </summary>
    private static void Check(ContentLayout layout, string assetFolder)
    {
        // Names are compared by exact characters here and in the sets below, so "a.png" and
        // "A.png" count as two assets.
        var generated = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (asset, index) in layout.Generated.Select((a, i) => (a, i)))
        {
            var where = $"layout.generated[{index}]";
            Names.CheckAssetPath(asset.Path, where);
            // Both ends are allowed: 0 gives an empty asset, and the largest size is 1 << 30 =
            // 1,073,741,824 bytes.
            if (asset.Size < 0 || asset.Size > MaxGeneratedSize)
            {
                throw new LayoutException($"{where}: size {asset.Size} is not between 0 and {MaxGeneratedSize}");
            }
            if (!generated.Add(asset.Path))
            {
                throw new LayoutException($"{where}: \"{asset.Path}\" is generated twice");
            }
            // A path must have one source. With a file of the same name present, it would be
            // unclear whether the build should make the bytes or read them.
            if (File.Exists(AssetFile(assetFolder, asset.Path)))
            {
                throw new LayoutException($"{where}: \"{asset.Path}\" is generated, but the asset folder also has a file of that name");
            }
        }

        // Filled completely before dependencies are looked at, so a bundle may depend on one
        // defined further down. The version checks use it as well.
        var bundles = new Dictionary<string, LayoutBundle>(StringComparer.Ordinal);
        foreach (var (bundle, index) in layout.Bundles.Select((b, i) => (b, i)))
        {
            var where = $"layout.bundles[{index}]";
            Names.CheckBundleFile(bundle.File, where);
            if (!bundles.TryAdd(bundle.File, bundle))
            {
                throw new LayoutException($"{where}: bundle \"{bundle.File}\" is defined twice");
            }
            if (bundle.Assets.Count == 0)
            {
                throw new LayoutException($"{where}: bundle \"{bundle.File}\" has no assets");
            }
            // Starts anew for each bundle: this catches repeats inside one bundle only. Two
            // bundles may share an asset as long as no version lists both, which
            // CheckVersionBundles enforces.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var asset in bundle.Assets)
            {
                if (!names.Add(asset.Path))
                {
                    throw new LayoutException($"{where}: bundle \"{bundle.File}\" lists \"{asset.Path}\" twice");
                }
                // Either source will do: an asset the build generates, or an existing file in the
                // asset folder.
                if (!generated.Contains(asset.Path) && !File.Exists(AssetFile(assetFolder, asset.Path)))
                {
                    throw new LayoutException($"{where}: asset \"{asset.Path}\" of bundle \"{bundle.File}\" is not in the asset folder {assetFolder}");
                }
            }
        }
        foreach (var (bundle, index) in layout.Bundles.Select((b, i) => (b, i)))
        {
            foreach (var dependency in bundle.Dependencies)
            {
                if (!bundles.ContainsKey(dependency))
                {
                    throw new LayoutException($"layout.bundles[{index}]: bundle \"{bundle.File}\" depends on \"{dependency}\", which the layout does not define");
                }
                if (dependency == bundle.File)
                {
                    throw new LayoutException($"layout.bundles[{index}]: bundle \"{bundle.File}\" depends on itself");
                }
            }
        }

        var versions = new Dictionary<string, LayoutVersion>(StringComparer.Ordinal);
        foreach (var (version, index) in layout.Versions.Select((v, i) => (v, i)))
        {
            var where = $"layout.versions[{index}]";
            Names.CheckContentVersion(version.Version, where);
            if (!versions.TryAdd(version.Version, version))
            {
                throw new LayoutException($"{where}: content version \"{version.Version}\" is defined twice");
            }
            CheckVersionBundles(version, bundles, where);
        }

        var package = layout.Package;
        // The package's own version must be one of those defined above. Its bundle list then
        // limits what may be shipped.
        if (!versions.TryGetValue(package.Version, out var builtIn))
        {
            throw new LayoutException($"layout.package.version: content version \"{package.Version}\" is not among the versions");
        }
        if (package.Header is { } header)
        {
            Names.CheckLine(header, "layout.package.header", "header line");
            // HttpDat writes the header directly above the server URLs with nothing to mark it, so
            // a header that looks like a URL could not be told from a server line.
            if (header.StartsWith("http://", StringComparison.Ordinal) || header.StartsWith("https://", StringComparison.Ordinal))
            {
                throw new LayoutException("layout.package.header: a header line must not start with http:// or https://");
            }
        }
        foreach (var (server, index) in package.Servers.Select((s, i) => (s, i)))
        {
            Names.CheckServerUrl(server, $"layout.package.servers[{index}]");
        }
        foreach (var (file, index) in package.Shipped.Select((s, i) => (s, i)))
        {
            // Shipped files are a subset of the built-in version's bundles. The subset may be
            // empty, and bundles left out of it raise no error.
            if (!builtIn.Bundles.Contains(file, StringComparer.Ordinal))
            {
                throw new LayoutException($"layout.package.shipped[{index}]: \"{file}\" is not a bundle of the built-in version \"{package.Version}\"");
            }
        }
        // Distinct drops repeats, so a smaller count means a duplicate: "res/a.ab" listed twice
        // gives 1 against 2.
        if (package.Shipped.Distinct(StringComparer.Ordinal).Count() != package.Shipped.Count)
        {
            throw new LayoutException("layout.package.shipped: a bundle is listed twice");
        }
        foreach (var (resource, index) in package.Resources.Select((r, i) => (r, i)))
        {
            var where = $"layout.package.resources[{index}]";
            Names.CheckAssetPath(resource, where);
            // Only real files count here. A generated path fails, because the first loop has made
            // sure that no such file exists in the folder.
            if (!File.Exists(AssetFile(assetFolder, resource)))
            {
                throw new LayoutException($"{where}: resource \"{resource}\" is not in the asset folder {assetFolder}");
            }
        }

        var appVersions = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (file, index) in layout.VersionFiles.Select((f, i) => (f, i)))
        {
            var where = $"layout.versionFiles[{index}]";
            // Follows the same character pattern as a content version, but without the limit of 32
            // characters.
            Names.CheckVersion(file.AppVersion, where, "application version");
            // One application version gets one answer. Several application versions may still
            // point to the same content version.
            if (!appVersions.Add(file.AppVersion))
            {
                throw new LayoutException($"{where}: application version \"{file.AppVersion}\" has two version files");
            }
            if (!versions.ContainsKey(file.Version))
            {
                throw new LayoutException($"{where}: content version \"{file.Version}\" is not among the versions");
            }
            // Null means that the version file has no second line. A name that is given must fit
            // on one line, or it would break the line layout.
            if (file.ServerName is { } name)
            {
                Names.CheckLine(name, where, "server name");
            }
        }
    }

    /// <summary>
    /// Checks that one version is complete in itself: known bundles, none repeated, each asset in
    /// one bundle, and dependencies included. Needs the full bundle dictionary from Check.
    /// </summary>
    private static void CheckVersionBundles(LayoutVersion version, Dictionary<string, LayoutBundle> bundles, string where)
    {
        if (version.Bundles.Count == 0)
        {
            throw new LayoutException($"{where}: content version \"{version.Version}\" lists no bundles");
        }
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // Maps each asset path to the bundle that holds it. The catalogue key is made from the
        // asset path alone, so two bundles of one version with the same asset would list the same
        // key twice.
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in version.Bundles)
        {
            if (!bundles.TryGetValue(file, out var bundle))
            {
                throw new LayoutException($"{where}: content version \"{version.Version}\" lists \"{file}\", which the layout does not define");
            }
            // Comes before the asset loop, since a repeated bundle would otherwise be reported as
            // sharing its assets with itself.
            if (!listed.Add(file))
            {
                throw new LayoutException($"{where}: content version \"{version.Version}\" lists \"{file}\" twice");
            }
            foreach (var asset in bundle.Assets)
            {
                if (!owners.TryAdd(asset.Path, file))
                {
                    throw new LayoutException($"{where}: in content version \"{version.Version}\", asset \"{asset.Path}\" is in both \"{owners[asset.Path]}\" and \"{file}\"");
                }
            }
        }
        // Runs after the first loop has filled the set, so a bundle may be listed ahead of its
        // dependency. Direct dependencies are enough, as each listed bundle is checked: if a needs
        // b and b needs c, listing only a and b fails at b.
        foreach (var file in version.Bundles)
        {
            foreach (var dependency in bundles[file].Dependencies)
            {
                if (!listed.Contains(dependency))
                {
                    throw new LayoutException($"{where}: bundle \"{file}\" depends on \"{dependency}\", which content version \"{version.Version}\" does not list");
                }
            }
        }
    }

    /// <summary>The file of an asset path; paths are checked plain, so this stays inside the folder.</summary>
    public static string AssetFile(string assetFolder, string path) => Path.Combine(assetFolder, path.Replace('/', Path.DirectorySeparatorChar));
}
