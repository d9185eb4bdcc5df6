/*
 * Runs the content build on a small layout and compares what lands on disk with exact file lists,
 * texts and bytes. xUnit makes a new instance of the class per test, so each test works on its own
 * SmallContent, which supplies the layout, the asset folder, both output paths and the build
 * request, and is disposed afterwards. The private helpers read from the output folders, so they
 * need a ContentBuilder.Build earlier in the same test. The server output carries content versions
 * 1 and 2 in full, the package output version 1 with just its shipped bundle.
 */
using Content.Building;
using Content.Tests.Support;
using Engine.Assets;
using Engine.Audio;

namespace Content.Tests.Building;

public sealed class ContentBuilderTests : IDisposable
{
    private readonly SmallContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Taken from the built file because the size depends on how the bundle is encoded; it throws
    /// when the bundle was not written.
    /// </summary>
    private long SizeOf(string bundle) => new FileInfo(Path.Combine(content.ServerOut, bundle)).Length;

    private string ServerText(string path) => File.ReadAllText(Path.Combine(content.ServerOut, path));

    private string PackageText(string path) => File.ReadAllText(Path.Combine(content.PackageOut, path));

    [Fact]
    public void WritesExactlyTheServerAndPackageFiles()
    {
        ContentBuilder.Build(content.Request());

        // Both lists are compared as sequences, so order counts: names stand in ordinal order,
        // which puts "Resources" before "http.dat". An extra file fails the test as surely as a
        // missing one.
        Assert.Equal(
            [".content-build", "res/base.ab", "res/manifest_1.dat", "res/manifest_2.dat", "res/songs/intro.ab", "res/ui.ab", "res/ui_2.ab", "versions/0.9.dat", "versions/1.0.0.dat"],
            SmallContent.FilesBelow(content.ServerOut));
        Assert.Equal(
            [".content-build", "Resources/UI/bg.png", "http.dat", "manifest_version.dat", "res/base.ab", "res/manifest_1.dat"],
            SmallContent.FilesBelow(content.PackageOut));
        // The shipped bundle and the loose picture must be byte-for-byte the same as the server's
        // bundle and the source asset.
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.ServerOut, "res/base.ab")), File.ReadAllBytes(Path.Combine(content.PackageOut, "res/base.ab")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(content.AssetFolder, "UI/bg.png")), File.ReadAllBytes(Path.Combine(content.PackageOut, "Resources/UI/bg.png")));
    }

    [Fact]
    public void ManifestsHaveFiveLfLinesPerBundleWithSizesLevelsAndDependencyIndexes()
    {
        var result = ContentBuilder.Build(content.Request());

        // The five lines are file, assets, size, level and dependencies. A dependency is the
        // zero-based position of a bundle within the same manifest: "1,0" under intro.ab points to
        // ui_2.ab and base.ab. A bundle without dependencies keeps an empty fifth line, so the
        // groups stay five lines long.
        var expected2 =
            $"res/base.ab\nAssets/Resources/UI/bg.png,Assets/Resources/Sound/tick.wav\n{SizeOf("res/base.ab")}\n1\n\n"
            + $"res/ui_2.ab\nAssets/Resources/Prefabs/Lane.json,Assets/Resources/Texts/hello.txt,Assets/Resources/Filler/pad.bytes\n{SizeOf("res/ui_2.ab")}\n1\n0\n"
            + $"res/songs/intro.ab\nAssets/Resources/Songs/intro.json,Assets/Resources/Scenes/Stage.scene\n{SizeOf("res/songs/intro.ab")}\n3\n1,0\n";
        var expected1 =
            $"res/base.ab\nAssets/Resources/UI/bg.png,Assets/Resources/Sound/tick.wav\n{SizeOf("res/base.ab")}\n1\n\n"
            + $"res/ui.ab\nAssets/Resources/Prefabs/Lane.json,Assets/Resources/Texts/hello.txt\n{SizeOf("res/ui.ab")}\n1\n0\n";
        Assert.Equal(expected2, ServerText("res/manifest_2.dat"));
        Assert.Equal(expected1, ServerText("res/manifest_1.dat"));
        // The package manifest still lists res/ui.ab, although the package holds only res/base.ab.
        Assert.Equal(expected1, PackageText("res/manifest_1.dat"));
        Assert.Equal(expected2, result.Manifests["2"]);
        // Three bundles of five lines end in 15 line feeds, and splitting on them gives 16 pieces,
        // the last one empty.
        Assert.Equal(16, ServerText("res/manifest_2.dat").Split('\n').Length);
        Assert.True(SizeOf("res/ui_2.ab") > 70_000, "the generated filler keeps its size inside the bundle");
    }

    [Fact]
    public void BootFilesHaveTheirExactText()
    {
        ContentBuilder.Build(content.Request());

        Assert.Equal("test package\nhttp://cdn1.example.test\nhttps://cdn2.example.test/content\nres/base.ab\n", PackageText("http.dat"));
        Assert.Equal("1\n", PackageText("manifest_version.dat"));
        // The package starts at version 1, while the server's file for application version 1.0.0
        // names version 2. The file for 0.9 has one line only.
        Assert.Equal("2\nus2\n", ServerText("versions/1.0.0.dat"));
        Assert.Equal("1\n", ServerText("versions/0.9.dat"));
        // Checked on the raw bytes, because File.ReadAllText drops a byte-order mark and the text
        // comparisons above would pass with one.
        Assert.False(File.ReadAllBytes(Path.Combine(content.PackageOut, "http.dat")).AsSpan().StartsWith("\uFEFF"u8), "no byte-order mark");
    }

    [Fact]
    public void ServerOverrideReplacesTheLayoutsServers()
    {
        // The override replaces both servers of the layout with the one given; the header and the
        // shipped bundle lines stay.
        ContentBuilder.Build(content.Request(servers: ["http://127.0.0.1:9001"]));
        Assert.Equal("test package\nhttp://127.0.0.1:9001\nres/base.ab\n", PackageText("http.dat"));
    }

    /// <summary>
    /// With no servers and no header, a bundle would be the first line of http.dat, so the build
    /// writes "package" above it. With nothing shipped there is no line to protect and the file is
    /// empty; a header of its own, here "res-list", makes the extra line needless.
    /// </summary>
    [Theory]
    [InlineData(false, true, "package\nres/base.ab\n")]
    [InlineData(false, false, "")]
    [InlineData(true, true, "res-list\nres/base.ab\n")]
    public void HttpDatWithoutServersKeepsItsFirstFileLineFromBeingTakenAsTheHeader(bool header, bool shipped, string expected)
    {
        content.ChangeLayout(layout =>
        {
            // The nodes are edited in place, so these assignments change the layout that the next
            // build reads.
            var package = layout["package"]!.AsObject();
            package["servers"] = new System.Text.Json.Nodes.JsonArray();
            package["header"] = header ? "res-list" : null;
            if (!shipped)
            {
                package["shipped"] = new System.Text.Json.Nodes.JsonArray();
            }
        });
        ContentBuilder.Build(content.Request());
        Assert.Equal(expected, PackageText("http.dat"));
    }

    [Fact]
    public void BundlesOpenWithTheEngineAndHoldTheNamedAssets()
    {
        ContentBuilder.Build(content.Request());

        var base1 = AssetBundle.Open(Path.Combine(content.ServerOut, "res/base.ab"))!;
        var ui2 = AssetBundle.Open(Path.Combine(content.ServerOut, "res/ui_2.ab"))!;
        var intro = AssetBundle.Open(Path.Combine(content.ServerOut, "res/songs/intro.ab"))!;
        try
        {
            // Asset names keep the order of the layout, and the manifest's asset line has the same
            // order.
            Assert.Equal(["Assets/Resources/UI/bg.png", "Assets/Resources/Sound/tick.wav"], base1.AssetNames);
            var sprite = base1.Load<Sprite>("Assets/Resources/UI/bg.png")!;
            Assert.Equal((4, 3), (sprite.Width, sprite.Height));
            Assert.Equal(200, sprite.Rgba[0]);
            Assert.NotNull(base1.Load<AudioClip>("Assets/Resources/Sound/tick.wav"));

            Assert.Equal(AssetKind.Template, ui2.KindOf("Assets/Resources/Prefabs/Lane.json"));
            Assert.Equal("Lane", ui2.Load<ObjectTemplate>("Assets/Resources/Prefabs/Lane.json")!.Definition.Root.Name);
            Assert.Equal("hello\n", ui2.Load<TextAsset>("Assets/Resources/Texts/hello.txt")!.Text);
            // The filler is not a file in the asset folder: the build generates it, so the
            // expected bytes are generated again with the same length and seed.
            Assert.Equal(GeneratedBytes.Make(70_000, 5), ui2.Load<TextAsset>("Assets/Resources/Filler/pad.bytes")!.ToArray());

            // A scene is stored under "Resources/Scenes/Stage", without the "Assets/" prefix and
            // the extension that the manifest shows. Loading it by the manifest's name would not
            // match the bundle's list.
            Assert.Equal(["Assets/Resources/Songs/intro.json", "Resources/Scenes/Stage"], intro.AssetNames);
            Assert.Equal(120, intro.Load<BeatTiming>("Assets/Resources/Songs/intro.json")!.Bpm);
            Assert.Equal("Stage", intro.Load<SceneAsset>("Resources/Scenes/Stage")!.Definition.Name);
        }
        finally
        {
            // Unloading in the finally block releases the bundles even when an assertion fails.
            base1.Unload(true);
            ui2.Unload(true);
            intro.Unload(true);
        }
    }

    [Fact]
    public void TheSameInputGivesTheSameBytes()
    {
        ContentBuilder.Build(content.Request());
        // The second build has the same layout and assets but other output folders, so a path or a
        // time that leaked into a file would show up as a difference.
        var again = new Content.Building.BuildRequest(content.LayoutFile, content.AssetFolder, content.Temp.Combine("again", "package"), content.Temp.Combine("again", "server"));
        ContentBuilder.Build(again);

        foreach (var (first, second) in new[] { (content.PackageOut, again.PackageOut!), (content.ServerOut, again.ServerOut!) })
        {
            var files = SmallContent.FilesBelow(first);
            // The file lists are compared first, because the byte check walks only the files of
            // the first build and would miss extra ones in the second.
            Assert.Equal(files, SmallContent.FilesBelow(second));
            Assert.All(files, file => Assert.Equal(File.ReadAllBytes(Path.Combine(first, file)), File.ReadAllBytes(Path.Combine(second, file))));
        }
    }

    [Fact]
    public void ARebuildReplacesItsOwnOutputWhole()
    {
        ContentBuilder.Build(content.Request());
        // This file is in no layout, so it can disappear only if the whole folder is replaced; a
        // build that merely overwrote its own files would leave it.
        File.WriteAllText(Path.Combine(content.PackageOut, "res", "stale.ab"), "left from an older build");
        ContentBuilder.Build(content.Request());
        Assert.False(File.Exists(Path.Combine(content.PackageOut, "res", "stale.ab")));
        // No staging folder may remain beside the output after a successful build.
        Assert.Empty(Directory.GetDirectories(Path.GetDirectoryName(content.PackageOut)!, "*staging*"));
    }

    [Fact]
    public void AFolderThatTheBuildDidNotWriteIsNotReplaced()
    {
        // The folder now exists without a .content-build file, unlike a folder that an earlier
        // build has written.
        content.Temp.Write("out/package/notes.txt", "mine");
        var error = Assert.Throws<Content.Layout.LayoutException>(() => ContentBuilder.Build(content.Request()));
        Assert.Contains("was not written by content build", error.Message);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(content.PackageOut, "notes.txt")));
        // The refusal has to come before either output is written, so the server folder must not
        // exist although nothing was wrong with it.
        Assert.False(Directory.Exists(content.ServerOut));
    }

    [Fact]
    public void OnlyAServerFolderCanBeBuilt()
    {
        // A null PackageOut leaves the package out; the path in content.PackageOut is used below
        // only to show that nothing appeared there.
        ContentBuilder.Build(content.Request() with { PackageOut = null });
        Assert.True(File.Exists(Path.Combine(content.ServerOut, "res/manifest_2.dat")));
        Assert.False(Directory.Exists(content.PackageOut));
    }

    [Fact]
    public void GeneratedBytesDependOnlyOnTheSeed()
    {
        Assert.Equal(GeneratedBytes.Make(1001, 7), GeneratedBytes.Make(1001, 7));
        Assert.NotEqual(GeneratedBytes.Make(64, 7), GeneratedBytes.Make(64, 8));
        // Pinned: the filler must not change with the runtime, or every bundle holding one would change.
        Assert.Equal([122, 72, 33, 154], GeneratedBytes.Make(4, 0));
    }
}
