using Engine.Assets;
using Shell.Assets;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Assets;

public sealed class LoadingServiceTests : IDisposable
{
    private readonly ShellEngine engine = new();
    private readonly LoopbackServer server = new();
    private readonly LogRecorder log = new();

    public LoadingServiceTests()
    {
        ResManager.Init();
    }

    public void Dispose()
    {
        log.Dispose();
        engine.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Bundles 0 "res/dep0.ab", 1 "res/dep1.ab" and 2 "res/main.ab" (depending on 0 and 1), each
    /// holding one text asset; all on the server, those named in <paramref name="stored"/> also in
    /// the data folder.
    /// </summary>
    private void PrepareThreeBundles(params string[] stored)
    {
        var groups = new[]
        {
            new ManifestGroup("res/dep0.ab", "Assets/Resources/dep0.txt", 1000, 0),
            new ManifestGroup("res/dep1.ab", "Assets/Resources/dep1.txt", 2000, 0),
            new ManifestGroup("res/main.ab", "Assets/Resources/ui/main.txt", 3000, 3, "0,1"),
        };
        foreach (ManifestGroup group in groups)
        {
            byte[] bundle = TestBundles.OfSize(group.Size, group.Assets);
            server.Serve(group.FileName, bundle);
            if (stored.Contains(group.FileName))
            {
                TestBundles.WriteTo(Path.Combine(engine.DataPath, group.FileName), bundle);
            }
        }
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(groups), []);
    }

    /// <summary>
    /// Searches the current catalogue on each call, so it stays right after another PrepareForAb.
    /// Single throws if no entry, or more than one, has the name.
    /// </summary>
    private static ResItem Bundle(string fileName) => ResManager.resItemList.Single(r => r.abFileName == fileName);

    private void StepUntilQueueEmpty() => engine.StepUntil(() => ResManager.downloadItemList.Count == 0);

    [Fact]
    public void Load_async_of_an_asset_whose_bundles_are_all_present_calls_the_handler_before_it_returns()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab", "res/main.ab");
        var probe = new CallbackProbe();

        ResAsyncResult result = ResManager.LoadAsync<TextAsset>("ui/main.txt", probe.Handler, -1);

        // No engine step has run since LoadAsync, so a filled probe proves that the handler was
        // called inside the call.
        var asset = Assert.IsType<TextAsset>(probe.Single());
        Assert.Equal("text of Assets/Resources/ui/main.txt", asset.Text);
        Assert.False(result.isLoading);
        Assert.Same(asset, result.obj);
        Assert.Null(result.resItemList);
        // The figures are still at their initial zero because nobody has called UpdateProgress;
        // after such a call a record without a list would show 1, 1 and 1.
        Assert.Equal((0f, 0f, 0f), (result.bytesLoaded, result.bytesTotal, result.progress));
        // Opening main also opens the two bundles it depends on.
        Assert.All(ResManager.resItemList, r => Assert.NotNull(r.assetBundle));
        Assert.Empty(ResManager.downloadItemList);
    }

    [Fact]
    public void Load_async_fetches_only_the_missing_bundles_dependencies_first_and_calls_back_once()
    {
        PrepareThreeBundles("res/dep1.ab");
        var probe = new CallbackProbe();

        ResAsyncResult result = ResManager.LoadAsync<TextAsset>("ui/main.txt", probe.Handler, 30);

        Assert.True(result.isLoading);
        Assert.Equal(["res/dep0.ab", "res/main.ab"], result.resItemList!.Select(r => r.abFileName));
        Assert.Equal((0f, 4000f), (result.bytesLoaded, result.bytesTotal));
        Assert.Equal(
            [(Bundle("res/dep0.ab").abUrl, -1), (Bundle("res/main.ab").abUrl, 30)],
            ResManager.downloadItemList.Select(d => (d.url, d.timeout)));
        Assert.False(probe.Called);

        StepUntilQueueEmpty();

        var asset = Assert.IsType<TextAsset>(probe.Single());
        Assert.Equal("text of Assets/Resources/ui/main.txt", asset.Text);
        Assert.False(result.isLoading);
        Assert.Same(asset, result.obj);
        Assert.Equal(1f, result.UpdateProgress().progress);
        Assert.All(ResManager.resItemList, r => Assert.NotNull(r.assetBundle));
    }

    [Fact]
    public void Load_async_gives_null_when_one_needed_download_fails_even_if_the_other_arrived()
    {
        PrepareThreeBundles("res/dep1.ab");
        server.FailAlways("res/main.ab", Fault.ServerError);
        var probe = new CallbackProbe();

        ResAsyncResult result = ResManager.LoadAsync<TextAsset>("ui/main.txt", probe.Handler, -1);
        StepUntilQueueEmpty();

        // One failed bundle turns the whole load into null. What did arrive stays stored, so a
        // later load has less to fetch.
        Assert.Null(probe.Single());
        Assert.Null(result.obj);
        Assert.False(result.isLoading);
        Assert.True(Bundle("res/dep0.ab").abFileExists);
        Assert.True(Bundle("res/main.ab").isDownloadError);
        Assert.Null(Bundle("res/main.ab").assetBundle);
    }

    [Fact]
    public void Assets_the_catalogue_does_not_list_come_from_the_built_in_resources_at_once()
    {
        string resource = Path.Combine(engine.PackagePath, "Resources", "ui", "builtin.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(resource)!);
        File.WriteAllText(resource, "built in");
        var beforeCatalogue = new CallbackProbe();
        // The first load runs before any catalogue has been prepared and the second with one that
        // lacks the asset; both must fall back to the built-in resources.
        ResManager.LoadAsync<TextAsset>("ui/builtin.txt", beforeCatalogue.Handler, -1);
        PrepareThreeBundles();
        var probe = new CallbackProbe();

        ResAsyncResult result = ResManager.LoadAsync<TextAsset>("ui/builtin.txt", probe.Handler, -1);

        Assert.Equal("built in", Assert.IsType<TextAsset>(beforeCatalogue.Single()).Text);
        Assert.Equal("built in", Assert.IsType<TextAsset>(probe.Single()).Text);
        Assert.Same(probe.Single(), result.obj);
        Assert.Equal("built in", ResManager.Load<TextAsset>("ui/builtin.txt")!.Text);
        Assert.Null(ResManager.Load<TextAsset>("ui/nothing.txt"));
        Assert.Empty(ResManager.downloadItemList);
    }

    [Fact]
    public void Load_opens_a_present_bundle_and_gives_null_for_a_missing_one_or_another_asset_type()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab");

        Assert.Equal("text of Assets/Resources/dep0.txt", ResManager.Load<TextAsset>("dep0.txt")!.Text);
        // The bundle opens and holds the asset, but as text, so asking for a Sprite gives null and
        // not a cast error.
        Assert.Null(ResManager.Load<Sprite>("dep1.txt"));
        Assert.Null(ResManager.Load<TextAsset>("ui/main.txt"));

        string missing = Bundle("res/main.ab").abFile;
        Assert.Contains("assetBundle加载异常:" + missing, log.Errors);
        // Load works only with what is on disk: a missing bundle is logged and gives null, but is
        // not queued for download.
        Assert.Empty(ResManager.downloadItemList);
    }

    [Fact]
    public void A_bundle_that_failed_to_open_is_tried_again_on_the_next_request()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab");
        ResItem main = Bundle("res/main.ab");
        // The entry is returned even though its bundle could not be opened, so callers have to
        // check assetBundle; null means only that the asset is not in the catalogue.
        Assert.Same(main, ResManager.GetResItemByLoadAB("ui/main.txt"));
        Assert.Null(main.assetBundle);
        Assert.NotNull(Bundle("res/dep0.ab").assetBundle);

        // The file is put in place without preparing the catalogue again, so the second request
        // succeeds only if the failed opening was not remembered.
        TestBundles.WriteTo(main.abFile, TestBundles.Text("Assets/Resources/ui/main.txt"));

        Assert.Same(main, ResManager.GetResItemByLoadAB("ui/main.txt"));
        Assert.NotNull(main.assetBundle);
        Assert.Null(ResManager.GetResItemByLoadAB("ui/unknown.txt"));
    }

    [Fact]
    public void Unloading_closes_only_the_assets_bundle_and_the_next_load_opens_it_again()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab", "res/main.ab");
        // Nothing is open yet, so this first call shows that unloading a closed bundle does no
        // harm.
        ResManager.UnloadByAsset("ui/main.txt", true);
        TextAsset first = ResManager.Load<TextAsset>("ui/main.txt")!;
        AssetBundle opened = Bundle("res/main.ab").assetBundle!;

        ResManager.UnloadByAsset("ui/main.txt", true);

        Assert.True(first.IsDestroyed);
        Assert.True(opened.IsUnloaded);
        Assert.Null(Bundle("res/main.ab").assetBundle);
        // Dependencies stay open, since unloading one asset's bundle does not follow its
        // dependency list.
        Assert.NotNull(Bundle("res/dep0.ab").assetBundle);
        TextAsset second = ResManager.Load<TextAsset>("ui/main.txt")!;
        Assert.NotSame(first, second);
        Assert.NotSame(opened, Bundle("res/main.ab").assetBundle);
    }

    [Fact]
    public void Unloading_while_keeping_loaded_objects_leaves_them_usable()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab", "res/main.ab");
        TextAsset asset = ResManager.Load<TextAsset>("ui/main.txt")!;

        // With false the bundle is unloaded but the objects already loaded from it live on; the
        // true in the test above destroys them.
        ResManager.UnloadByAsset("ui/main.txt", false);

        Assert.False(asset.IsDestroyed);
        Assert.Equal("text of Assets/Resources/ui/main.txt", asset.Text);
    }

    [Fact]
    public void Load_ab_for_game_with_nothing_missing_is_finished_and_true_at_once()
    {
        PrepareThreeBundles("res/dep0.ab", "res/dep1.ab");

        ResAsyncResult result = ResManager.LoadAbForGame();

        Assert.False(result.isLoading);
        Assert.Equal(true, result.obj);
        // main is missing on disk, yet the list is empty, because its level of 3 is not needed at
        // start. The record is still complete, with true as its object.
        Assert.Empty(result.resItemList!);
        Assert.Empty(ResManager.downloadItemList);
    }

    [Fact]
    public void Load_ab_for_game_queues_only_missing_bundles_needed_at_start()
    {
        ResManager.PrepareForAb(
            server.BaseUrl,
            ManifestText.Lines(
                new ManifestGroup("res/l0.ab", "Assets/Resources/l0.txt", 1000, 0),
                new ManifestGroup("res/l1.ab", "Assets/Resources/l1.txt", 1000, 1),
                new ManifestGroup("res/l3.ab", "Assets/Resources/l3.txt", 1000, 3),
                new ManifestGroup("res/here.ab", "Assets/Resources/here.txt", 1000, 0),
                new ManifestGroup("res/neg.ab", "Assets/Resources/neg.txt", 1000, -1)),
            ["res/here.ab"]);
        foreach (string name in new[] { "res/l0.ab", "res/l1.ab", "res/neg.ab" })
        {
            server.Serve(name, TestBundles.OfSize(1000, "Assets/Resources/" + name));
        }

        ResAsyncResult result = ResManager.LoadAbForGame();

        Assert.True(result.isLoading);
        Assert.Null(result.obj);
        Assert.Equal(["res/l0.ab", "res/l1.ab", "res/neg.ab"], result.resItemList!.Select(r => r.abFileName));
        Assert.Equal(3, ResManager.downloadItemList.Count);
        StepUntilQueueEmpty();
        Assert.False(result.isLoading);
        Assert.Equal(true, result.obj);
        Assert.Equal(0, server.RequestCount("res/l3.ab"));
    }

    [Fact]
    public void Load_ab_for_game_reports_false_after_a_failure_and_a_retry_queues_only_what_is_still_missing()
    {
        PrepareThreeBundles();
        server.FailAlways("res/dep1.ab", Fault.Refuse);

        ResAsyncResult first = ResManager.LoadAbForGame();
        StepUntilQueueEmpty();

        Assert.False(first.isLoading);
        // The object tells the outcome: null while loading, then true or false. It is settled only
        // when the other bundle has ended as well, so dep0 is stored by now.
        Assert.Equal(false, first.obj);
        Assert.True(Bundle("res/dep0.ab").abFileExists);

        server.StopFailing("res/dep1.ab");
        // A retry is simply a new call. It builds its list from what is missing now, so dep0 is
        // not requested a second time.
        ResAsyncResult retry = ResManager.LoadAbForGame();
        Assert.Equal(["res/dep1.ab"], retry.resItemList!.Select(r => r.abFileName));
        StepUntilQueueEmpty();
        Assert.Equal(true, retry.obj);
        Assert.Equal(1, server.RequestCount("res/dep0.ab"));
    }

    [Fact]
    public void Progress_counts_present_bundles_in_full_and_a_transfer_in_flight_by_its_share()
    {
        ResManager.PrepareForAb(
            server.BaseUrl,
            ManifestText.Lines(
                new ManifestGroup("res/a.ab", "Assets/Resources/a.txt", 1000, 0),
                new ManifestGroup("res/b.ab", "Assets/Resources/b.txt", 3000, 0)),
            []);
        server.Serve("res/a.ab", TestBundles.OfSize(1000));
        server.Serve("res/b.ab", TestBundles.OfSize(3000));
        server.Inject("res/b.ab", Fault.PauseMidway);

        ResAsyncResult result = ResManager.LoadAbForGame();
        engine.StepUntil(() => Bundle("res/a.ab").abFileExists && Bundle("res/b.ab").downloadProgress == 0.5f);
        result.UpdateProgress();

        Assert.Equal((2500f, 4000f, 0.625f), (result.bytesLoaded, result.bytesTotal, result.progress));
        server.ReleaseMidway();
        StepUntilQueueEmpty();
        Assert.Equal(1f, result.UpdateProgress().progress);
    }

    [Fact]
    public void Progress_of_a_record_without_a_list_is_complete_and_of_an_empty_list_is_zero()
    {
        // A null list means there was nothing to wait for, so the record is complete and not
        // loading. An empty list is loading until SetObj is called, and its progress is 0 where
        // dividing 0 by 0 would give NaN.
        ResAsyncResult none = new ResAsyncResult(null).UpdateProgress();
        ResAsyncResult empty = new ResAsyncResult([]).UpdateProgress();

        Assert.Equal((1f, 1f, 1f), (none.bytesLoaded, none.bytesTotal, none.progress));
        Assert.Equal((0f, 0f, 0f), (empty.bytesLoaded, empty.bytesTotal, empty.progress));
        Assert.False(none.isLoading);
        Assert.True(empty.isLoading);
        Assert.Same(empty, empty.SetObj(true));
        Assert.False(empty.isLoading);
    }

    [Fact]
    public void Load_scene_without_a_handler_loads_it_before_returning_and_with_one_reports_null_when_loaded()
    {
        string[] manifest = ManifestText.Lines(
            new ManifestGroup("res/scene.ab", "Assets/Resources/scenes/Game.scene", 10, 0),
            new ManifestGroup("res/other.ab", "Assets/Resources/scenes/Menu.scene", 10, 0));
        TestBundles.WriteTo(Path.Combine(engine.DataPath, "res/scene.ab"), TestBundles.Scene("Resources/scenes/Game", "Game", "game-marker"));
        TestBundles.WriteTo(Path.Combine(engine.DataPath, "res/other.ab"), TestBundles.Scene("Resources/scenes/Menu", "Menu", "menu-marker"));
        ResManager.PrepareForAb(server.BaseUrl, manifest, []);

        // A null handler selects the blocking way: the scene is active on return, with no step in
        // between.
        ResManager.LoadScene("scenes/Game.scene", null);
        Assert.Equal("Game", engine.Host.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Host.Scenes.FindObject("game-marker"));

        var probe = new CallbackProbe();
        ResManager.LoadScene("scenes/Menu.scene", probe.Handler);
        // With a handler the load only begins here; the old scene stays active until the engine
        // steps.
        Assert.False(probe.Called);
        Assert.Equal("Game", engine.Host.Scenes.ActiveSceneName);
        engine.Step(1, 0.01);
        // The handler gets null although the scene did load, so here null signals completion and
        // not failure.
        Assert.Null(probe.Single());
        Assert.Equal("Menu", engine.Host.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Host.Scenes.FindObject("menu-marker"));
        // The scheduler lives on across scene loads.
        Assert.True(engine.Scheduler!.IsAlive);
    }

    [Fact]
    public void A_bundle_whose_file_name_leads_outside_the_data_folder_is_never_opened_or_written()
    {
        // A valid bundle lies at the outside path and the server offers one too, so neither a
        // missing file nor a failed transfer can explain the nulls below.
        string outside = Path.Combine(engine.Root, "outside.ab");
        TestBundles.WriteTo(outside, TestBundles.Text("Assets/Resources/evil.txt"));
        server.Serve("outside.ab", TestBundles.Text("Assets/Resources/evil.txt"));
        ResManager.PrepareForAb(server.BaseUrl, ManifestText.Lines(new ManifestGroup("../outside.ab", "Assets/Resources/evil.txt", 10, 0)), []);
        byte[] before = File.ReadAllBytes(outside);

        Assert.Null(ResManager.Load<TextAsset>("evil.txt"));
        ResAsyncResult result = ResManager.LoadAbForGame();
        StepUntilQueueEmpty();

        // The entry has level 0 and is needed at start, so its refused target makes the whole
        // result false and marks it as failed.
        Assert.Equal(false, result.obj);
        Assert.True(ResManager.resItemList[0].isDownloadError);
        // The bytes are compared with the copy taken earlier, so an overwrite by the served bundle
        // would be noticed unless the content were identical; the error flag above covers that
        // case.
        Assert.Equal(before, File.ReadAllBytes(outside));
        Assert.DoesNotContain(AssetBundle.OpenBundles, b => b.FilePath == outside);
    }
}
