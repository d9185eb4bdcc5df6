/*
 * Builds the sample content and checks what comes out, once by calling the builder directly and
 * once by running the packaging target through a real dotnet build. The direct tests stage the
 * assets with StageAssets, hand the staged folder to ContentBuilder, then compare the package
 * folder (version 1) with the server folder (version 2) through their manifests and bundles. The
 * packaging test writes a small importer project and builds it twice, because the second run is
 * what shows the target being skipped. Everything generated goes into one temp folder, which
 * Dispose deletes.
 */
using System.Diagnostics;
using Content.Building;
using Content.Tests.Support;
using Engine.Assets;

namespace Content.Tests.Samples;

public sealed class SampleContentTests : IDisposable
{
    private static readonly string Layout = RepoFiles.Path("samples/Content/layout.json");
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>The manifest's groups as (file, size, level).</summary>
    private static List<(string File, long Size, int Level)> Groups(string manifest)
    {
        // A group takes five lines: file, asset path, size, level and a line that is not read.
        // "res/a.ab\nAssets/Resources/a.txt\n3\n1\n\n" splits into six entries, so i = 0 passes (4
        // < 6) and gives ("res/a.ab", 3, 1), while i = 5 ends the loop (9 < 6 is false).
        var lines = manifest.Split('\n');
        var groups = new List<(string, long, int)>();
        for (var i = 0; i + 4 < lines.Length; i += 5)
        {
            groups.Add((lines[i], long.Parse(lines[i + 2]), int.Parse(lines[i + 3])));
        }
        return groups;
    }

    [Fact]
    public void SamplesBuildAPackageOfVersionOneAndAServerVersionTwoWithMegabytesToFetchAtStart()
    {
        var package = temp.Combine("package");
        var server = temp.Combine("server");
        ContentBuilder.Build(new BuildRequest(Layout, StageAssets(), package, server));

        Assert.Equal("1\n", File.ReadAllText(Path.Combine(package, "manifest_version.dat")));
        Assert.Equal("2\nlocal\n", File.ReadAllText(Path.Combine(server, "versions", "1.0.0.dat")));
        // The lines of http.dat that start with "res/" name the bundles inside the package; the
        // title and the server address before them are filtered out.
        var shipped = File.ReadAllText(Path.Combine(package, "http.dat")).Split('\n').Where(l => l.StartsWith("res/", StringComparison.Ordinal)).ToHashSet();
        Assert.NotEmpty(shipped);

        var version2 = Groups(File.ReadAllText(Path.Combine(server, "res", "manifest_2.dat")));
        var version1 = Groups(File.ReadAllText(Path.Combine(package, "res", "manifest_1.dat")));
        Assert.Contains(version2, g => g.Level == 3);
        Assert.True(version2.Count > version1.Count);
        // What a fresh install still has to fetch at start: groups of version 2 that are neither
        // level 3 nor already in the package. The sum must lie between 3,145,728 and 16,777,216
        // bytes, so adding or shrinking sample assets can break this test.
        var startDownload = version2.Where(g => g.Level != 3 && !shipped.Contains(g.File)).Sum(g => g.Size);
        Assert.InRange(startDownload, 3L << 20, 16L << 20);

        foreach (var (file, size, _) in version2)
        {
            // File names in the manifest already begin with "res/", so they are joined to the
            // server root and not to its res folder.
            var path = Path.Combine(server, file);
            Assert.Equal(size, new FileInfo(path).Length);
            var bundle = AssetBundle.Open(path);
            Assert.NotNull(bundle);
            bundle.Unload(true);
        }
    }

    [Fact]
    public void BothVersionsCarryTheGameLogicModuleAsDllBytes()
    {
        var package = temp.Combine("package");
        var server = temp.Combine("server");
        ContentBuilder.Build(new BuildRequest(Layout, StageAssets(), package, server));

        foreach (var manifest in new[] { Path.Combine(package, "res", "manifest_1.dat"), Path.Combine(server, "res", "manifest_2.dat") })
        {
            var lines = File.ReadAllText(manifest).Split('\n');
            var at = Array.IndexOf(lines, "res/logic.ab");
            // Without this check a missing entry (-1) would make the next assertion compare
            // against lines[0]; the manifest path is the failure message, which tells the two
            // versions apart.
            Assert.True(at >= 0, manifest);
            Assert.Equal("Assets/Resources/dll.bytes", lines[at + 1]);
        }
        var bundle = AssetBundle.Open(Path.Combine(package, "res", "logic.ab"));
        Assert.NotNull(bundle);
        try
        {
            // StageAssets copied this same assembly file into the assets, so the bundle must give
            // back identical bytes.
            Assert.Equal(File.ReadAllBytes(typeof(MainManager).Assembly.Location), bundle.Load<TextAsset>("Assets/Resources/dll.bytes")!.ToArray());
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>The sample assets with the game-logic module added as "dll.bytes", as the packaging target stages them.</summary>
    private string StageAssets()
    {
        // The samples are copied into the temp folder with their relative paths kept, so dll.bytes
        // can be added without touching the repository's sample folder.
        var from = RepoFiles.Path("samples/Content/Assets");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            temp.Write(Path.Combine("assets", Path.GetRelativePath(from, file)), File.ReadAllBytes(file));
        }
        temp.Write("assets/dll.bytes", File.ReadAllBytes(typeof(MainManager).Assembly.Location));
        return temp.Combine("assets");
    }

    [Fact]
    public async Task ThePackagingTargetLaysOutPackageAndServerBesideTheImportersBinaryAndSkipsWhenUnchanged()
    {
        // The importer is built in the configuration the tests were built in, so the tool is up to date.
        var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        var project = temp.Combine("importer", "Importer.csproj");
        // ReferenceOutputAssembly="false" makes MSBuild build the two projects before the importer
        // without handing their assemblies to its compiler.
        temp.Write("importer/Importer.csproj", $"""
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup>
                <OutputType>Exe</OutputType>
                <TargetFramework>net10.0</TargetFramework>
              </PropertyGroup>
              <Import Project="{RepoFiles.Path("tools/Content/PackageLayout.targets")}" />
              <ItemGroup>
                <ProjectReference Include="{RepoFiles.Path("tools/Content/Content.csproj")}" ReferenceOutputAssembly="false" />
                <ProjectReference Include="{RepoFiles.Path("samples/GameLogic/GameLogic.csproj")}" ReferenceOutputAssembly="false" />
              </ItemGroup>
            </Project>
            """);
        temp.Write("importer/Program.cs", "System.Console.WriteLine(\"importer\");\n");

        var first = await DotnetBuild(project, configuration);
        Assert.True(first.ExitCode == 0, first.Output);
        var outDir = temp.Combine("importer", "bin", configuration, "net10.0");
        Assert.Equal("music-shell sample content\nhttp://127.0.0.1:8765\nres/logic.ab\nres/title.ab\nres/common.ab\nres/ui.ab\n", File.ReadAllText(Path.Combine(outDir, "package", "http.dat")));
        Assert.True(File.Exists(Path.Combine(outDir, "package", "res", "logic.ab")));
        Assert.True(File.Exists(Path.Combine(outDir, "server", "res", "manifest_2.dat")));

        // The message about a skipped target appears only from normal verbosity upwards, hence
        // -v:n. Nothing may change under the importer folder between the two builds, or the target
        // could run again.
        var second = await DotnetBuild(project, configuration, "-v:n");
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("Skipping target \"LayOutContentPackage\"", second.Output);
    }

    private static async Task<(int ExitCode, string Output)> DotnetBuild(string project, string configuration, params string[] more)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // With node reuse off, no MSBuild worker process outlives the build; one that had
        // inherited the output pipes could keep the reads below from finishing.
        foreach (var arg in new[] { "build", project, "-c", configuration, "-nologo", "-nodeReuse:false" }.Concat(more))
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe blocks and
        // would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        // After four minutes this throws an OperationCanceledException, so a hanging build fails
        // the test.
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output + await error);
    }
}
