using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Window.Audio;

/// <summary>
/// Plays audio sources through Raylib's audio output. Each clip is uploaded once as a sound; each
/// playing source gets its own voice on it (a sound alias), or a sound of its own when it starts
/// part-way into the clip. Looping is kept by restarting a finished voice in <see cref="Update"/>.
/// The source advances by frame time (the device reports no position).
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> clipSounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> finished = new();
    private readonly List<AudioSource> restarts = new();
    private readonly List<AudioClip> retiredClips = new();
    private bool audible;

    private RaylibAudioDevice()
    {
    }

    private static bool outputTried;
    private static bool outputReady;

    /// <summary>
    /// A device on the process's audio output, which is opened once (probing the sound system takes a
    /// while) and stays open until the process ends; null, after one warning, when the machine has none.
    /// </summary>
    public static RaylibAudioDevice? Open()
    {
        if (!outputTried)
        {
            outputTried = true;
            if (!SoundServiceLikely())
            {
                Log.Warning("No sound device or sound server on this machine; sound stays silent");
                return null;
            }
            Raylib.InitAudioDevice();
            outputReady = Raylib.IsAudioDeviceReady();
            if (!outputReady)
            {
                Log.Warning("No audio output could be opened; sound stays silent");
            }
        }
        return outputReady ? new RaylibAudioDevice() : null;
    }

    // On Linux a machine without sound cards and without a sound server would only make the audio
    // library print its failed probes; elsewhere the library is asked.
    private static bool SoundServiceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = Environment.GetEnvironmentVariable("PULSE_SERVER") != null
            || (runtime != null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        bool cards = Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
        // An ALSA configuration of the user's (or one named in the environment) may define a device of its own.
        string home = Environment.GetEnvironmentVariable("HOME") ?? "";
        bool configured = Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") != null || File.Exists(Path.Combine(home, ".asoundrc"));
        return server || cards || configured;
    }

    /// <summary>Sources with a voice now.</summary>
    public int VoiceCount => voices.Count;

    /// <summary>Clips uploaded as sounds.</summary>
    public int ClipCount => clipSounds.Count;

    public void Play(AudioSource source, double position)
    {
        Stop(source);
        AudioClip? clip = source.Clip;
        if (clip == null || clip.IsDestroyed || clip.SampleCount == 0)
        {
            return;
        }
        int startFrame = (int)Math.Clamp(position * clip.Frequency, 0, clip.SampleCount - 1);
        Voice voice = startFrame == 0
            ? new Voice(clip, Raylib.LoadSoundAlias(ClipSound(clip)), Owned: false)
            : new Voice(clip, LoadSound(clip, startFrame), Owned: true);
        voice.Loop = source.Loop;
        voices[source] = voice;
        Raylib.SetSoundVolume(voice.Sound, Math.Clamp(source.Volume, 0f, 1f));
        Raylib.PlaySound(voice.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (voices.Remove(source, out Voice? voice))
        {
            Release(voice);
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out Voice? voice))
        {
            Raylib.SetSoundVolume(voice.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void SetLoop(AudioSource source, bool loop)
    {
        if (voices.TryGetValue(source, out Voice? voice))
        {
            voice.Loop = loop;
        }
    }

    public bool TryGetPosition(AudioSource source, out double position)
    {
        position = 0;
        return false;
    }

    public void SetAudible(bool value)
    {
        audible = value;
        Raylib.SetMasterVolume(audible ? 1f : 0f);
    }

    /// <summary>Once per frame: restarts finished looping voices from the clip's start and drops finished ones.</summary>
    public void Update()
    {
        foreach ((AudioSource source, Voice voice) in voices)
        {
            if (voice.Clip.IsDestroyed)
            {
                finished.Add(source);
            }
            else if (!Raylib.IsSoundPlaying(voice.Sound))
            {
                if (voice.Loop && !voice.Owned)
                {
                    Raylib.PlaySound(voice.Sound);
                }
                else if (voice.Loop)
                {
                    restarts.Add(source);
                }
                else
                {
                    finished.Add(source);
                }
            }
        }
        foreach (AudioSource source in finished)
        {
            Stop(source);
        }
        finished.Clear();
        // A loop that began part-way into its clip goes on from the clip's start.
        foreach (AudioSource source in restarts)
        {
            Play(source, 0);
        }
        restarts.Clear();
        // Collected into a reused list: this runs every frame and must not allocate.
        foreach (AudioClip clip in clipSounds.Keys)
        {
            if (clip.IsDestroyed)
            {
                retiredClips.Add(clip);
            }
        }
        foreach (AudioClip clip in retiredClips)
        {
            Raylib.UnloadSound(clipSounds[clip]);
            clipSounds.Remove(clip);
        }
        retiredClips.Clear();
    }

    public void Dispose()
    {
        foreach (Voice voice in voices.Values)
        {
            Release(voice);
        }
        voices.Clear();
        foreach (Sound sound in clipSounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        clipSounds.Clear();
    }

    private Sound ClipSound(AudioClip clip)
    {
        if (!clipSounds.TryGetValue(clip, out Sound sound))
        {
            sound = LoadSound(clip, 0);
            clipSounds[clip] = sound;
        }
        return sound;
    }

    private static unsafe Sound LoadSound(AudioClip clip, int startFrame)
    {
        ReadOnlySpan<float> samples = clip.Samples[(startFrame * clip.Channels)..];
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                // Raylib-cs names the frame count field after its older meaning.
                SampleCount = (uint)(samples.Length / clip.Channels),
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // The sound gets its own copy in the output's format; the clip's samples stay managed.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void Release(Voice voice)
    {
        Raylib.StopSound(voice.Sound);
        if (voice.Owned)
        {
            Raylib.UnloadSound(voice.Sound);
        }
        else
        {
            Raylib.UnloadSoundAlias(voice.Sound);
        }
    }

    private sealed record Voice(AudioClip Clip, Sound Sound, bool Owned)
    {
        public bool Loop { get; set; }
    }
}
