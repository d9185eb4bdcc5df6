/*
 * Checks that scenes stored in asset bundles can be loaded by name while their bundle is open, and
 * that scene settings can name assets from other open bundles. Each test writes a bundle, opens
 * it, which registers its scenes with an engine, and then loads through that engine's Scenes.
 * Unloading the bundle takes the names away again. Dispose unloads leftover bundles before the
 * engine is disposed, since the set of open bundles is shared by the whole process.
 */
using Engine.Assets;
using Engine.Scenes;

namespace Engine.Tests.Assets;

[Collection(ProcessWideState.Name)]
public sealed class BundleSceneTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose()
    {
        AssetBundle.UnloadAll(destroyLoadedAssets: true);
        engine.Dispose();
    }

    [Fact]
    public void A_scene_loads_by_name_while_its_bundle_is_open_and_not_after_unload()
    {
        var writer = new BundleWriter();
        writer.Add("Resources/scenes/Game", AssetKind.Scene, """
            {"name": "Game", "objects": [{"name": "Board", "children": [{"name": "Lane"}]}]}
            """);
        string path = Path.Combine(engine.Root, "res", "scenes.ab");
        writer.Write(path);
        // Writing the file is not enough; the scene becomes known only when the bundle is opened.
        Assert.False(engine.Host.Scenes.Exists("Resources/scenes/Game"));

        AssetBundle bundle = AssetBundle.Open(path)!;
        engine.Host.Scenes.Load("Resources/scenes/Game");

        // The scene is loaded by its asset name, but the active scene reports the "name" from its
        // JSON.
        Assert.Equal("Game", engine.Host.Scenes.ActiveSceneName);
        Assert.NotNull(engine.Host.Scenes.FindObject("Lane"));
        Assert.Equal("Game", bundle.Load<SceneAsset>("Resources/scenes/Game")!.Definition.Name);

        bundle.Unload(destroyLoadedAssets: false);
        Assert.False(engine.Host.Scenes.Exists("Resources/scenes/Game"));
        // Unloading with false keeps loaded assets alive, yet the scene name still stops
        // resolving.
        Assert.Throws<SceneFormatException>(() => engine.Host.Scenes.Load("Resources/scenes/Game"));
    }

    [Fact]
    public void A_bundle_opened_for_an_engine_adds_its_scenes_to_that_engine_only()
    {
        var writer = new BundleWriter();
        writer.Add("Resources/scenes/Game", AssetKind.Scene, """{"name": "Game", "objects": []}""");
        string path = Path.Combine(engine.Root, "game.ab");
        writer.Write(path);
        // Becomes the current engine, so the checks can tell an explicit host apart from the
        // current one.
        using var current = new TestEngine();

        AssetBundle bundle = AssetBundle.Open(path, engine.Host)!;
        Assert.True(engine.Host.Scenes.Exists("Resources/scenes/Game"));
        Assert.False(current.Host.Scenes.Exists("Resources/scenes/Game"));
        // Needed before the next step, since a file cannot be opened twice at the same time.
        bundle.Unload(destroyLoadedAssets: false);

        // An explicit null opens the bundle without an engine, so its scenes are added to neither
        // of the two.
        Assert.NotNull(AssetBundle.Open(path, null));
        Assert.False(engine.Host.Scenes.Exists("Resources/scenes/Game"));
        Assert.False(current.Host.Scenes.Exists("Resources/scenes/Game"));
    }

    [Fact]
    public void A_scene_loads_asynchronously_from_an_open_bundle()
    {
        var writer = new BundleWriter();
        writer.Add("Resources/scenes/Menu", AssetKind.Scene, """{"name": "Menu", "objects": [{"name": "Title"}]}""");
        string path = Path.Combine(engine.Root, "menu.ab");
        writer.Write(path);
        AssetBundle.Open(path);

        SceneLoadOperation load = engine.Host.Scenes.LoadAsync("Resources/scenes/Menu");
        Assert.False(load.IsDone);
        // The load finishes inside an engine step, so it is still pending right after the call and
        // done after one step.
        engine.Step();

        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.NotNull(engine.Host.Scenes.FindObject("Title"));
    }

    [Fact]
    public void Scene_settings_name_assets_of_open_bundles_by_their_full_name()
    {
        // Assets and scene go into separate bundles to show that a setting can reach across
        // bundles.
        var assets = new BundleWriter();
        assets.Add("Assets/Resources/ui/bg.png", AssetKind.Sprite, TestMedia.Png(2, 2, TestMedia.Pixels(2, 2)));
        assets.Add("Assets/Resources/sfx/hit.wav", AssetKind.AudioClip, TestMedia.SilentWav(8000, 80));
        string assetPath = Path.Combine(engine.Root, "common.ab");
        assets.Write(assetPath);
        var scenes = new BundleWriter();
        scenes.Add("Resources/scenes/Game", AssetKind.Scene, """
            {"name": "Game", "objects": [{"name": "Holder", "components": [{"type": "AssetHolder",
             "settings": {"Image": "Assets/Resources/ui/bg.png", "Sound": "Assets/Resources/sfx/hit.wav"}}]}]}
            """);
        string scenePath = Path.Combine(engine.Root, "game.ab");
        scenes.Write(scenePath);
        // Must be open before the scene loads, because the names in the settings are looked up
        // among the open bundles.
        AssetBundle common = AssetBundle.Open(assetPath)!;
        AssetBundle.Open(scenePath);

        engine.Host.Scenes.Load("Resources/scenes/Game");

        AssetHolder holder = engine.Host.Scenes.FindObject("Holder")!.GetComponent<AssetHolder>()!;
        // The component holds the bundle's cached instance, so unloading that bundle with
        // destruction would destroy its image too.
        Assert.Same(common.Load<Sprite>("Assets/Resources/ui/bg.png"), holder.Image);
        Assert.Same(common.Load<Engine.Audio.AudioClip>("Assets/Resources/sfx/hit.wav"), holder.Sound);
    }

    [Fact]
    public void A_malformed_scene_in_a_bundle_is_logged_and_not_loaded()
    {
        var writer = new BundleWriter();
        // Lacks the required "name". The bundle still opens, and the fault shows only when the
        // scene is loaded.
        writer.Add("Resources/scenes/Broken", AssetKind.Scene, """{"objects": []}""");
        string path = Path.Combine(engine.Root, "broken.ab");
        writer.Write(path);
        AssetBundle.Open(path);
        using var errors = new LoggedErrors();

        // The caller gets an exception, and the log also names the scene and what is wrong with
        // it.
        Assert.Throws<SceneFormatException>(() => engine.Host.Scenes.Load("Resources/scenes/Broken"));

        Assert.Contains(errors.Lines, l => l.Contains("Resources/scenes/Broken") && l.Contains("\"name\" must be a string"));
    }
}
