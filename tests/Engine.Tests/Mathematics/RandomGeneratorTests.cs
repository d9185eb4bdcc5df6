/*
 * Checks that the seeded generator repeats its sequences and keeps to its bounds. Each test builds
 * its own RandomGenerator with a fixed seed, so a failure repeats on the next run and the draw
 * counts are not a source of flakiness. The last test covers the static GameRandom, whose state is
 * shared, so it seeds that state before each of the sequences it compares.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class RandomGeneratorTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(130507250)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void A_seed_gives_the_same_sequence_again(int seed)
    {
        var a = new RandomGenerator(seed);
        var b = new RandomGenerator(seed);
        var first = Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => b.Range(0, 1000)).ToArray());

        // Reseeding an instance that has already made 100 draws must rewind it to the state a new
        // instance starts from.
        a.SetSeed(seed);
        Assert.Equal(first, Enumerable.Range(0, 100).Select(_ => a.Range(0, 1000)).ToArray());
        // A generator stuck on one value would pass both equality checks above, so the draws must
        // also differ among themselves.
        Assert.True(first.Distinct().Count() > 50, "draws should vary");
    }

    [Fact]
    public void Different_seeds_give_different_sequences()
    {
        var a = new RandomGenerator(1);
        var b = new RandomGenerator(2);
        Assert.NotEqual(
            Enumerable.Range(0, 20).Select(_ => a.NextUInt()).ToArray(),
            Enumerable.Range(0, 20).Select(_ => b.NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 3)]
    [InlineData(10000, 10003)]
    public void Integer_range_excludes_its_maximum_and_reaches_every_value(int min, int max)
    {
        var random = new RandomGenerator(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int value = random.Range(min, max);
            // InRange accepts both ends, so max - 1 expresses the exclusive maximum: for (0, 5)
            // the allowed values are 0 to 4.
            Assert.InRange(value, min, max - 1);
            seen.Add(value);
        }
        // The widest row has only 6 values, so 2000 draws are ample to meet each one.
        Assert.Equal(max - min, seen.Count);
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(7, 3, 7)]
    public void Empty_integer_range_gives_its_minimum(int min, int max, int expected)
    {
        Assert.Equal(expected, new RandomGenerator(9).Range(min, max));
    }

    [Fact]
    public void Full_integer_range_stays_in_bounds()
    {
        var random = new RandomGenerator(3);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range is 4294967295, which overflows an int and would wrap to -1
            // in plain int arithmetic.
            int value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            negative |= value < 0;
            positive |= value > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(4f, 1f)]
    [InlineData(3f, 3f)]
    public void Float_range_stays_within_both_bounds(float min, float max)
    {
        var random = new RandomGenerator(11);
        for (int i = 0; i < 5000; i++)
        {
            // InRange needs its lower bound first, and the row (4, 1) passes the bounds reversed.
            Assert.InRange(random.Range(min, max), MathF.Min(min, max), MathF.Max(min, max));
        }
    }

    [Fact]
    public void Game_random_is_reproducible_after_seeding()
    {
        GameRandom.InitState(130507250);
        var first = Enumerable.Range(0, 10).Select(_ => (GameRandom.Range(10000, 99999), GameRandom.Range(0f, 1f), GameRandom.Value)).ToArray();
        GameRandom.InitState(130507250);
        var second = Enumerable.Range(0, 10).Select(_ => (GameRandom.Range(10000, 99999), GameRandom.Range(0f, 1f), GameRandom.Value)).ToArray();
        Assert.Equal(first, second);
    }
}
