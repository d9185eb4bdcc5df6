namespace Engine.Tweens;

/// <summary>Reads the animated value (once, when the tween is made).</summary>
public delegate T TweenGetter<out T>();
