/*
 * Fixes the conventions of the quaternion type: which way positive angles turn, the order of Euler
 * angles and products, and how equality and degenerate input behave. Theory data gives the cases,
 * and System.Numerics serves as an independent reference. A quaternion and its negative are the
 * same rotation, yet == treats them as different, so several tests allow for both signs. Angles
 * are in degrees, except where radians are passed to System.Numerics.
 */
using Engine.Mathematics;
using Num = System.Numerics;

namespace Engine.Tests.Mathematics;

public class QuaternionTests
{
    /// <summary>
    /// Compares by the length of the difference rather than by exact values, because sines and
    /// cosines in float rarely give clean zeros.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Positive turns run in a cycle: about Forward, Right goes to Up; about Right, Up goes to
    /// Forward; about Up, Forward goes to Right. A negative angle reverses this, and a vector on
    /// the axis stays put.
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3> AxisRotations => new()
    {
        // axis, degrees, input, expected
        { Vector3.Forward, 90f, Vector3.Right, Vector3.Up },
        { Vector3.Forward, 90f, Vector3.Up, -Vector3.Right },
        { Vector3.Right, 90f, Vector3.Up, Vector3.Forward },
        { Vector3.Right, 90f, Vector3.Forward, -Vector3.Up },
        { Vector3.Up, 90f, Vector3.Forward, Vector3.Right },
        { Vector3.Up, 90f, Vector3.Right, -Vector3.Forward },
        { Vector3.Up, -90f, Vector3.Forward, -Vector3.Right },
        { Vector3.Up, 180f, Vector3.Forward, -Vector3.Forward },
        { Vector3.Up, 90f, Vector3.Up, Vector3.Up },
    };

    [Theory]
    [MemberData(nameof(AxisRotations))]
    public void AngleAxis_rotates_the_axes_by_quarter_turns(Vector3 axis, float degrees, Vector3 input, Vector3 expected)
    {
        AssertClose(expected, Quaternion.AngleAxis(degrees, axis) * input);
    }

    public static TheoryData<Vector3, Vector3, Vector3> EulerRotations => new()
    {
        { new Vector3(0f, 90f, 0f), Vector3.Forward, Vector3.Right },
        { new Vector3(90f, 0f, 0f), Vector3.Up, Vector3.Forward },
        { new Vector3(0f, 0f, 90f), Vector3.Right, Vector3.Up },
        // Z first, then X, then Y: Right → Up (Z) → Forward (X) → Right (Y).
        { new Vector3(90f, 90f, 90f), Vector3.Right, Vector3.Right },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void Euler_applies_z_then_x_then_y(Vector3 degrees, Vector3 input, Vector3 expected)
    {
        AssertClose(expected, Quaternion.Euler(degrees) * input);
        // The rightmost factor acts first, so this product reads Y, X, Z although Z is applied
        // first.
        Quaternion composed = Quaternion.AngleAxis(degrees.Y, Vector3.Up)
            * Quaternion.AngleAxis(degrees.X, Vector3.Right)
            * Quaternion.AngleAxis(degrees.Z, Vector3.Forward);
        Assert.True(composed == Quaternion.Euler(degrees));
    }

    /// <summary>
    /// Besides plain angles, the rows cover X at 90 and 270, where Y and Z turn about the same line
    /// and cannot be told apart, X close to a pole at 89.9, and input outside one turn, such as 400
    /// or -370.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0f, 0f, 0f },
        { 10f, 20f, 30f },
        { 45f, 135f, 300f },
        { 80f, 200f, 10f },
        { 300f, 10f, 170f },
        { 89.9f, 15f, 25f },
        { 90f, 40f, 0f },
        { 270f, 40f, 0f },
        { 90f, 40f, 30f },
        { -30f, -60f, -90f },
        { 400f, 725f, -370f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_round_trips_through_the_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 angles = q.EulerAngles;
        foreach (float a in new[] { angles.X, angles.Y, angles.Z })
        {
            // 359.99997 is the largest float below 360, so the range is 0 up to but not including
            // 360.
            Assert.InRange(a, 0f, 359.99997f);
        }
        // The same rotation comes back (possibly as −q, hence the angle test), also at the poles
        // where the angles themselves differ.
        Assert.InRange(Quaternion.Angle(Quaternion.Euler(angles), q), 0f, 0.01f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(300f, 10f, 170f)]
    [InlineData(45f, 135f, 300f)]
    public void Euler_angles_away_from_the_poles_come_back_unchanged(float x, float y, float z)
    {
        // X stays within 90 degrees of zero here (300 is the same as -60), away from the poles, so
        // the same three angles can be expected back.
        Vector3 angles = Quaternion.Euler(x, y, z).EulerAngles;
        AssertClose(new Vector3(x, y, z), angles, 1e-3f);
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void Conversions_agree_with_the_standard_library(float x, float y, float z)
    {
        // Our order (Z, then X, then Y) is yaw-pitch-roll with yaw about Y and pitch about X.
        Quaternion ours = Quaternion.Euler(x, y, z);
        // The library takes yaw, pitch and roll, which are y, x and z here, in that order and in
        // radians.
        var theirs = Num.Quaternion.CreateFromYawPitchRoll(y * MathConstants.Deg2Rad, x * MathConstants.Deg2Rad, z * MathConstants.Deg2Rad);
        // Either sign is accepted, because == looks at the signed dot product, which is about -1
        // for the negative of the same rotation.
        Assert.True(ours == new Quaternion(theirs.X, theirs.Y, theirs.Z, theirs.W) || ours == new Quaternion(-theirs.X, -theirs.Y, -theirs.Z, -theirs.W));

        var v = new Vector3(0.3f, -1.2f, 2.5f);
        Num.Vector3 rotated = Num.Vector3.Transform(new Num.Vector3(v.X, v.Y, v.Z), theirs);
        AssertClose(new Vector3(rotated.X, rotated.Y, rotated.Z), ours * v, 1e-5f);

        // The same angles in another order give a different second rotation, so the product check
        // also notices swapped operands.
        Quaternion other = Quaternion.Euler(z, x, y);
        var otherTheirs = new Num.Quaternion(other.X, other.Y, other.Z, other.W);
        Quaternion product = ours * other;
        Num.Quaternion expected = theirs * otherTheirs;
        // The absolute value allows for the opposite sign, as above.
        Assert.True(Math.Abs(Quaternion.Dot(product, new Quaternion(expected.X, expected.Y, expected.Z, expected.W))) > 0.99999f);
    }

    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        Quaternion turnY = Quaternion.AngleAxis(90f, Vector3.Up);
        Quaternion turnX = Quaternion.AngleAxis(90f, Vector3.Right);
        // Up → Forward (X) → Right (Y).
        AssertClose(Vector3.Right, turnY * turnX * Vector3.Up);
        // Multiplying the rotations first or turning the vector twice gives the same result. In
        // the opposite order, turnY would leave Up alone and turnX would bring it to Forward, not
        // Right.
        AssertClose(turnY * (turnX * Vector3.Up), (turnY * turnX) * Vector3.Up);
    }

    /// <summary>
    /// The two middle rows enclose the equality threshold: 0.9999995 still counts as equal,
    /// 0.999998987 no longer does.
    /// </summary>
    public static TheoryData<float, bool> Dots => new()
    {
        { 1f, true },
        { 0.9999995f, true },
        { 0.999998987f, false },
        { 0.99999f, false },
        { 0f, false },
    };

    [Theory]
    [MemberData(nameof(Dots))]
    public void Equality_compares_the_dot_product(float dot, bool equal)
    {
        // Two unit quaternions with the given dot product.
        float w = dot;
        // Chosen so that x² + w² = 1. Max keeps a rounding error from putting a negative number
        // under the root, which would give NaN. With the identity as partner, the dot product is
        // simply w.
        float x = MathF.Sqrt(MathF.Max(0f, 1f - dot * dot));
        var a = Quaternion.Identity;
        var b = new Quaternion(x, 0f, 0f, w);
        // Confirms first that the computed dot product falls on the intended side of the
        // threshold, so a failure below points at the operators.
        Assert.Equal(Quaternion.Dot(a, b) > MathConstants.QuaternionDotThreshold, equal);
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
    }

    [Fact]
    public void Angle_between_rotations()
    {
        Quaternion q = Quaternion.Euler(10f, 20f, 30f);
        var negated = new Quaternion(-q.X, -q.Y, -q.Z, -q.W);
        Assert.Equal(0f, Quaternion.Angle(q, q));
        // The negative has a dot product of about -1 with q but is the same rotation, so the angle
        // must be 0 and not 360.
        Assert.Equal(0f, Quaternion.Angle(q, negated));
        Quaternion same = q;
        Assert.True(q == same);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, Quaternion.AngleAxis(90f, Vector3.Up)), 3);
        Assert.Equal(180f, Quaternion.Angle(Quaternion.Identity, Quaternion.AngleAxis(180f, Vector3.Right)), 3);
        Assert.Equal(30f, Quaternion.Angle(Quaternion.AngleAxis(10f, Vector3.Up), Quaternion.AngleAxis(40f, Vector3.Up)), 2);
    }

    [Fact]
    public void Inverse_undoes_and_normalize_guards_zero()
    {
        Quaternion q = Quaternion.Euler(33f, -71f, 12f);
        Assert.True(q * Quaternion.Inverse(q) == Quaternion.Identity);
        var v = new Vector3(1f, 2f, 3f);
        AssertClose(v, Quaternion.Inverse(q) * (q * v));

        var scaled = new Quaternion(0f, 0f, 0f, 4f);
        Assert.True(Quaternion.Identity.Equals(scaled.Normalized));
        Assert.True(Quaternion.Identity.Equals(new Quaternion(0f, 0f, 0f, 1e-6f).Normalized));
        // A zero quaternion has no inverse; the identity is returned instead of a division by
        // zero. A zero axis below is handled in the same way.
        Assert.True(Quaternion.Identity.Equals(Quaternion.Inverse(new Quaternion(0f, 0f, 0f, 0f))));
        // The inverse divides by the squared length: 2 / 4 = 0.5. Flipping the signs of X, Y and Z
        // alone would leave W at 2.
        Assert.Equal(new Quaternion(0f, 0f, 0f, 0.5f), Quaternion.Inverse(new Quaternion(0f, 0f, 0f, 2f)));
        Assert.True(Quaternion.Identity.Equals(Quaternion.AngleAxis(45f, Vector3.Zero)));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(360f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(720.5f, 0.5f)]
    [InlineData(-720f, 0f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(-1e-8f, 0f)]
    public void Angles_normalise_into_0_to_360(float input, float expected)
    {
        // The row with -1e-8 is the awkward one: floats near 360 are about 0.00003 apart, so
        // adding 360 rounds to exactly 360, which is outside the range and has to become 0.
        Assert.Equal(expected, MathConstants.NormalizeAngle(input), 4);
        Assert.InRange(MathConstants.NormalizeAngle(input), 0f, 359.9999f);
    }
}
