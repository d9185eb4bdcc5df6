namespace Engine.Tweens;

/// <summary>Receives each new value of the animation.</summary>
public delegate void TweenSetter<in T>(T value);
