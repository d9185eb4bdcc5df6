using System.Numerics;

namespace Engine.Mathematics;

/// <summary>
/// A small, fast pseudo-random generator (xoshiro128**) seeded with a 32-bit integer, so that a
/// seed always gives the same sequence on every machine. Not for security.
/// </summary>
public sealed class RandomGenerator
{
    private uint s0, s1, s2, s3;

    public RandomGenerator(int seed)
    {
        SetSeed(seed);
    }

    /// <summary>Restarts the sequence of <paramref name="seed"/>.</summary>
    public void SetSeed(int seed)
    {
        // SplitMix32 spreads the seed over the four state words; it never yields an all-zero state
        // for all four words at once, which xoshiro cannot leave.
        uint x = unchecked((uint)seed);
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value() => (NextUInt() >> 8) / 16777215f;

    /// <summary>An integer in [min, max); <paramref name="min"/> itself when the range is empty (max ≤ min).</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        uint span = (uint)((long)max - min);
        return (int)(min + (long)NextBelow(span));
    }

    /// <summary>A float in [min, max], both ends included (the bounds may be given in either order).</summary>
    public float Range(float min, float max)
    {
        float value = min + (max - min) * Value();
        float low = MathF.Min(min, max), high = MathF.Max(min, max);
        // Rounding of the product can step one unit past a bound.
        return Math.Clamp(value, low, high);
    }

    // Lemire's multiply-shift with rejection: unbiased for every span.
    private uint NextBelow(uint span)
    {
        ulong product = (ulong)NextUInt() * span;
        uint low = (uint)product;
        if (low < span)
        {
            uint threshold = (0u - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    private static uint SplitMix(ref uint x)
    {
        unchecked
        {
            x += 0x9E3779B9u;
            uint z = x;
            z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
            z = (z ^ (z >> 13)) * 0xC2B2AE35u;
            return z ^ (z >> 16);
        }
    }
}
