using Engine.Core;
using Engine.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// Plays an audio clip on the engine's audio device. The playback position follows the device's
/// clock when it keeps one, else advances by unscaled frame time from the frame after playback
/// starts; a clip that does not loop stops at its end. Disabling the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private bool loop;
    private long startFrame;

    /// <summary>The clip to play; changing it stops playback.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }
            Stop();
            clip = value;
        }
    }

    /// <summary>Loudness from 0 (silent) to 1 (as recorded); values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (IsPlaying)
            {
                Device.SetVolume(this, volume);
            }
        }
    }

    /// <summary>Whether playback starts over at the end of the clip.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (IsPlaying)
            {
                Device.SetLoop(this, value);
            }
        }
    }

    /// <summary>Starts playback whenever the source becomes enabled and active (background music).</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True after <see cref="Pause"/> until playback resumes or stops.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    public double Time { get; private set; }

    private IAudioDevice Device => SceneObject.Host.Audio.Device;

    private AudioSystem Audio => SceneObject.Host.Audio;

    /// <summary>Plays the clip from its beginning, restarting it if it is playing.</summary>
    public void Play()
    {
        if (!CanPlay())
        {
            return;
        }
        Time = 0;
        Start();
    }

    /// <summary>Holds playback where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = true;
        Device.Stop(this);
        Audio.OnStopped(this);
    }

    public void Resume()
    {
        if (IsPaused && CanPlay())
        {
            Start();
        }
    }

    /// <summary>Stops playback and rewinds to the beginning.</summary>
    public void Stop()
    {
        bool wasPlaying = IsPlaying;
        IsPlaying = false;
        IsPaused = false;
        Time = 0;
        if (wasPlaying)
        {
            Device.Stop(this);
            Audio.OnStopped(this);
        }
    }

    /// <summary>Moves the position to <paramref name="seconds"/>, clamped to the clip.</summary>
    public void Seek(double seconds)
    {
        double length = clip?.Length ?? 0;
        Time = double.IsNaN(seconds) ? 0 : Math.Clamp(seconds, 0, length);
        if (IsPlaying)
        {
            Device.Play(this, Time);
        }
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnFrame()
    {
        if (!IsPlaying || SceneObject.Host.Clock.FrameCount == startFrame)
        {
            return;
        }
        double length = clip!.Length;
        Time = Device.TryGetPosition(this, out double position)
            ? position
            : Time + Math.Max(SceneObject.Host.Clock.UnscaledDeltaTime, 0f);
        if (Time < length)
        {
            return;
        }
        if (loop && length > 0)
        {
            Time %= length;
        }
        else
        {
            Stop();
        }
    }

    private bool CanPlay()
    {
        if (clip == null || clip.IsDestroyed)
        {
            Log.Warning($"Audio source on '{Name}' has no clip to play");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Audio source on '{Name}' is disabled or inactive and cannot play");
            return false;
        }
        return true;
    }

    private void Start()
    {
        IsPlaying = true;
        IsPaused = false;
        startFrame = SceneObject.Host.Clock.FrameCount;
        Audio.OnStarted(this);
        Device.Play(this, Time);
    }
}
