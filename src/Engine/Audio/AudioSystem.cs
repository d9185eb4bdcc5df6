using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The engine's audio: the device sound goes to, the sources playing on it and the listener that
/// hears them. Of several active listeners only the first to become active is heard.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> playing = new();
    private readonly List<AudioListener> listeners = new();
    private IAudioDevice device = new SilentAudioDevice();

    /// <summary>
    /// Where sound goes; silent until the window backend puts its device here. Sources playing on
    /// the old device carry on from their position on the new one.
    /// </summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, device))
            {
                return;
            }
            foreach (AudioSource source in playing)
            {
                device.Stop(source);
            }
            device = value;
            device.SetAudible(HeardListener != null);
            foreach (AudioSource source in playing)
            {
                device.Play(source, source.Time);
            }
        }
    }

    /// <summary>The active listener that hears the sound, or null when none is active.</summary>
    public AudioListener? HeardListener => listeners.Count > 0 ? listeners[0] : null;

    public IReadOnlyList<AudioSource> PlayingSources => playing;

    internal void OnStarted(AudioSource source)
    {
        if (!playing.Contains(source))
        {
            playing.Add(source);
        }
    }

    internal void OnStopped(AudioSource source) => playing.Remove(source);

    internal void OnListenerActive(AudioListener listener)
    {
        if (listeners.Contains(listener))
        {
            return;
        }
        listeners.Add(listener);
        if (listeners.Count == 1)
        {
            device.SetAudible(true);
        }
        else
        {
            Log.Warning($"{listeners.Count} audio listeners are active; only the one on '{listeners[0].Name}' is heard");
        }
    }

    internal void OnListenerInactive(AudioListener listener)
    {
        if (listeners.Remove(listener) && listeners.Count == 0)
        {
            device.SetAudible(false);
        }
    }
}
