namespace Engine.Mathematics;

/// <summary>
/// A rotation as a quaternion (X, Y, Z imaginary, W real). The product <c>a * b</c> is the
/// Hamilton product: the rotation b followed by a. <c>==</c> compares rotations: true when the
/// dot product is greater than <see cref="MathConstants.QuaternionDotThreshold"/>.
/// Euler angles are applied Z first, then X, then Y (see docs/math.md).
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    // Below this |sin(pitch)| the yaw and roll are read from the matrix; above it the rotation
    // is at the pole, where only their combination is defined and roll is taken as 0.
    private const float PoleThreshold = 0.9999995f;

    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public readonly float Magnitude => MathF.Sqrt(Dot(this, this));

    /// <summary>This rotation with unit length, or the identity when the length is at most <see cref="MathConstants.NormalizeThreshold"/>.</summary>
    public readonly Quaternion Normalized
    {
        get
        {
            float length = Magnitude;
            return length > MathConstants.NormalizeThreshold
                ? new Quaternion(X / length, Y / length, Z / length, W / length)
                : Identity;
        }
    }

    public void Normalize() => this = Normalized;

    /// <summary>The Euler angles in degrees, each in [0, 360); the inverse of <see cref="Euler(float, float, float)"/>.</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            Vector3 radians = ToEulerRadians(Normalized);
            return new Vector3(
                MathConstants.NormalizeAngle(radians.X * MathConstants.Rad2Deg),
                MathConstants.NormalizeAngle(radians.Y * MathConstants.Rad2Deg),
                MathConstants.NormalizeAngle(radians.Z * MathConstants.Rad2Deg));
        }
    }

    public static float Dot(Quaternion a, Quaternion b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;

    /// <summary>The angle in degrees between two rotations; 0 for equal rotations (q and −q included).</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return d > MathConstants.QuaternionDotThreshold ? 0f : MathF.Acos(d) * 2f * MathConstants.Rad2Deg;
    }

    /// <summary>A rotation of <paramref name="degrees"/> about <paramref name="axis"/>; the identity for a zero axis.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 unit = axis.Normalized;
        if (unit.SqrMagnitude == 0f)
        {
            return Identity;
        }
        float half = degrees * MathConstants.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(unit.X * s, unit.Y * s, unit.Z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// The rotation that turns by <paramref name="z"/> degrees about Z, then <paramref name="x"/>
    /// about X, then <paramref name="y"/> about Y (all about the fixed axes).
    /// </summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        float hx = x * MathConstants.Deg2Rad * 0.5f;
        float hy = y * MathConstants.Deg2Rad * 0.5f;
        float hz = z * MathConstants.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // Expanded product Ry * Rx * Rz.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    /// <summary>The inverse rotation (conjugate over squared length); the identity for a zero quaternion.</summary>
    public static Quaternion Inverse(Quaternion q)
    {
        float sqr = Dot(q, q);
        if (sqr == 0f)
        {
            return Identity;
        }
        return new Quaternion(-q.X / sqr, -q.Y / sqr, -q.Z / sqr, q.W / sqr);
    }

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y + a.Y * b.W + a.Z * b.X - a.X * b.Z,
        a.W * b.Z + a.Z * b.W + a.X * b.Y - a.Y * b.X,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates <paramref name="v"/> by the unit rotation <paramref name="q"/> (q v q⁻¹).</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var axis = new Vector3(q.X, q.Y, q.Z);
        Vector3 t = 2f * Vector3.Cross(axis, v);
        return v + q.W * t + Vector3.Cross(axis, t);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > MathConstants.QuaternionDotThreshold;

    public static bool operator !=(Quaternion a, Quaternion b) => !(Dot(a, b) > MathConstants.QuaternionDotThreshold);

    public readonly bool Equals(Quaternion other) =>
        X.Equals(other.X) && Y.Equals(other.Y) && Z.Equals(other.Z) && W.Equals(other.W);

    public override readonly bool Equals(object? obj) => obj is Quaternion other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() => FormattableString.Invariant($"({X:0.00000}, {Y:0.00000}, {Z:0.00000}, {W:0.00000})");

    // Reads (pitch about X, yaw about Y, roll about Z) in radians from the rotation matrix
    // R = Ry(yaw) Rx(pitch) Rz(roll) of a unit quaternion.
    private static Vector3 ToEulerRadians(Quaternion q)
    {
        float m00 = 1f - 2f * (q.Y * q.Y + q.Z * q.Z);
        float m02 = 2f * (q.X * q.Z + q.W * q.Y);
        float m10 = 2f * (q.X * q.Y + q.W * q.Z);
        float m11 = 1f - 2f * (q.X * q.X + q.Z * q.Z);
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float m20 = 2f * (q.X * q.Z - q.W * q.Y);
        float m22 = 1f - 2f * (q.X * q.X + q.Y * q.Y);

        float sinPitch = Math.Clamp(-m12, -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        if (MathF.Abs(sinPitch) < PoleThreshold)
        {
            return new Vector3(pitch, MathF.Atan2(m02, m22), MathF.Atan2(m10, m11));
        }
        return new Vector3(pitch, MathF.Atan2(-m20, m00), 0f);
    }
}
