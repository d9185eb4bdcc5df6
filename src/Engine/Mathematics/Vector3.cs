/*
 * Supplies the vector arithmetic that the rotation code builds on: Quaternion rotates a Vector3
 * through its cross product and operators, and passes Euler angles in one. The operators and
 * static helpers return new values, while Normalize and writes to the public fields change a
 * vector in place. Vector2 converts to and from this type implicitly, dropping z one way and
 * setting it to 0 the other.
 */
namespace Engine.Mathematics;

/// <summary>
/// A 3-component vector of floats in the engine's left-handed space: X right, Y up, Z forward.
/// <c>==</c> is approximate (squared length of the difference below
/// <see cref="MathConstants.EqualitySqrThreshold"/>); <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(float x, float y)
        : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => new(0f, 0f, 0f);

    public static Vector3 One => new(1f, 1f, 1f);

    public static Vector3 Right => new(1f, 0f, 0f);

    public static Vector3 Up => new(0f, 1f, 0f);

    public static Vector3 Forward => new(0f, 0f, 1f);

    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);

    /// <summary>This vector divided by its length, or zero when the length is at most <see cref="MathConstants.NormalizeThreshold"/>.</summary>
    public readonly Vector3 Normalized
    {
        get
        {
            float length = Magnitude;
            // A NaN length fails this comparison too and gives Zero. Quaternion.AngleAxis relies
            // on the exact zero to recognise an axis with no direction.
            return length > MathConstants.NormalizeThreshold ? this / length : Zero;
        }
    }

    public void Normalize() => this = Normalized;

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters, since swapping the arguments negates the result: Right cross Up gives (0, 0,
    /// 1), which is Forward.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;

    /// <summary>Interpolates with t clamped to [0, 1].</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, MathConstants.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (almost) zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        // One root of the product of squares gives the product of both lengths. Two vectors of
        // length 1e-8 give 1e-16, below the limit, so their angle is 0.
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        // Rounding can push the ratio for parallel vectors just past 1, where Acos would return
        // NaN.
        float cos = Math.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * MathConstants.Rad2Deg;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Min(a.Z, b.Z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Max(a.Z, b.Z));

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);

    public static Vector3 operator *(Vector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);

    public static Vector3 operator *(float s, Vector3 a) => new(a.X * s, a.Y * s, a.Z * s);

    /// <summary>
    /// A zero divisor does not throw; it yields infinities or NaN.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);

    /// <summary>
    /// Not transitive: x values 0, 8e-6 and 1.6e-5 match their neighbours (6.4e-11), but the outer
    /// two differ (2.56e-10).
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < MathConstants.EqualitySqrThreshold;

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Unlike ==, this treats NaN components as equal to each other.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z);

    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    public override readonly string ToString() => FormattableString.Invariant($"({X:0.00}, {Y:0.00}, {Z:0.00})");
}
