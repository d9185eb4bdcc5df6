namespace Engine.Mathematics;

/// <summary>
/// A 2-component vector of floats. <c>==</c> is approximate (squared length of the difference
/// below <see cref="MathConstants.EqualitySqrThreshold"/>); <see cref="Equals(Vector2)"/> is exact,
/// so that hashing stays consistent.
/// </summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0f, 0f);

    public static Vector2 One => new(1f, 1f);

    public static Vector2 Right => new(1f, 0f);

    public static Vector2 Up => new(0f, 1f);

    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);

    /// <summary>This vector divided by its length, or zero when the length is at most <see cref="MathConstants.NormalizeThreshold"/>.</summary>
    public readonly Vector2 Normalized
    {
        get
        {
            float length = Magnitude;
            return length > MathConstants.NormalizeThreshold ? this / length : Zero;
        }
    }

    public void Normalize() => this = Normalized;

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;

    /// <summary>Interpolates with t clamped to [0, 1].</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, MathConstants.Clamp01(t));

    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is (almost) zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }
        float cos = Math.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * MathConstants.Rad2Deg;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));

    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);

    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);

    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);

    public static Vector2 operator *(Vector2 a, float s) => new(a.X * s, a.Y * s);

    public static Vector2 operator *(float s, Vector2 a) => new(a.X * s, a.Y * s);

    public static Vector2 operator /(Vector2 a, float s) => new(a.X / s, a.Y / s);

    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).SqrMagnitude < MathConstants.EqualitySqrThreshold;

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>Drops z.</summary>
    public static implicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>Adds z = 0.</summary>
    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);

    public readonly bool Equals(Vector2 other) => X.Equals(other.X) && Y.Equals(other.Y);

    public override readonly bool Equals(object? obj) => obj is Vector2 other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => FormattableString.Invariant($"({X:0.00}, {Y:0.00})");
}
