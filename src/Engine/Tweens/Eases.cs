/*
 * Maps a tween's progress to its eased share with one stateless formula per curve, so times can be
 * evaluated in any order.
 */
namespace Engine.Tweens;

public static class Eases
{
    /// <summary>The eased value of <paramref name="t"/> in [0, 1]; every ease maps 0 to 0 and 1 to 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Without the clamp a late tween could run backwards: OutQuad at 1.5 would give 0.75.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // Both halves give 0.5 at t = 0.5, so the curve has no jump.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - (1f - t) * (1f - t) * (1f - t);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.OutBack:
                const float Overshoot = 1.70158f;
                // Runs from -1 to 0; the result exceeds 1 on the way, about 1.088 at t = 0.5.
                float u = t - 1f;
                return 1f + (Overshoot + 1f) * u * u * u + Overshoot * u * u;
            default:
                // Linear and undefined enum values return the clamped progress.
                return t;
        }
    }
}
