namespace Engine.Mathematics;

/// <summary>
/// The single-precision constants that the value types share. They are written as the exact
/// float values the comparisons use, so that every caller compares against the same bits.
/// </summary>
public static class MathConstants
{
    /// <summary>Degrees to radians: π / 180 rounded to a float.</summary>
    public const float Deg2Rad = 0.0174532924f;

    /// <summary>Radians to degrees: 180 / π rounded to a float.</summary>
    public const float Rad2Deg = 57.2957802f;

    /// <summary>Two vectors are equal when the squared length of their difference is below this (the float square of 1e-5).</summary>
    public const float EqualitySqrThreshold = 9.99999944e-11f;

    /// <summary>A vector is normalised only when its length is greater than this (the float 1e-5).</summary>
    public const float NormalizeThreshold = 9.99999975e-06f;

    /// <summary>Two rotations are equal when their dot product is greater than this (the float 1 − 1e-6).</summary>
    public const float QuaternionDotThreshold = 0.999998987f;

    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float NormalizeAngle(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
        {
            a += 360f;
        }
        // A tiny negative remainder plus 360 rounds to exactly 360 in single precision.
        return a >= 360f ? 0f : a;
    }

    /// <summary>Clamps to [0, 1].</summary>
    public static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;
}
