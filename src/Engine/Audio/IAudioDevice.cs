namespace Engine.Audio;

/// <summary>
/// What plays sound: the window backend implements it over the machine's audio output, headless
/// runs use <see cref="SilentAudioDevice"/>. Calls come from the main thread. A source's clip,
/// volume and loop switch are read from the source when it starts.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Starts the source's clip at <paramref name="position"/> seconds, replacing any playback of that source.</summary>
    void Play(AudioSource source, double position);

    /// <summary>Stops the source's playback; does nothing when it is not playing.</summary>
    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    void SetLoop(AudioSource source, bool loop);

    /// <summary>
    /// The playback position of the source in seconds, when the device keeps its own clock; the
    /// source then follows it. False makes the source advance by frame time instead.
    /// </summary>
    bool TryGetPosition(AudioSource source, out double position);

    /// <summary>Whether an active listener hears the output; without one nothing is heard.</summary>
    void SetAudible(bool audible);
}
