using System;

namespace Workloads
{
    /// <summary>Folds values into a running checksum so every result of a workload counts.</summary>
    public static class Checksum
    {
        public const long Seed = 1469598103934665603L;

        public static long Mix(long hash, long value) => (hash ^ value) * 1099511628211L;

        /// <summary>A float result as a whole number of thousandths, stable across runtimes.</summary>
        public static long Of(double value) => (long)Math.Round(value * 1000.0);
    }

    /// <summary>Xorshift generator: the same sequence on every runtime.</summary>
    public struct Rng
    {
        private uint state;

        public Rng(uint seed) { state = seed == 0 ? 2463534242u : seed; }

        public uint Next()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return x;
        }

        public int Range(int min, int max) => min + (int)(Next() % (uint)(max - min));

        public float Unit() => (Next() & 0xFFFFFF) / 16777216f;
    }
}
