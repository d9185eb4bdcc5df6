/*
 * Tests the loading screen by itself: the choice of language, the progress bar, the retry after a
 * failed download, and the removal of its canvas and camera. Most tests load the start scene
 * without the boot driver and step one frame so that the screen sets itself up. Where the progress
 * matters, they fill the catalogue through PrepareCatalogue and start Loading.Run themselves.
 * ResManager and Loading.destroyObjectList are static, so the screen and the tests look at the
 * same state.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Routines;
using Engine.UI;
using Shell.Assets;
using Shell.Boot;
using Shell.Services;
using Shell.Tests.TestSupport;
using ContentServer;

namespace Shell.Tests.Boot;

/// <summary>The loading screen on the real start scene, without the boot driver unless a test needs it.</summary>
public sealed class LoadingScreenTests
{
    /// <summary>
    /// The country code follows the device alone, while the text language prefers a usable stored
    /// choice: de_DE with "ru_" stored stays de_de but shows Russian. A language without texts,
    /// such as ja, falls back to English, and the unknown stored value "xx" does not break the
    /// choice.
    /// </summary>
    [Theory]
    [InlineData("pt_BR", null, "pt_br", "pt_", "Carregando")]
    [InlineData("zh_TW", null, "zh_xx", "zh_xx", "加載中")]
    [InlineData("zh-Hant-HK", null, "zh_xx", "zh_xx", "加載中")]
    [InlineData("zh_CN", null, "zh_cn", "zh_cn", "加载中")]
    [InlineData("ja_JP", null, "ja_jp", "en_", "Loading")]
    [InlineData("fil_PH", null, "fil_ph", "fil_", "Naglo-load")]
    [InlineData("de_DE", "ru_", "de_de", "ru_", "Загрузка")]
    [InlineData("en_GB", "xx", "en_gb", "en_", "Loading")]
    public void Language_comes_from_the_stored_choice_or_the_device_locale(string locale, string? stored, string country, string lang, string title)
    {
        using var rig = new BootRig(locale: locale);
        if (stored != null)
        {
            // Stored before the scene loads, because the screen picks its language while it sets
            // itself up.
            rig.Host.Settings.SetString("LANG", stored);
        }

        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();

        Loading loading = rig.Loading;
        Assert.Equal(country, Main.lang_country);
        Assert.Equal(lang, loading.lang);
        Assert.Equal(title, loading.SceneObject.FindChild("Text")!.GetComponent<Text>()!.Content);
        Assert.Equal(loading.GetStr(1), loading.textTips!.Content);
        Assert.Equal(loading.GetStr(2), loading.textError!.Content);
        Assert.Equal(2, loading.GetStr(2).Split('\n').Length);
        // A text number that does not exist gives a visible marker and not an exception.
        Assert.Equal("lang=3", loading.GetStr(3));
        Assert.False(loading.textError.SceneObject.ActiveSelf);
        Assert.False(loading.button!.SceneObject.ActiveSelf);
        Assert.True(loading.textTips.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The no-break spaces are written as escapes because they look like ordinary ones in an
    /// editor. The texts mix both kinds, so each one is compared exactly.
    /// </summary>
    [Theory]
    [InlineData("id_ID", "Headphone\u00A0Direkomendasikan", "Gagal\u00A0memperoleh\u00A0versi\u00A0terbaru\nHarap\u00A0periksa\u00A0status\u00A0jaringan Anda\u00A0dan\u00A0coba\u00A0lagi")]
    [InlineData("it_IT", "Cuffie consigliate", "Impossibile ottenere l'ultima versione\nVerifica\u00A0lo\u00A0stato\u00A0della\u00A0rete\u00A0e\u00A0riprova")]
    [InlineData("fil_PH", "Inirerekomenda ang Headphone", "Nabigong makuha ang pinakabagong bersyon\nMangyaring\u00A0tingnan\u00A0ang\u00A0katayuan\u00A0ng\u00A0iyong\u00A0network\u00A0at\u00A0subukan\u00A0muli")]
    [InlineData("ms_MY", "Fon Kepala\u00A0Disyorkan", "Gagal\u00A0mendapatkan\u00A0versi\u00A0terkini\nSila\u00A0semak\u00A0status\u00A0rangkaian\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali lagi")]
    public void Tip_and_error_texts_keep_their_no_break_spaces(string locale, string tip, string error)
    {
        using var rig = new BootRig(locale: locale);
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();

        Assert.Equal(tip, rig.Loading.textTips!.Content);
        Assert.Equal(error, rig.Loading.textError!.Content);
    }

    [Fact]
    public void Bar_creeps_to_015_during_the_first_two_seconds()
    {
        using var rig = new BootRig();
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        Scrollbar bar = rig.Loading.scrollbar!;
        Assert.Equal(0f, bar.Size, 3);

        // A step is a sixtieth of a second. After one of the two seconds the bar stands at half of
        // 0.15, which is 0.075; the 61 further frames take it just past the end of the creep.
        rig.Step(60);
        Assert.InRange(bar.Size, 0.07f, 0.08f);
        rig.Step(61);
        Assert.Equal(0.15f, bar.Size, 3);
    }

    [Fact]
    public void Run_with_every_start_bundle_present_lasts_about_28_seconds_and_ends_at_the_top()
    {
        using var rig = new BootRig();
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        // No server runs at this address. Both bundles are already stored, so the run has nothing
        // to fetch.
        PrepareCatalogue(rig, "http://127.0.0.1:9", present: [true, true]);
        Loading loading = rig.Loading;

        // Measured on the engine's clock, which moves with the steps, so the speed of the test
        // machine does not matter.
        double start = rig.Host.Clock.Time;
        Routine run = loading.StartRoutine(loading.Run());
        while (!run.IsFinished)
        {
            rig.Step();
        }

        Assert.InRange(rig.Host.Clock.Time - start, 2.75, 2.95);
        Assert.True(loading.percent >= 0.99f);
        Assert.True(loading.scrollbar!.Size >= 0.99f);
    }

    /// <summary>
    /// The sizes add up to 100,000, so the first bundle's share can be read off directly: 40,000
    /// gives 0.4, and 5,000 gives 0.05, which is raised to the floor of 0.15.
    /// </summary>
    [Theory]
    [InlineData(40_000, 0.4f)]
    [InlineData(5_000, 0.15f)]
    public void Bar_shows_the_download_but_never_less_than_015_nor_more_than_the_animation(int firstSize, float expected)
    {
        using var rig = new BootRig();
        // Both start bundles are missing; the first arrives at once, the second is far larger on the
        // server than the manifest says and crawls, so the download stays at the first one's share.
        string url = rig.StartServer(new FaultOptions { BandwidthBytesPerSecond = 20_000 });
        rig.WriteServer("res/a.ab", BootRig.BundleBytes(firstSize));
        // At 20,000 bytes a second this takes 1000 seconds, so it cannot finish during the test.
        rig.WriteServer("res/b.ab", new byte[20_000_000]);
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        ResManager.Init();
        PrepareCatalogue(rig, url, present: [false, false], sizes: [firstSize, 100_000 - firstSize]);
        Loading loading = rig.Loading;

        loading.StartRoutine(loading.Run());
        // The animation must be well above both expected values. Only then does the bar show the
        // download share and not the animation, which is its upper limit.
        rig.StepUntil(() => ResManager.resItemList[0].abFileExists && loading.percent >= 0.7f);
        // Past the next 0.1 s progress update.
        rig.Step(7);

        Assert.True(loading.percent >= 0.7f);
        Assert.Equal(expected, loading.scrollbar!.Size, 2);
    }

    [Fact]
    public void A_start_bundle_failing_for_good_shows_the_retry_and_the_tap_queues_only_the_missing_one()
    {
        using var rig = new BootRig();
        string url = rig.StartServer();
        // Only the first bundle exists on the server, so the second uses up its attempts and
        // brings up the prompt.
        rig.WriteServer("res/a.ab", BootRig.BundleBytes(1000));
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        ResManager.Init();
        PrepareCatalogue(rig, url, present: [false, false]);
        Loading loading = rig.Loading;

        Routine run = loading.StartRoutine(loading.Run());
        rig.StepUntil(() => rig.RetryShown);
        // The animation has to stand still while the prompt is open, which the 30 frames below
        // confirm.
        float stoppedAt = loading.percent;
        rig.Step(30);
        Assert.Equal(stoppedAt, loading.percent);
        Assert.Equal(1, rig.CountRequests("/res/a.ab"));
        Assert.Equal(ResManager.maxRetryNum, rig.CountRequests("/res/b.ab"));

        rig.WriteServer("res/b.ab", BootRig.BundleBytes(1000));
        rig.TapRetry();
        Assert.False(rig.RetryShown);
        rig.StepUntil(() => run.IsFinished);

        // Still one request: the bundle that had arrived is not fetched again. The other one needs
        // a single further attempt after the tap.
        Assert.Equal(1, rig.CountRequests("/res/a.ab"));
        Assert.Equal(ResManager.maxRetryNum + 1, rig.CountRequests("/res/b.ab"));
        Assert.True(loading.percent >= 0.99f);
        Assert.All(ResManager.resItemList, item => Assert.True(item.abFileExists));
    }

    [Fact]
    public void ClearLoading_removes_the_canvas_and_camera_once_and_a_second_call_does_nothing()
    {
        using var rig = new BootRig();
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        // Both objects are taken before the clearing, since the list that holds them is null
        // afterwards.
        SceneObject canvas = rig.Loading.SceneObject.Parent!;
        SceneObject camera = canvas.GetComponent<Canvas>()!.Camera!.SceneObject;
        Assert.Equal([canvas, camera], Loading.destroyObjectList);

        Loading.RemoveAudioListener();
        Assert.False(canvas.GetComponent<AudioListener>()!.Enabled);

        Loading.ClearLoading();
        Assert.Null(Loading.destroyObjectList);
        // The clearing only schedules the removal; the canvas lives on for now and is gone within
        // the ten frames below.
        Assert.True(canvas.IsAlive);
        Loading.ClearLoading();
        // Must also be harmless after the clearing, when there is no list left to go through.
        Loading.RemoveAudioListener();
        rig.Step(10);

        Assert.False(canvas.IsAlive);
        Assert.False(camera.IsAlive);
    }

    [Fact]
    public void Canvas_and_camera_survive_the_switch_to_the_games_first_scene()
    {
        using var rig = new BootRig();
        rig.LoadStartScene(rig.StartSceneWithoutBoot());
        rig.Step();
        rig.Host.Scenes.Register(new Engine.Scenes.SceneDefinition("Game", []));

        // Changing the scene must not take these two objects along; they stay until ClearLoading
        // removes them.
        rig.Host.Scenes.Load("Game");

        Assert.All(Loading.destroyObjectList!, o => Assert.True(o.IsAlive));
        Assert.NotNull(Engine.Core.SceneObject.Find("LoadingCanvas"));
    }

    /// <summary>
    /// The first row gives 400/200 = 2 and 400/100 = 4, and the larger one wins, so the element
    /// covers the box and may stick out on one side. Depth keeps the scale 1.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 400, 400, 4f)]
    [InlineData(200, 100, 100, 100, 1f)]
    [InlineData(720, 1280, 1080, 1280, 1.5f)]
    public void ScaleTo_covers_the_box_with_the_larger_ratio(float w, float h, float boxW, float boxH, float scale)
    {
        using var rig = new BootRig();
        var element = RectTransform.Of(new SceneObject("element"));
        element.SizeDelta = new Vector2(w, h);

        TransformUtils.ScaleTo(element, boxW, boxH);

        Assert.Equal(new Vector3(scale, scale, 1f), element.LocalScale);
    }

    /// <summary>A catalogue of two start bundles, res/a.ab and res/b.ab, some already stored in the data folder.</summary>
    private static void PrepareCatalogue(BootRig rig, string url, bool[] present, int[]? sizes = null)
    {
        // Sizes are what the manifest claims. A stored file gets exactly that length, while a test
        // that serves a bundle chooses the real length itself.
        sizes ??= [1000, 1000];
        string[] names = ["res/a.ab", "res/b.ab"];
        for (int i = 0; i < names.Length; i++)
        {
            if (present[i])
            {
                string file = Path.Combine(rig.DataPath, names[i]);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, BootRig.BundleBytes(sizes[i]));
            }
        }
        // Stages 0 and 1 make both of them start bundles, in the order in which the tests index
        // resItemList.
        string[] lines = ManifestText.Lines(
            new ManifestGroup(names[0], "Assets/Resources/ui/a.png", sizes[0], 0),
            new ManifestGroup(names[1], "Assets/Resources/ui/b.png", sizes[1], 1));
        ResManager.PrepareForAb(url, lines, [""]);
    }
}
