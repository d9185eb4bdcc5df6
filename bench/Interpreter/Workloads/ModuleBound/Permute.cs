/*
 * Permutes a six-element array in place by recursion and checksums the number of calls and a
 * running weight. One Permuter serves the whole run, so Reset must come before each top-level
 * Permute to refill the array and clear the totals.
 */
namespace Workloads
{
    /// <summary>Every permutation of six values by recursion and swaps in an array.</summary>
    public static class Permute
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            var permuter = new Permuter(6);
            for (int i = 0; i < iterations; i++)
            {
                permuter.Reset(i);
                permuter.Permute(permuter.Size);
                sum = Checksum.Mix(sum, permuter.Count * 1000 + permuter.Weight);
            }
            return sum;
        }

        private sealed class Permuter
        {
            private readonly int[] values;
            public int Count;
            public long Weight;

            public Permuter(int size)
            {
                values = new int[size];
                Size = size;
            }

            public int Size { get; }

            public void Reset(int seed)
            {
                // Six consecutive numbers modulo 7 are all different; seed 5 gives 5, 6, 0, 1, 2,
                // 3.
                for (int k = 0; k < values.Length; k++) values[k] = (k + seed) % 7;
                Count = 0;
                Weight = 0;
            }

            public void Permute(int n)
            {
                // Counts calls, not permutations: a call makes n + 1 calls for n - 1, so the
                // totals are 1, 3, 10, 41, 206, 1237 and, for n = 6, 8660.
                Count++;
                Weight += values[0] - values[values.Length - 1];
                if (n == 0) return;
                Permute(n - 1);
                for (int k = n - 1; k >= 0; k--)
                {
                    Swap(n - 1, k);
                    Permute(n - 1);
                    // Undoing the swap leaves the array as the caller had it, which the next k
                    // relies on.
                    Swap(n - 1, k);
                }
            }

            private void Swap(int a, int b)
            {
                int t = values[a];
                values[a] = values[b];
                values[b] = t;
            }
        }
    }
}
