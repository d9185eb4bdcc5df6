using Engine.Audio;
using Engine.Core;
using Engine.Window.Audio;

namespace Engine.Window.Tests;

/// <summary>
/// Sound through Raylib's audio output. The machine needs no sound card: ALSA's null device (set up
/// by an ALSA configuration of the test's own) consumes the samples, though not at a card's steady
/// pace, so the tests check what plays and ends, not when.
/// </summary>
[Collection("Window")]
public sealed class AudioTests : IDisposable
{
    private readonly WindowScene scene;
    private readonly AudioSource source;

    public AudioTests()
    {
        string config = Path.Combine(Path.GetTempPath(), "window-tests-null-alsa.conf");
        File.WriteAllText(config, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        VirtualDisplay.SetNativeEnvironment("ALSA_CONFIG_PATH", config);
        scene = new WindowScene(audio: true);
        var obj = new SceneObject("Speaker");
        obj.AddComponent<AudioListener>();
        source = obj.AddComponent<AudioSource>();
        source.Clip = Tone(seconds: 0.5);
    }

    public void Dispose() => scene.Dispose();

    private RaylibAudioDevice Output => scene.Window.AudioDevice!.Output ?? throw new InvalidOperationException("no audio output opened");

    [Fact]
    public void The_output_opens_at_the_first_play_and_a_voice_ends_with_its_clip()
    {
        Assert.Null(scene.Window.AudioDevice!.Output);

        source.Play();
        Assert.True(source.IsPlaying);
        Assert.Equal(1, Output.VoiceCount);

        Assert.True(StepUntil(() => Output.VoiceCount == 0, seconds: 3));
    }

    [Fact]
    public void A_looping_source_goes_on_past_its_length_until_stopped()
    {
        source.Loop = true;
        source.Play();

        // Five times the clip's length: a voice that did not loop would have been dropped (see above).
        StepFor(2.5);
        Assert.Equal(1, Output.VoiceCount);
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.Equal(0, Output.VoiceCount);
    }

    [Fact]
    public void Two_sources_of_one_clip_get_a_voice_each_and_a_destroyed_clip_is_dropped()
    {
        var other = new SceneObject("Other").AddComponent<AudioSource>();
        other.Clip = source.Clip;
        source.Play();
        other.Play();
        Assert.Equal(2, Output.VoiceCount);
        Assert.Equal(1, Output.ClipCount);

        source.Clip!.Destroy();
        scene.Host.Step(1 / 60.0);

        Assert.Equal(0, Output.VoiceCount);
        Assert.Equal(0, Output.ClipCount);
    }

    private void StepFor(double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(10);
            scene.Host.Step(1 / 60.0);
        }
    }

    private bool StepUntil(Func<bool> done, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(5);
            scene.Host.Step(1 / 60.0);
        }
        return done();
    }

    private static AudioClip Tone(double seconds)
    {
        const int Rate = 22050;
        var samples = new float[(int)(Rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2 * MathF.PI * 440 * i / Rate);
        }
        return new AudioClip("tone", 1, Rate, samples);
    }
}
