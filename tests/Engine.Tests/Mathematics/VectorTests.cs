/*
 * Checks Vector2 and Vector3 side by side: comparison, normalising, products, arithmetic,
 * interpolation and angles. Two kinds of equality matter throughout: the == operator accepts tiny
 * differences, while Equals is exact. Arithmetic results are therefore checked with Equals,
 * because == would hide a small error. The limits around zero and around the tolerance are fed in
 * as theory data.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class VectorTests
{
    /// <summary>
    /// The rows bracket the tolerance of ==: a difference of 9e-6 in one component still counts as
    /// equal and 1e-4 does not.
    /// </summary>
    public static TheoryData<float, bool> Differences => new()
    {
        { 0f, true },
        { 1e-6f, true },
        { 9e-6f, true },
        { 1e-4f, false },
        { 1f, false },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Equality_is_approximate_and_inequality_is_its_negation(float difference, bool equal)
    {
        var a3 = new Vector3(1f, 2f, 3f);
        var b3 = new Vector3(1f, 2f + difference, 3f);
        Assert.Equal(equal, a3 == b3);
        Assert.Equal(!equal, a3 != b3);

        var a2 = new Vector2(-4f, 0.5f);
        var b2 = new Vector2(-4f + difference, 0.5f);
        Assert.Equal(equal, a2 == b2);
        Assert.Equal(!equal, a2 != b2);
    }

    [Fact]
    public void Equality_threshold_is_strictly_below_the_squared_limit()
    {
        // A difference whose square is exactly the limit is not equal.
        var a = new Vector3(0f, 0f, 0f);
        var b = new Vector3(MathF.Sqrt(MathConstants.EqualitySqrThreshold), 0f, 0f);
        // Taking the root and squaring again could round to a neighbouring float. This check
        // proves that the distance sits exactly on the limit, without which the next assertion
        // would not test the boundary.
        Assert.Equal(MathConstants.EqualitySqrThreshold, (a - b).SqrMagnitude);
        Assert.False(a == b);
    }

    /// <summary>
    /// The second row is the float nearest to 1e-5 and still gives zero, while 1e-4 already gives a
    /// full unit vector. The negative row shows that the direction keeps its sign.
    /// </summary>
    public static TheoryData<float, float> Normalisations => new()
    {
        { 1e-6f, 0f },
        { 9.99999975e-06f, 0f },
        { 1e-4f, 1f },
        { 250f, 1f },
        { -3f, -1f },
    };

    [Theory]
    [MemberData(nameof(Normalisations))]
    public void Normalising_below_the_threshold_gives_zero(float x, float expectedX)
    {
        Assert.Equal(new Vector3(expectedX, 0f, 0f), new Vector3(x, 0f, 0f).Normalized);
        Assert.Equal(new Vector2(expectedX, 0f), new Vector2(x, 0f).Normalized);

        var v = new Vector3(x, 0f, 0f);
        // Normalize changes the vector in place, whereas Normalized above returns a result, so
        // both paths need the same cut-off.
        v.Normalize();
        Assert.Equal(expectedX, v.X);
    }

    [Fact]
    public void Products_lengths_and_distances()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(4f, -5f, 6f);
        Assert.Equal(12f, Vector3.Dot(a, b));
        // By components: 2*6 - 3*(-5) = 27, 3*4 - 1*6 = 6 and 1*(-5) - 2*4 = -13.
        Assert.True(new Vector3(27f, 6f, -13f).Equals(Vector3.Cross(a, b)));
        // This ties the named axes to the operand order of Cross; swapping the operands would give
        // the opposite direction.
        Assert.True(Vector3.Forward.Equals(Vector3.Cross(Vector3.Right, Vector3.Up)));
        Assert.Equal(14f, a.SqrMagnitude);
        Assert.Equal(MathF.Sqrt(14f), a.Magnitude);
        // The component differences are -3, 7 and -3, hence the squares 9, 49 and 9.
        Assert.Equal(MathF.Sqrt(9f + 49f + 9f), Vector3.Distance(a, b));
        Assert.Equal(5f, new Vector2(3f, 4f).Magnitude);
        Assert.Equal(-7f, Vector2.Dot(new Vector2(1f, 2f), new Vector2(-1f, -3f)));
        Assert.Equal(5f, Vector2.Distance(new Vector2(1f, 1f), new Vector2(4f, 5f)));
    }

    [Fact]
    public void Arithmetic_operators_work_componentwise()
    {
        var a = new Vector3(1f, 2f, 3f);
        Assert.True(new Vector3(2f, 4f, 6f).Equals(a + a));
        Assert.True(Vector3.Zero.Equals(a - a));
        Assert.True(new Vector3(-1f, -2f, -3f).Equals(-a));
        Assert.True(new Vector3(3f, 6f, 9f).Equals(a * 3f));
        Assert.True(new Vector3(3f, 6f, 9f).Equals(3f * a));
        Assert.True(new Vector3(0.5f, 1f, 1.5f).Equals(a / 2f));
        Assert.True(new Vector3(1f, 2f).Equals(new Vector3(1f, 2f, 0f)));

        // Both conversions are implicit: widening sets Z to 0, and narrowing below drops Z without
        // a cast.
        Vector3 widened = new Vector2(7f, 8f);
        Assert.True(new Vector3(7f, 8f, 0f).Equals(widened));
        Vector2 narrowed = new Vector3(7f, 8f, 9f);
        Assert.True(new Vector2(7f, 8f).Equals(narrowed));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void Lerp_clamps_its_parameter(float t, float expected)
    {
        Assert.Equal(expected, Vector3.Lerp(Vector3.Zero, new Vector3(10f, 0f, 0f), t).X);
        Assert.Equal(expected, Vector2.Lerp(Vector2.Zero, new Vector2(10f, 0f), t).X);
        // The unclamped form keeps going past both ends: t = 3 gives 30 and t = -1 gives -10.
        Assert.Equal(10f * t, Vector3.LerpUnclamped(Vector3.Zero, new Vector3(10f, 0f, 0f), t).X);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 0f, 1f, 1f, 45f)]
    [InlineData(1f, 0f, -1f, 0f, 180f)]
    [InlineData(1f, 0f, 0f, 0f, 0f)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float bx, float by, float expected)
    {
        // The last argument compares to 3 decimal places, since the angle is rounded on its way to
        // degrees. The row with a zero vector expects 0, not the NaN that dividing by a zero
        // length would give.
        Assert.Equal(expected, Vector2.Angle(new Vector2(ax, ay), new Vector2(bx, by)), 3);
        Assert.Equal(expected, Vector3.Angle(new Vector3(ax, ay, 0f), new Vector3(bx, by, 0f)), 3);
    }

    [Fact]
    public void Exact_equals_and_hash_agree()
    {
        var a = new Vector3(1f, 2f, 3f);
        var b = new Vector3(1f, 2f + 1e-6f, 3f);
        // The pair is equal under == but not under Equals. Hashes follow Equals, so two vectors
        // that match only under == may hash differently and must not be relied on to find each
        // other in a dictionary.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.Equal(a.GetHashCode(), new Vector3(1f, 2f, 3f).GetHashCode());
    }
}
