namespace Engine.Audio;

/// <summary>
/// The headless device: it keeps track of what would be playing and how loud, and outputs nothing.
/// Sources advance by frame time.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioSource, float> playing = new();

    /// <summary>The sources playing now, with their volume.</summary>
    public IReadOnlyDictionary<AudioSource, float> Playing => playing;

    public bool IsAudible { get; private set; }

    public void Play(AudioSource source, double position) => playing[source] = source.Volume;

    public void Stop(AudioSource source) => playing.Remove(source);

    public void SetVolume(AudioSource source, float volume)
    {
        if (playing.ContainsKey(source))
        {
            playing[source] = volume;
        }
    }

    public void SetLoop(AudioSource source, bool loop) { }

    public bool TryGetPosition(AudioSource source, out double position)
    {
        position = 0;
        return false;
    }

    public void SetAudible(bool audible) => IsAudible = audible;
}
