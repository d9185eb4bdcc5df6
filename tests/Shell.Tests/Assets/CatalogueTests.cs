/*
 * Checks how ResManager.PrepareForAb turns a server address, the manifest lines and the list of
 * shipped bundles into the static catalogue. Each bundle takes five manifest lines: file name,
 * comma-separated assets, size, level, and dependencies given as bundle indexes. The bundles
 * become resItemList in manifest order, and resDict maps each asset to its bundle for GetResItem.
 * A bundle's file is placed in the package folder if it was shipped and in the data folder
 * otherwise. Each test has its own ShellEngine, which supplies those folders, and a LogRecorder
 * that catches warnings and errors.
 */
using System.Reflection;
using Shell.Assets;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Assets;

public sealed class CatalogueTests : IDisposable
{
    /// <summary>
    /// Serves only as text to be compared: it must come back from GetHttpUrl and stand in front of
    /// each bundle's file name in abUrl.
    /// </summary>
    private const string Server = "http://127.0.0.1:1/cdn";

    private readonly ShellEngine engine = new();
    private readonly LogRecorder log = new();

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_manifest_of_two_groups_gives_two_entries_with_or_without_the_final_line_feed(bool finalLineFeed)
    {
        string[] lines = ManifestText.Lines(
            [
                new ManifestGroup("res/a.ab", "Assets/Resources/A/x.prefab,Assets/Resources/A/y.png", 100, 0),
                new ManifestGroup("res/b.ab", "Assets/Resources/B/z.txt", 2048, 3, "0"),
            ],
            finalLineFeed);
        // Two groups of five lines make 10. A final line feed adds one empty line when the text is
        // split, and the parser has to accept that eleventh line.
        Assert.Equal(finalLineFeed ? 11 : 10, lines.Length);

        ResManager.PrepareForAb(Server, lines, []);

        Assert.True(ResManager.isAbMode);
        Assert.Equal(Server, ResManager.GetHttpUrl());
        Assert.Collection(
            ResManager.resItemList,
            a =>
            {
                Assert.Equal("res/a.ab", a.abFileName);
                Assert.Equal(["Assets/Resources/A/x.prefab", "Assets/Resources/A/y.png"], a.resFileNameList);
                Assert.Equal((100, 0), (a.size, a.level));
                Assert.Empty(a.depResItemList);
                Assert.Equal(Server + "/res/a.ab", a.abUrl);
                Assert.Equal(engine.DataPath + "/res/a.ab", a.abFile);
                Assert.False(a.abFileExists);
                Assert.False(a.isDownloadError);
            },
            b =>
            {
                Assert.Equal((2048, 3), (b.size, b.level));
                // The dependency text 0 is an index into the manifest's own bundles. It must
                // resolve to the same object as the list entry, not to a copy.
                Assert.Same(ResManager.resItemList[0], Assert.Single(b.depResItemList));
            });
        // Three assets are spread over the two bundles. GetResItem is asked without the
        // Assets/Resources/ prefix that the manifest carries, and answers null for an unknown
        // path.
        Assert.Equal(3, ResManager.resDict.Count);
        Assert.Same(ResManager.resItemList[1], ResManager.GetResItem("B/z.txt"));
        Assert.Null(ResManager.GetResItem("B/missing.txt"));
    }

    [Fact]
    public void Dependencies_keep_their_listed_order_and_sizes_allow_sign_and_white_space()
    {
        string[] lines = ManifestText.Lines(
            new ManifestGroup("res/a.ab", "Assets/Resources/a.txt", 1, 0),
            new ManifestGroup("res/b.ab", "Assets/Resources/b.txt", 1, 0),
            new ManifestGroup("res/c.ab", "Assets/Resources/c.txt", 1, 0),
            new ManifestGroup("res/d.ab", "Assets/Resources/d.txt", 1, 0, "2,0"));
        lines[2] = " +17 ";
        lines[3] = "-1";

        ResManager.PrepareForAb(Server, lines, []);

        Assert.Equal((17, -1), (ResManager.resItemList[0].size, ResManager.resItemList[0].level));
        // The text 2,0 gives the third bundle and then the first; the order must not be sorted.
        Assert.Equal(
            ["res/c.ab", "res/a.ab"],
            ResManager.resItemList[3].depResItemList.Select(d => d.abFileName));
    }

    [Fact]
    public void An_asset_listed_by_two_bundles_maps_to_the_later_one()
    {
        ResManager.PrepareForAb(
            Server,
            ManifestText.Lines(
                new ManifestGroup("res/a.ab", "Assets/Resources/shared.png,Assets/Resources/a.png", 1, 0),
                new ManifestGroup("res/b.ab", "Assets/Resources/shared.png", 1, 0)),
            []);

        // A later bundle overwrites the entry for a shared asset only; a.png still belongs to the
        // first bundle.
        Assert.Equal("res/b.ab", ResManager.GetResItem("shared.png")!.abFileName);
        Assert.Equal("res/a.ab", ResManager.GetResItem("a.png")!.abFileName);
    }

    [Fact]
    public void A_shipped_bundle_lives_in_the_package_even_when_a_stored_copy_exists()
    {
        // Both bundles get a stored copy, so only the shipped list can explain why the first is
        // taken from the package.
        WriteData("res/a.ab");
        WriteData("res/b.ab");

        ResManager.PrepareForAb(
            Server,
            ManifestText.Lines(
                new ManifestGroup("res/a.ab", "Assets/Resources/a.png", StoredSize, 0),
                new ManifestGroup("res/b.ab", "Assets/Resources/b.png", StoredSize, 0)),
            ["res/a.ab", "RES/B.AB"]);

        ResItem shipped = ResManager.resItemList[0];
        Assert.Equal(engine.PackagePath + "/res/a.ab", shipped.abFile);
        // The test writes no file to the package folder, so being in the shipped list is enough
        // for a bundle to count as present.
        Assert.True(shipped.abFileExists);
        // The package list is matched exactly, case included.
        Assert.Equal(engine.DataPath + "/res/b.ab", ResManager.resItemList[1].abFile);
        Assert.True(ResManager.resItemList[1].abFileExists);
    }

    /// <summary>
    /// The manifest names the very file that was stored, so each case turns on the file's place,
    /// name or size. Only the res folder and its subfolders count. The last two cases differ from
    /// the manifest by one byte, one in each direction.
    /// </summary>
    [Theory]
    [InlineData("res/x.ab", true)]
    [InlineData("res/sub/x.ab", true)]
    [InlineData("res/x.ab.tmp", false)]
    [InlineData("res/x.ab_tmp", false)]
    [InlineData("res/.x.ab", false)]
    [InlineData("res/x.ab~", false)]
    [InlineData("other/x.ab", false)]
    [InlineData("x.ab", false)]
    [InlineData("other/res/x.ab", false)]
    [InlineData("res/x.ab", false, StoredSize - 1)]
    [InlineData("res/x.ab", false, StoredSize + 1)]
    public void The_scan_finds_stored_bundles_and_skips_temporary_hidden_and_foreign_files(string stored, bool found, int manifestSize = StoredSize)
    {
        WriteData(stored);

        ResManager.PrepareForAb(Server, ManifestText.Lines(new ManifestGroup(stored, "Assets/Resources/x.png", manifestSize, 0)), []);

        // A stored file of another size than the manifest's (a cut transfer) is not present.
        Assert.Equal(found, ResManager.resItemList[0].abFileExists);
        // Only a wrong size is worth a warning; files skipped for their name or folder must not
        // cause one.
        Assert.Equal(manifestSize != StoredSize, log.Warnings.Any(w => w.Contains("downloaded again")));
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder. Backslashes, a NUL character, an empty
    /// path segment and a name without the res folder are refused too. The one shipped case shows
    /// that the shipped list does not exempt a name from the check.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab", false)]
    [InlineData("res/../../outside.ab", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("../data/res/a.ab", true)]
    [InlineData("res\\..\\..\\outside.ab", false)]
    [InlineData("res\\a.ab", false)]
    [InlineData("res/a\0.ab", false)]
    [InlineData("a.ab", false)]
    [InlineData("res//a.ab", false)]
    public void A_bundle_file_name_that_leads_outside_its_folder_is_refused(string fileName, bool shipped)
    {
        // The second, well-formed bundle shows that a refusal concerns one entry and does not stop
        // the rest of the manifest from loading.
        ResManager.PrepareForAb(
            Server,
            ManifestText.Lines(
                new ManifestGroup(fileName, "Assets/Resources/evil.png", 1, 0),
                new ManifestGroup("res/ok.ab", "Assets/Resources/ok.png", 1, 0)),
            shipped ? [fileName] : []);

        ResItem refused = ResManager.resItemList[0];
        // A refused bundle is marked as a failed download and as not present, so its entry keeps
        // its index for other bundles' dependencies.
        Assert.True(refused.isDownloadError);
        Assert.False(refused.abFileExists);
        Assert.Contains(log.Errors, line => line.Contains("refused") && line.EndsWith(fileName));
        Assert.False(ResManager.resItemList[1].isDownloadError);
    }

    /// <summary>
    /// Pairs a broken text with a part of the expected message. Line numbers in messages start at
    /// 1. Most texts end in a line feed because the split then yields the empty fifth line, the
    /// dependencies; without it the first case has only 4 lines. With a single bundle the only
    /// valid dependency index is 0, so 1 is refused, and 99999999999 does not fit a 32-bit integer.
    /// </summary>
    public static TheoryData<string, string> MalformedManifests => new()
    {
        { "res/a.ab\nAssets/Resources/a.png\n1\n0", "4 lines" },
        { "res/a.ab\nAssets/Resources/a.png\n1\n0\n\n\n", "7 lines" },
        { "res/a.ab\nAssets/Resources/a.png\nbig\n0\n", "line 3: the size 'big'" },
        { "res/a.ab\nAssets/Resources/a.png\n1\n0.5\n", "line 4: the level '0.5'" },
        { "res/a.ab\nAssets/Resources/a.png\n1\n0\n0,,0", "line 5: the dependency ''" },
        { "res/a.ab\nAssets/Resources/a.png\n1\n0\n1", "line 5: dependency 1 is not a bundle index" },
        { "res/a.ab\nAssets/Resources/a.png\n99999999999\n0\n", "line 3" },
        { "", "lists no bundle" },
    };

    [Theory]
    [MemberData(nameof(MalformedManifests))]
    public void A_malformed_manifest_fails_with_the_line_and_leaves_the_catalogue_as_it_was(string text, string message)
    {
        var error = Assert.Throws<ManifestFormatException>(() => ResManager.PrepareForAb(Server, text.Split('\n'), []));

        Assert.Contains(message, error.Message);
        // The catalogue was empty before the call and must still be empty, so the whole manifest
        // has to be checked before any static state is changed.
        Assert.False(ResManager.isAbMode);
        Assert.Empty(ResManager.resItemList);
        Assert.Empty(ResManager.resDict);
    }

    [Fact]
    public void Without_a_server_the_catalogue_stays_empty_and_nothing_is_found()
    {
        // The manifest is valid, so only the null server keeps bundle mode off and the list empty.
        ResManager.PrepareForAb(null, ManifestText.Lines(new ManifestGroup("res/a.ab", "Assets/Resources/a.png", 1, 0)), []);

        Assert.False(ResManager.isAbMode);
        Assert.Null(ResManager.GetHttpUrl());
        Assert.Empty(ResManager.resItemList);
        Assert.Null(ResManager.GetResItem("a.png"));
    }

    [Fact]
    public void Paths_join_the_folders_and_a_rooted_path_replaces_the_folder()
    {
        Assert.Equal(engine.DataPath + "/res/m.dat", ResManager.GetPersistentPath("res/m.dat"));
        Assert.Equal(engine.PackagePath + "/http.dat", ResManager.GetStreamingPath("http.dat"));
        // The application's own data path may end in a slash; it is trimmed here because the
        // joined path must hold exactly one.
        Assert.Equal(engine.Host.Application.DataPath.TrimEnd('/') + "/x", ResManager.GetDataPath("x"));
        Assert.Equal("/abs/file", ResManager.GetPersistentPath("/abs/file"));
    }

    /// <summary>
    /// The built-in path loses only the last extension: the dot in the folder a.b stays, and
    /// README, which has none, is unchanged.
    /// </summary>
    [Theory]
    [InlineData("Common/ui/bg.png", "Assets/Resources/Common/ui/bg.png", "Common/ui/bg")]
    [InlineData("Songs/a.b/intro.ogg", "Assets/Resources/Songs/a.b/intro.ogg", "Songs/a.b/intro")]
    [InlineData("README", "Assets/Resources/README", "README")]
    public void Asset_paths_turn_into_catalogue_keys_and_built_in_paths_the_same_on_every_call(
        string path, string key, string builtIn)
    {
        // The second round repeats the calls because a remembered answer must equal the one first
        // computed.
        for (int call = 0; call < 2; call++)
        {
            Assert.Equal(key, Invoke("GetABResourcesPath", path));
            Assert.Equal(builtIn, Invoke("GetResourcesPath", path));
        }
        // Only shared assets are memoised, and the memo hands back the very same string.
        bool shared = path.Contains("Common");
        Assert.Equal(shared, ReferenceEquals(Invoke("GetABResourcesPath", path), Invoke("GetABResourcesPath", path)));
    }

    /// <summary>
    /// Both methods are private, so they are found by name. Renaming one still compiles and shows
    /// up only as a null reference when the test runs.
    /// </summary>
    private static string Invoke(string method, string path) =>
        (string)typeof(ResManager).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.Invoke(null, [path])!;

    /// <summary>
    /// Must equal the byte length of the text that WriteData writes: the six ASCII letters of
    /// "stored" give 6 bytes. Manifests use it as the matching size, and one more or one less as a
    /// mismatch.
    /// </summary>
    private const int StoredSize = 6;

    /// <summary>Stores a file of <see cref="StoredSize"/> bytes in the data folder.</summary>
    private void WriteData(string relative)
    {
        string path = Path.Combine(engine.DataPath, relative);
        // Names such as res/sub/x.ab need their parent folders first, since writing a file does
        // not create them.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "stored");
    }
}
