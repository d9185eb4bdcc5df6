using Engine.Audio;

namespace Engine.Window.Audio;

/// <summary>
/// Opens the audio output only when a source first plays, so a window that plays nothing (the
/// loading screen) starts without waiting for the sound system. Until then, and for good when no
/// output can be opened, it behaves as the silent device.
/// </summary>
public sealed class DeferredAudioDevice : IAudioDevice, IDisposable
{
    private readonly SilentAudioDevice silent = new();
    private RaylibAudioDevice? output;
    private bool opened;
    private bool audible;

    /// <summary>The opened output, or null before the first play or when there is none.</summary>
    public RaylibAudioDevice? Output => output;

    public void Play(AudioSource source, double position)
    {
        if (!opened)
        {
            opened = true;
            output = RaylibAudioDevice.Open();
            output?.SetAudible(audible);
        }
        Device.Play(source, position);
    }

    public void Stop(AudioSource source) => Device.Stop(source);

    public void SetVolume(AudioSource source, float volume) => Device.SetVolume(source, volume);

    public void SetLoop(AudioSource source, bool loop) => Device.SetLoop(source, loop);

    public bool TryGetPosition(AudioSource source, out double position) => Device.TryGetPosition(source, out position);

    public void SetAudible(bool value)
    {
        audible = value;
        Device.SetAudible(value);
    }

    /// <summary>Once per frame, for the open output's looping voices.</summary>
    public void Update() => output?.Update();

    public void Dispose() => output?.Dispose();

    private IAudioDevice Device => (IAudioDevice?)output ?? silent;
}
