/*
 * Writes bundles with BundleWriter, opens them with AssetBundle and checks that what comes out
 * equals what went in. Further tests cover the rules around that path: lookup by full name and
 * kind, one cached instance per asset, what unloading does to loaded assets, and one open bundle
 * per file. The writer's own promises are checked too, namely repeatable bytes, whole replacement
 * of the target and no leftovers after a failure. Each test writes below its engine's root folder,
 * and Dispose closes the bundles before the engine goes. AssetHolder, at the end, is the component
 * that templates and scenes fill from their settings.
 */
using Engine.Assets;
using Engine.Audio;
using Engine.Core;

namespace Engine.Tests.Assets;

[Collection(ProcessWideState.Name)]
public sealed class BundleRoundTripTests : IDisposable
{
    /// <summary>
    /// The settings value and the inactive child are there so that tests can see both survive
    /// instantiation.
    /// </summary>
    private const string TemplateJson = """
        {"name": "Enemy", "components": [{"type": "AssetHolder", "settings": {"Label": "boss"}}],
         "children": [{"name": "Shadow", "active": false}]}
        """;

    /// <summary>
    /// The notes are deliberately out of time order, 2.0 before 1.0, to show that loading sorts
    /// them.
    /// </summary>
    private const string BeatJson = """
        {"bpm": 120, "offset": 0.5, "clip": "Assets/Resources/music/song.ogg",
         "notes": [{"time": 2.0, "lane": 1}, {"time": 1.0, "lane": 0, "duration": 0.5, "tag": "hold"}]}
        """;

    private readonly TestEngine engine = new();
    private readonly byte[] pixels = TestMedia.Pixels(5, 3);

    public void Dispose()
    {
        // Bundles are registered statically, so one left open would still be listed when the next
        // test looks at OpenBundles.
        AssetBundle.UnloadAll(destroyLoadedAssets: true);
        engine.Dispose();
    }

    [Fact]
    public void Every_kind_written_loads_back_as_what_was_put_in()
    {
        var writer = new BundleWriter();
        // The byte 255 never occurs in valid UTF-8, so this shows that a text asset keeps its raw
        // bytes.
        writer.Add("Assets/Resources/dll.bytes", AssetKind.Text, [0, 1, 2, 255]);
        // Starts with a byte order mark, which Text must leave out when the asset is read back.
        writer.Add("Assets/Resources/ui/title.txt", AssetKind.Text, "\uFEFFHéllo");
        writer.Add("Assets/Resources/ui/bg.png", AssetKind.Sprite, TestMedia.Png(5, 3, pixels));
        // Two channels share these four 16-bit values, which makes two samples per channel.
        writer.Add("Assets/Resources/sfx/hit.wav", AssetKind.AudioClip, TestMedia.Wav(2, 8000, 16, [0, 16384, -32768, 32767]));
        // No kind is passed here, yet the asset has to load as an audio clip below.
        writer.AddFile("Assets/Resources/music/song.ogg", TestMedia.OggFixturePath);
        writer.Add("Assets/Resources/prefabs/Enemy.template", AssetKind.Template, TemplateJson);
        writer.Add("Assets/Resources/music/song.beats", AssetKind.BeatTiming, BeatJson);
        string path = Path.Combine(engine.Root, "res", "all.ab");
        writer.Write(path);

        AssetBundle bundle = AssetBundle.Open(path)!;

        Assert.Equal(writer.Names, bundle.AssetNames);
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bundle.Load<TextAsset>("Assets/Resources/dll.bytes")!.ToArray());
        Assert.Equal("Héllo", bundle.Load<TextAsset>("Assets/Resources/ui/title.txt")!.Text);

        Sprite sprite = bundle.Load<Sprite>("Assets/Resources/ui/bg.png")!;
        Assert.Equal((5, 3), (sprite.Width, sprite.Height));
        Assert.Equal(pixels, sprite.Rgba.ToArray());

        AudioClip hit = bundle.Load<AudioClip>("Assets/Resources/sfx/hit.wav")!;
        Assert.Equal((2, 8000, 2), (hit.Channels, hit.Frequency, hit.SampleCount));
        // 16-bit values are divided by 32768: 16384 gives 0.5 and -32768 gives -1, while 32767
        // stays just under 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768f }, hit.Samples.ToArray());
        // Length counts samples per channel, so it is 2 / 8000 = 0.00025 seconds, not 4 / 8000.
        Assert.Equal(2.0 / 8000, hit.Length, 12);

        AudioClip song = bundle.Load<AudioClip>("Assets/Resources/music/song.ogg")!;
        Assert.Equal((2, 22050, 22050), (song.Channels, song.Frequency, song.SampleCount));
        // 22050 samples per channel at 22050 Hz last one second.
        Assert.Equal(1.0, song.Length, 3);

        ObjectTemplate template = bundle.Load<ObjectTemplate>("Assets/Resources/prefabs/Enemy.template")!;
        Assert.Equal("Enemy", template.Definition.Root.Name);

        BeatTiming timing = bundle.Load<BeatTiming>("Assets/Resources/music/song.beats")!;
        Assert.Equal((120.0, 0.5, "Assets/Resources/music/song.ogg"), (timing.Bpm, timing.Offset, timing.ClipName));
        // Notes come back in order of time, not in the order of the JSON.
        Assert.Equal(new[] { 1.0, 2.0 }, timing.Notes.Select(n => n.Time));
    }

    [Fact]
    public void Load_gives_null_for_an_absent_name_or_another_kind_and_the_same_asset_twice()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/ui/bg.png", AssetKind.Sprite, TestMedia.Png(5, 3, pixels));
        string path = Path.Combine(engine.Root, "one.ab");
        writer.Write(path);
        AssetBundle bundle = AssetBundle.Open(path)!;

        Assert.True(bundle.Contains("Assets/Resources/ui/bg.png"));
        // Bundle assets answer only to their full name; the short form without extension belongs
        // to built-in resources.
        Assert.False(bundle.Contains("ui/bg"));
        Assert.Null(bundle.Load<Sprite>("Assets/Resources/ui/missing.png"));
        // The name exists but holds a sprite, so a request for another kind gives null and does
        // not convert it.
        Assert.Null(bundle.Load<TextAsset>("Assets/Resources/ui/bg.png"));
        Assert.Null(bundle.Load<AudioClip>("Assets/Resources/ui/bg.png"));
        Sprite first = bundle.Load<Sprite>("Assets/Resources/ui/bg.png")!;
        // Asking for the base type finds the same cached instance as asking for the sprite.
        Assert.Same(first, bundle.Load("Assets/Resources/ui/bg.png", typeof(Asset)));
        Assert.Same(first, bundle.Load<Sprite>("Assets/Resources/ui/bg.png"));
    }

    [Fact]
    public void A_template_from_a_bundle_instantiates_its_tree_under_a_parent()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/prefabs/Enemy.template", AssetKind.Template, TemplateJson);
        string path = Path.Combine(engine.Root, "prefabs.ab");
        writer.Write(path);
        ObjectTemplate template = AssetBundle.Open(path)!.Load<ObjectTemplate>("Assets/Resources/prefabs/Enemy.template")!;
        var stage = new SceneObject("Stage");

        SceneObject first = template.Instantiate(stage);
        SceneObject second = template.Instantiate(stage);

        // Children are compared in order, so each new instance must be appended after the earlier
        // ones.
        Assert.Equal(new[] { first, second }, stage.Children);
        Assert.Equal("boss", first.GetComponent<AssetHolder>()!.Label);
        Assert.False(first.FindChild("Shadow")!.ActiveSelf);
        // Each instance needs its own component; a shared one would let a change to one enemy
        // alter the other.
        Assert.NotSame(first.GetComponent<AssetHolder>(), second.GetComponent<AssetHolder>());
    }

    [Fact]
    public void A_template_instantiates_in_the_engine_it_is_given_and_refuses_a_parent_of_another()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/prefabs/Enemy.template", AssetKind.Template, TemplateJson);
        string path = Path.Combine(engine.Root, "prefabs.ab");
        writer.Write(path);
        // The host is passed explicitly, which ties the bundle and its template to this engine
        // whichever engine is current later.
        ObjectTemplate template = AssetBundle.Open(path, engine.Host)!.Load<ObjectTemplate>("Assets/Resources/prefabs/Enemy.template")!;
        // Created after the bundle is opened, so the current engine is no longer the one the
        // template is instantiated in.
        using var current = new TestEngine();

        SceneObject root = template.Instantiate(engine.Host);
        // No host is given, so this object joins the current engine and can serve as a parent from
        // the wrong one.
        var foreign = new SceneObject("Foreign");

        Assert.Same(engine.Host, root.Host);
        Assert.Contains(root, engine.Host.Scenes.ActiveScene.Roots);
        Assert.Same(current.Host, foreign.Host);
        Assert.Throws<ArgumentException>(() => template.Instantiate(engine.Host, foreign));
    }

    [Fact]
    public void Unloading_keeps_or_destroys_what_was_loaded_and_stops_further_loads()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");
        writer.Add("Assets/Resources/ui/bg.png", AssetKind.Sprite, TestMedia.Png(5, 3, pixels));
        string path = Path.Combine(engine.Root, "kept.ab");
        writer.Write(path);

        AssetBundle keeping = AssetBundle.Open(path)!;
        Sprite kept = keeping.Load<Sprite>("Assets/Resources/ui/bg.png")!;
        // Closes the bundle but leaves its assets alive; the sprite must keep its pixels without
        // the bundle behind it.
        keeping.Unload(destroyLoadedAssets: false);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(pixels, kept.Rgba.ToArray());
        using (var errors = new LoggedErrors())
        {
            // This asset was not loaded before the unload, so it cannot come from a cache.
            Assert.Null(keeping.Load<TextAsset>("Assets/Resources/a.txt"));
            Assert.Contains(errors.Lines, l => l.Contains("unloaded") && l.Contains(path));
        }

        // The file may be opened again because the earlier bundle on it was unloaded.
        AssetBundle destroying = AssetBundle.Open(path)!;
        Sprite reloaded = destroying.Load<Sprite>("Assets/Resources/ui/bg.png")!;
        Assert.NotSame(kept, reloaded);
        destroying.Unload(destroyLoadedAssets: true);
        Assert.True(reloaded.IsDestroyed);
        // A destroyed sprite gives up its pixels and returns an empty span.
        Assert.Equal(0, reloaded.Rgba.Length);
        // Unloading destroys only what this bundle object loaded, not the sprite taken from the
        // earlier opening of the same file.
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void The_same_file_opens_once_at_a_time()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");
        string path = Path.Combine(engine.Root, "once.ab");
        writer.Write(path);
        AssetBundle first = AssetBundle.Open(path)!;

        using (var errors = new LoggedErrors())
        {
            // The "." makes the path text differ while it names the same file, so the check has to
            // compare normalized paths.
            Assert.Null(AssetBundle.Open(Path.Combine(engine.Root, ".", "once.ab")));
            Assert.Contains(errors.Lines, l => l.Contains(path) && l.Contains("already open"));
        }
        // The refused second opening must leave the first bundle usable.
        Assert.Equal("a", first.Load<TextAsset>("Assets/Resources/a.txt")!.Text);

        first.Unload(destroyLoadedAssets: false);
        AssetBundle? again = AssetBundle.Open(path);
        Assert.NotNull(again);
        Assert.Equal(new[] { again }, AssetBundle.OpenBundles);
    }

    [Fact]
    public void Writing_replaces_the_target_whole_and_the_same_assets_give_the_same_bytes()
    {
        string path = Path.Combine(engine.Root, "res", "same.ab");
        var older = new BundleWriter();
        older.Add("Assets/Resources/old.txt", AssetKind.Text, "old");
        // Puts a different bundle at the target first, so the later checks can show that none of
        // it remains.
        older.Write(path);
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");
        writer.Add("Assets/Resources/ui/bg.png", AssetKind.Sprite, TestMedia.Png(5, 3, pixels));

        writer.Write(path);
        byte[] first = File.ReadAllBytes(path);
        writer.Write(path);

        // Equal bytes from two writes mean that nothing in the output may depend on when it was
        // written.
        Assert.Equal(first, File.ReadAllBytes(path));
        // Also proves that no temporary file is left beside the target.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal(new[] { "Assets/Resources/a.txt", "Assets/Resources/ui/bg.png" }, AssetBundle.Open(path)!.AssetNames);
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_and_the_target_untouched()
    {
        string folder = Path.Combine(engine.Root, "res");
        string target = Path.Combine(folder, "busy.ab");
        // A folder with something in it takes the target's name, so the finished file cannot be
        // put in place and the write fails at that point.
        Directory.CreateDirectory(Path.Combine(target, "in-the-way"));
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");

        Assert.ThrowsAny<IOException>(() => writer.Write(target));

        // GetFiles does not list folders, so the blocking folder does not count and only a
        // leftover temporary file would fail this.
        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(Directory.Exists(Path.Combine(target, "in-the-way")));
    }

    [Fact]
    public void The_writer_refuses_a_second_asset_of_the_same_name()
    {
        var writer = new BundleWriter();
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");

        // The name alone must be unique; a different kind does not make it acceptable.
        Assert.Throws<ArgumentException>(() => writer.Add("Assets/Resources/a.txt", AssetKind.Sprite, [1]));
        Assert.Throws<ArgumentException>(() => writer.Add("", AssetKind.Text, "x"));
        // Neither refused call may leave a partly added asset behind.
        Assert.Equal(1, writer.Count);
    }

    [Fact]
    public void An_asset_that_does_not_decode_logs_and_loads_as_null_while_the_rest_loads()
    {
        var writer = new BundleWriter();
        // The writer takes the bytes without decoding them, so bad content only comes to light
        // when the asset is loaded.
        writer.Add("Assets/Resources/ui/bad.png", AssetKind.Sprite, "not an image"u8);
        // Valid JSON, but the name is a number where a string is needed.
        writer.Add("Assets/Resources/prefabs/Bad.template", AssetKind.Template, "{\"name\": 3}");
        writer.Add("Assets/Resources/a.txt", AssetKind.Text, "a");
        string path = Path.Combine(engine.Root, "bad.ab");
        writer.Write(path);
        AssetBundle bundle = AssetBundle.Open(path)!;

        using var errors = new LoggedErrors();
        Assert.Null(bundle.Load<Sprite>("Assets/Resources/ui/bad.png"));
        Assert.Null(bundle.Load<ObjectTemplate>("Assets/Resources/prefabs/Bad.template"));
        Assert.Equal("a", bundle.Load<TextAsset>("Assets/Resources/a.txt")!.Text);
        // One line per failed asset, in load order, and none for the text that loads.
        Assert.Equal(2, errors.Lines.Count);
        Assert.Contains("Assets/Resources/ui/bad.png", errors.Lines[0]);
        Assert.Contains("not a PNG", errors.Lines[0]);
        Assert.Contains("Assets/Resources/prefabs/Bad.template", errors.Lines[1]);
    }
}

/// <summary>A component whose settings name assets, for templates and scenes in tests.</summary>
public sealed class AssetHolder : Component
{
    /// <summary>
    /// Settings are matched to these properties by name, so renaming one breaks the JSON used in
    /// the tests.
    /// </summary>
    public string Label { get; set; } = "";

    /// <summary>
    /// The setting holds a string, either a built-in path or the full name of an asset in an open
    /// bundle. The property stays null when no such sprite is found.
    /// </summary>
    public Sprite? Image { get; set; }

    public Engine.Audio.AudioClip? Sound { get; set; }

    public TextAsset? Data { get; set; }
}
