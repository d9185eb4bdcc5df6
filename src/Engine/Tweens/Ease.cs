namespace Engine.Tweens;

/// <summary>How a tween's progress (0..1 of its time) maps to the share of the way done.</summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    OutBack,
}
