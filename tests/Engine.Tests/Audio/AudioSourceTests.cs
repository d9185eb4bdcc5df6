/*
 * Tests how an AudioSource, the host's audio system and the audio device keep playback state in
 * step. A test gets a source from NewSource, starts it, drives frames with engine.Step and
 * compares the source's state with what the device holds. With the silent device the position
 * grows by frame time, while ClockedDevice supplies a position of its own. The engine is
 * process-wide, so the class joins a shared collection, which xUnit does not run in parallel with
 * itself, and disposes its engine after a test.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Scenes;
using Engine.Tests.Assets;

namespace Engine.Tests.Audio;

[Collection(ProcessWideState.Name)]
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestEngine engine = new();
    /// <summary>
    /// 8000 samples at 8000 per second make a clip of one second, which the expected times below
    /// rest on.
    /// </summary>
    private readonly AudioClip second = AudioClip.Decode("second", TestMedia.SilentWav(8000, 8000));

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// The cast holds only while the silent device is installed. Its Playing map leads from a
    /// source to the volume the device was given.
    /// </summary>
    private SilentAudioDevice Device => (SilentAudioDevice)engine.Host.Audio.Device;

    [Fact]
    public void Playback_advances_by_unscaled_frame_time_and_ends_at_the_clip_length()
    {
        AudioSource source = NewSource();
        // A scale of zero would freeze playback that followed scaled time, so the advance seen
        // below comes from unscaled time.
        engine.Host.Clock.TimeScale = 0;

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.True(Device.Playing.ContainsKey(source));
        engine.Step(3, 0.25);
        Assert.Equal(0.75, source.Time, 6);
        Assert.True(source.IsPlaying);

        // The fourth quarter second reaches 1.0, the clip's end: the source stops, rewinds to 0
        // and leaves both the device and the system's list.
        engine.Step(1, 0.25);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
        Assert.Empty(Device.Playing);
        Assert.Empty(engine.Host.Audio.PlayingSources);
    }

    [Fact]
    public void A_looping_clip_wraps_around_and_keeps_playing()
    {
        AudioSource source = NewSource();
        source.Loop = true;
        source.Play();

        // Four frames of 0.3 s make 1.2 s. The overshoot past the one-second clip is kept, so the
        // position is 0.2 and not 0.
        engine.Step(4, 0.3);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.2, source.Time, 6);
    }

    [Fact]
    public void Playback_started_during_a_frame_counts_from_the_next_frame()
    {
        AudioSource source = NewSource();
        source.SceneObject.AddComponent<PlayOnFirstFrame>().Source = source;

        // Play is called from inside this frame, so its 0.25 s do not count; the next frame adds
        // the first 0.1.
        engine.Step(1, 0.25);
        Assert.True(source.IsPlaying);
        Assert.Equal(0, source.Time);
        engine.Step(1, 0.1);

        Assert.Equal(0.1, source.Time, 6);
    }

    [Fact]
    public void Stop_rewinds_pause_holds_the_position_and_resume_goes_on_from_it()
    {
        AudioSource source = NewSource();
        source.Play();
        engine.Step(2, 0.25);

        source.Pause();
        engine.Step(2, 0.25);
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5, source.Time, 6);
        Assert.Empty(Device.Playing);

        source.Resume();
        engine.Step(1, 0.25);
        Assert.Equal(0.75, source.Time, 6);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.False(source.IsPaused);
        Assert.Equal(0, source.Time);
        Assert.Empty(Device.Playing);
    }

    [Fact]
    public void Play_restarts_seek_moves_within_the_clip_and_a_new_clip_stops_playback()
    {
        AudioSource source = NewSource();
        source.Play();
        engine.Step(2, 0.25);

        source.Play();
        Assert.Equal(0, source.Time);
        // A seek past the end lands on the clip length instead of failing or wrapping.
        source.Seek(5);
        Assert.Equal(1.0, source.Time);
        source.Seek(0.4);
        Assert.Equal(0.4, source.Time);

        source.Clip = AudioClip.Decode("other", TestMedia.SilentWav(8000, 800));
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.Time);
    }

    /// <summary>
    /// NaN has its own row because comparisons with it are false, so clamping by plain comparisons
    /// would let it through; it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_clamped_to_zero_to_one_and_reaches_the_device(float set, float expected)
    {
        AudioSource source = NewSource();
        source.Play();

        // The volume changes after Play, so it must be passed on to a device that is already
        // playing the source.
        source.Volume = set;

        Assert.Equal(expected, source.Volume);
        Assert.Equal(expected, Device.Playing[source]);
    }

    [Fact]
    public void A_source_without_a_clip_or_disabled_does_not_play_and_disabling_stops_it()
    {
        var warnings = new List<string>();
        void OnLog(LogEntry e)
        {
            if (e.Level == LogLevel.Warning)
            {
                warnings.Add(e.Message);
            }
        }
        // The log event is static and outlives the test, so the finally block removes the handler
        // even when an assertion throws.
        Log.Written += OnLog;
        try
        {
            AudioSource empty = new SceneObject("Empty").AddComponent<AudioSource>();
            empty.Play();
            Assert.False(empty.IsPlaying);

            AudioSource source = NewSource();
            source.Enabled = false;
            source.Play();
            Assert.False(source.IsPlaying);

            source.Enabled = true;
            source.Play();
            source.SceneObject.SetActive(false);
            Assert.False(source.IsPlaying);
            Assert.Empty(Device.Playing);
            // Two warnings fit the two refused Play calls, one without a clip and one while
            // disabled; stopping by deactivation adds none.
            Assert.Equal(2, warnings.Count);
        }
        finally
        {
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Background_music_set_up_in_a_scene_plays_from_a_built_in_clip_when_enabled()
    {
        // The scene asks for this file as music/bgm, relative to Resources and without the
        // extension. Its 4000 samples last half a second.
        string music = Path.Combine(engine.Root, "package", "Resources", "music", "bgm.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(music)!);
        File.WriteAllBytes(music, TestMedia.SilentWav(8000, 4000));
        // The scene text names its component type as a string, so the types are registered before
        // the scene is loaded.
        engine.Host.ComponentTypes.RegisterAssembly(typeof(AudioSource).Assembly);
        engine.Host.Scenes.Register(SceneDefinition.Parse("""
            {"name": "Start", "objects": [{"name": "BgmAudioSource", "components": [{"type": "AudioSource",
             "settings": {"Clip": "music/bgm", "Loop": true, "PlayOnEnable": true, "Volume": 0.8}}]}]}
            """));

        engine.Host.Scenes.Load("Start");
        AudioSource bgm = engine.Host.Scenes.FindObject("BgmAudioSource")!.GetComponent<AudioSource>()!;
        // Three frames make 0.75 s, which wraps once in the 0.5 s clip and leaves 0.25.
        engine.Step(3, 0.25);

        Assert.Same(engine.Host.Resources.Load<AudioClip>("music/bgm"), bgm.Clip);
        Assert.True(bgm.IsPlaying);
        Assert.Equal(0.25, bgm.Time, 6);
        Assert.Equal(0.8f, Device.Playing[bgm]);
    }

    [Fact]
    public void Of_several_active_listeners_the_first_is_heard_and_none_means_silence()
    {
        AudioSystem audio = engine.Host.Audio;
        Assert.Null(audio.HeardListener);
        Assert.False(Device.IsAudible);

        AudioListener loading = new SceneObject("LoadingCanvas").AddComponent<AudioListener>();
        AudioListener game = new SceneObject("GameCamera").AddComponent<AudioListener>();

        Assert.True(Device.IsAudible);
        Assert.True(loading.IsHeard);
        Assert.False(game.IsHeard);

        loading.Enabled = false;
        Assert.Same(game, audio.HeardListener);
        Assert.True(Device.IsAudible);

        game.SceneObject.Destroy();
        Assert.Null(audio.HeardListener);
        Assert.False(Device.IsAudible);

        loading.Enabled = true;
        Assert.True(loading.IsHeard);
    }

    [Fact]
    public void A_device_with_its_own_clock_leads_the_position_and_replacing_the_device_carries_playback_over()
    {
        AudioSource source = NewSource();
        source.Play();
        engine.Step(1, 0.25);
        var clocked = new ClockedDevice();
        // Kept before the swap, because the cast in Device would fail afterwards.
        SilentAudioDevice silent = Device;

        // Replacing the device moves the running source: the old device drops it and the new one
        // is told to play from 0.25.
        engine.Host.Audio.Device = clocked;
        Assert.Empty(silent.Playing);
        Assert.Equal(0.25, clocked.Started[source]);

        // Frame time alone would give 0.5, so reading 0.6 shows that the device's clock wins.
        clocked.Position = 0.6;
        engine.Step(1, 0.25);
        Assert.Equal(0.6, source.Time);

        // A reported position equal to the clip length already counts as the end.
        clocked.Position = 1.0;
        engine.Step(1, 0.25);
        Assert.False(source.IsPlaying);
        Assert.Empty(clocked.Started);
    }

    private AudioSource NewSource()
    {
        AudioSource source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = second;
        return source;
    }

    /// <summary>A device that reports a playback position set by the test.</summary>
    private sealed class ClockedDevice : IAudioDevice
    {
        public Dictionary<AudioSource, double> Started { get; } = new();

        public double Position { get; set; }

        public void Play(AudioSource source, double position) => Started[source] = position;

        public void Stop(AudioSource source) => Started.Remove(source);

        public void SetVolume(AudioSource source, float volume) { }

        public void SetLoop(AudioSource source, bool loop) { }

        public bool TryGetPosition(AudioSource source, out double position)
        {
            position = Position;
            return true;
        }

        public void SetAudible(bool audible) { }
    }
}

/// <summary>Plays a source from inside its first per-frame callback.</summary>
public sealed class PlayOnFirstFrame : Component
{
    public AudioSource? Source { get; set; }

    protected override void OnFrame()
    {
        // The frame check prevents a second start later, when a finished source would again be
        // stopped at 0. A null Source fails the pattern.
        if (Source is { IsPlaying: false, Time: 0 } && SceneObject.Host.Clock.FrameCount == 1)
        {
            Source.Play();
        }
    }
}
