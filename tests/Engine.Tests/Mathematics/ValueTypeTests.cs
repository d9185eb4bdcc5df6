/*
 * Checks the edge rules of Rect and the arithmetic and comparison of Color. Expected values are
 * mostly compared through Equals, while the Color tests also use the == and != operators, which
 * allow a small tolerance. The tests share no state.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class ValueTypeTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.999f, 19.999f, true)]
    [InlineData(10f, 5f, false)]
    [InlineData(5f, 20f, false)]
    [InlineData(-0.001f, 5f, false)]
    public void Rect_contains_its_minimum_edges_but_not_its_maximum(float x, float y, bool inside)
    {
        var rect = new Rect(0f, 0f, 10f, 20f);
        Assert.Equal(inside, rect.Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Rect_accessors_and_overlap()
    {
        var rect = Rect.FromMinMax(1f, 2f, 5f, 8f);
        Assert.Equal(new Rect(1f, 2f, 4f, 6f), rect);
        Assert.True(new Vector2(3f, 5f).Equals(rect.Center));
        Assert.True(new Vector2(4f, 6f).Equals(rect.Size));
        Assert.True(new Vector2(5f, 8f).Equals(rect.Max));
        Assert.True(rect.Overlaps(new Rect(4f, 7f, 10f, 10f)));
        // This rectangle starts at x = 5, exactly where the other ends, and touching edges do not
        // count as overlap.
        Assert.False(rect.Overlaps(new Rect(5f, 2f, 1f, 1f)));

        // A negative size runs backwards from the corner: x covers 5 - 4 = 1 to 5 and y covers 8 -
        // 6 = 2 to 8.
        var flipped = new Rect(5f, 8f, -4f, -6f);
        Assert.Equal(1f, flipped.XMin);
        Assert.Equal(8f, flipped.YMax);
        Assert.True(flipped.Contains(new Vector2(3f, 5f)));
    }

    [Fact]
    public void Color_operations()
    {
        Assert.True(new Color(0.5f, 0.5f, 0.5f, 1f) == Color.Lerp(Color.Black, Color.White, 0.5f));
        // A parameter of 7 is clamped to 1, so the result stops at the end colour.
        Assert.True(Color.White == Color.Lerp(Color.Black, Color.White, 7f));
        Assert.True(new Color(0.5f, 0f, 0f, 0.5f).Equals(new Color(1f, 0f, 0f, 1f) * new Color(0.5f, 1f, 1f, 0.5f)));
        Assert.True(Color.White == Color.FromBytes(255, 255, 255));
        Assert.True(new Color(0.2f, 0.4f, 0.6f) == new Color(0.2f, 0.4f + 1e-6f, 0.6f));
        Assert.True(new Color(0.2f, 0.4f, 0.6f) != new Color(0.2f, 0.4f + 1e-4f, 0.6f));
        Assert.Equal(1f, new Color(0.1f, 0.2f, 0.3f).A);
    }
}
