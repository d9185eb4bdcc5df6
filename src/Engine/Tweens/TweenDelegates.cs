namespace Engine.Tweens;

/// <summary>Reads the animated value (once, when the tween is made).</summary>
public delegate T TweenGetter<out T>();

/// <summary>Receives each new value of the animation.</summary>
public delegate void TweenSetter<in T>(T value);

/// <summary>A tween's step or completion callback.</summary>
public delegate void TweenCallback();
