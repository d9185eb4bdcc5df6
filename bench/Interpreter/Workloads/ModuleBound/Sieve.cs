/*
 * Crosses out multiples to find the primes below Size, then mixes their count and the largest of
 * them into a checksum, once per iteration.
 */
namespace Workloads
{
    /// <summary>The primes below 5,000 by the sieve of Eratosthenes over a bool[].</summary>
    public static class Sieve
    {
        private const int Size = 5000;

        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            var composite = new bool[Size];
            for (int i = 0; i < iterations; i++)
            {
                // The array is shared by the iterations, so the marks of the previous one must go
                // first.
                for (int k = 0; k < Size; k++) composite[k] = false;
                int primes = 0;
                long last = 0;
                for (int n = 2; n < Size; n++)
                {
                    if (composite[n]) continue;
                    primes++;
                    last = n;
                    for (int m = n + n; m < Size; m += n) composite[m] = true;
                }
                // With 669 primes and 4999 as the last, the mixed value is 5,302,810.
                sum = Checksum.Mix(sum, primes * 7919 + last);
            }
            return sum;
        }
    }
}
