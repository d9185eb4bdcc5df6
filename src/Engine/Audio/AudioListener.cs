using Engine.Core;

namespace Engine.Audio;

/// <summary>The ears of the scene: sound is heard while an enabled listener is active.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Whether this listener is the one that hears the sound.</summary>
    public bool IsHeard => IsAlive && SceneObject.Host.Audio.HeardListener == this;

    protected override void OnEnable() => SceneObject.Host.Audio.OnListenerActive(this);

    protected override void OnDisable() => SceneObject.Host.Audio.OnListenerInactive(this);
}
