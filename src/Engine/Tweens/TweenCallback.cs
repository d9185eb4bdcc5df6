namespace Engine.Tweens;

/// <summary>A tween's step or completion callback.</summary>
public delegate void TweenCallback();
