/*
 * Checks how an engine finds, decodes, caches and unloads the assets in its resources folder, and
 * how scene settings reach them. The constructor starts a fresh engine and then fills its folder
 * through Put, and xUnit repeats this for each test, so no test sees another's files or cached
 * assets. The tests go through the Resources property, and those about failures also capture the
 * error log to check that exactly one line was written.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Scenes;

namespace Engine.Tests.Assets;

[Collection(ProcessWideState.Name)]
public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// Where the fixture files go. It must match the folder the host picks for itself, which the
    /// first test asserts; otherwise the loads would find nothing.
    /// </summary>
    private readonly string folder;

    public BuiltInResourcesTests()
    {
        folder = Path.Combine(engine.Root, "package", "Resources");
        Put("ui/bg.png", TestMedia.Png(3, 2, TestMedia.Pixels(3, 2)));
        // Sits beside bg.png so that "ui/bg" and "ui/bg.9" must resolve to different files: only
        // the last extension is dropped from a file name.
        Put("ui/bg.9.png", TestMedia.Png(1, 1, TestMedia.Pixels(1, 1)));
        Put("sfx/click.wav", TestMedia.SilentWav(8000, 400));
        Put("music/tone.ogg", File.ReadAllBytes(TestMedia.OggFixturePath));
        Put("lang/en.txt", "hello"u8.ToArray());
        Put("prefabs/Row.template", """{"name": "Row", "children": [{"name": "Cell"}]}"""u8.ToArray());
        Put("charts/song.beats", """{"bpm": 60}"""u8.ToArray());
        // Holds both a tempo and a name, so one file can be read as text and as beat timing.
        Put("config.json", """{"bpm": 90, "name": "Config"}"""u8.ToArray());
        Put("broken.png", "not a png"u8.ToArray());
    }

    private BuiltInResources Resources => engine.Host.Resources;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void Resources_load_by_path_without_extension_as_the_kind_asked()
    {
        Assert.Equal(folder, Resources.Folder);
        Sprite bg = Resources.Load<Sprite>("ui/bg")!;
        Assert.Equal((3, 2), (bg.Width, bg.Height));
        Assert.Equal(TestMedia.Pixels(3, 2), bg.Rgba.ToArray());
        Assert.Equal(1, Resources.Load<Sprite>("ui/bg.9")!.Width);
        // 400 samples at 8000 Hz last 400 / 8000 = 0.05 seconds.
        Assert.Equal(0.05, Resources.Load<AudioClip>("sfx/click")!.Length, 9);
        Assert.Equal(22050, Resources.Load<AudioClip>("music/tone")!.SampleCount);
        Assert.Equal("hello", Resources.Load<TextAsset>("lang/en")!.Text);
        Assert.Equal("Row", Resources.Load<ObjectTemplate>("prefabs/Row")!.Definition.Root.Name);
        Assert.Equal(60, Resources.Load<BeatTiming>("charts/song")!.Bpm);
        // A JSON file reads as whichever JSON kind is asked for.
        Assert.Contains("Config", Resources.Load<TextAsset>("config")!.Text);
        // The path was just loaded as text, so a cache keyed by path alone would fail here.
        Assert.Equal(90, Resources.Load<BeatTiming>("config")!.Bpm);
        Assert.IsType<TextAsset>(Resources.Load("config", typeof(Asset)));
    }

    /// <summary>
    /// Several rows come close to a real file: "ui/bg.png" exists but carries its extension, and
    /// "UI/BG" differs only in case, so it must give null even on a file system that ignores case.
    /// </summary>
    [Theory]
    [InlineData("ui/missing")]
    [InlineData("nowhere/bg")]
    [InlineData("ui/bg.png")]
    [InlineData("UI/BG")]
    [InlineData("../package/Resources/ui/bg")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\bg")]
    [InlineData("ui//bg")]
    [InlineData("")]
    public void An_absent_or_unsafe_path_gives_null_without_an_exception(string path)
    {
        Assert.Null(Resources.Load<Sprite>(path));
    }

    [Fact]
    public void A_resource_of_another_kind_is_not_handed_out()
    {
        Assert.Null(Resources.Load<AudioClip>("ui/bg"));
        // Row.template holds JSON too, but its extension makes it a template, so unlike
        // config.json it is not readable as text.
        Assert.Null(Resources.Load<TextAsset>("prefabs/Row"));
        Assert.Null(Resources.Load<Sprite>("lang/en"));
    }

    [Fact]
    public void The_same_path_gives_the_same_asset_until_it_is_unloaded()
    {
        Sprite first = Resources.Load<Sprite>("ui/bg")!;
        Assert.Same(first, Resources.Load<Sprite>("ui/bg"));
        // Asking for the base type accepts whichever kind is cached under the path.
        Assert.Same(first, Resources.Load("ui/bg", typeof(Asset)));

        // Unloading destroys the asset and drops it from the cache, so the next load has to decode
        // the file again.
        Resources.Unload(first);
        Sprite second = Resources.Load<Sprite>("ui/bg")!;

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, second);
        Resources.UnloadAll();
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_resource_that_does_not_decode_is_logged_and_gives_null()
    {
        using var errors = new LoggedErrors();

        Assert.Null(Resources.Load<Sprite>("broken"));

        Assert.Contains("Built-in resource 'broken'", Assert.Single(errors.Lines));
    }

    [Fact]
    public void The_folder_can_be_moved()
    {
        string other = Path.Combine(engine.Root, "other");
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(other, "only.txt"), "elsewhere");

        Resources.Folder = other;

        Assert.Equal("elsewhere", Resources.Load<TextAsset>("only")!.Text);
        // This path was not loaded before the move, so null shows that the old folder is no longer
        // searched.
        Assert.Null(Resources.Load<Sprite>("ui/bg"));
    }

    [Fact]
    public void Scene_settings_name_built_in_sprites_sounds_and_texts_by_path()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse("""
            {"name": "Start", "objects": [{"name": "Holder", "components": [{"type": "AssetHolder",
             "settings": {"Image": "ui/bg", "Sound": "sfx/click", "Data": "lang/en"}}]}]}
            """));

        engine.Host.Scenes.Load("Start");

        AssetHolder holder = engine.Host.Scenes.FindObject("Holder")!.GetComponent<AssetHolder>()!;
        // The setting and a direct load share one cached instance, so unloading it would also
        // destroy what the component holds.
        Assert.Same(Resources.Load<Sprite>("ui/bg"), holder.Image);
        Assert.Same(Resources.Load<AudioClip>("sfx/click"), holder.Sound);
        Assert.Equal("hello", holder.Data!.Text);
    }

    [Fact]
    public void A_scene_naming_a_missing_asset_loads_with_the_setting_empty_and_a_log_line()
    {
        engine.Host.Scenes.Register(SceneDefinition.Parse("""
            {"name": "Start", "objects": [{"name": "Holder", "components": [{"type": "AssetHolder", "settings": {"Image": "ui/none"}}]}]}
            """));
        using var errors = new LoggedErrors();

        engine.Host.Scenes.Load("Start");

        Assert.Null(engine.Host.Scenes.FindObject("Holder")!.GetComponent<AssetHolder>()!.Image);
        // A missing asset costs one log line and leaves the property null; the rest of the scene
        // still loads.
        Assert.Contains("no Sprite 'ui/none'", Assert.Single(errors.Lines));
    }

    private void Put(string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        // WriteAllBytes does not create folders, so the parent has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
