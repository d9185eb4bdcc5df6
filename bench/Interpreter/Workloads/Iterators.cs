/*
 * Chains lazy generators and consumes them with foreach, mixing one chunk into the checksum per
 * round of Run. Spawn makes numbers, Every thins them out and Windowed sums neighbours; each pulls
 * one item from its source only when its own consumer asks.
 */
using System.Collections.Generic;

namespace Workloads
{
    /// <summary>
    /// Iterators written with yield return: a note-spawn generator, a filter over it and a windowed
    /// sum, consumed with foreach, as a chart reader does.
    /// </summary>
    public static class Iterators
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            int produced = 0;
            while (produced < iterations)
            {
                long chunk = 0;
                // The argument produced is read once, when Spawn is called, so raising it inside
                // the loop doesn't shift the running sequence.
                foreach (int beat in Every(3, Spawn(produced, 1000)))
                {
                    chunk += beat;
                    produced++;
                }
                foreach (int w in Windowed(Spawn(produced, 64), 4)) chunk ^= w;
                produced += 1000 - 333;
                sum = Checksum.Mix(sum, chunk);
            }
            return sum;
        }

        private static IEnumerable<int> Spawn(int start, int count)
        {
            for (int i = 0; i < count; i++) yield return (start + i) * 3 % 1001;
        }

        private static IEnumerable<int> Every(int step, IEnumerable<int> source)
        {
            int n = 0;
            foreach (int x in source)
            {
                // The post-increment makes the first item pass: step 3 keeps items 0, 3, 6 and so
                // on.
                if (n++ % step == 0) yield return x;
            }
        }

        private static IEnumerable<int> Windowed(IEnumerable<int> source, int size)
        {
            var window = new Queue<int>();
            int total = 0;
            foreach (int x in source)
            {
                window.Enqueue(x);
                total += x;
                // Dropping the oldest item before the yield keeps total equal to the queue's sum.
                // With size 4 the first three items yield nothing, so 64 inputs give 61 sums.
                if (window.Count > size) total -= window.Dequeue();
                if (window.Count == size) yield return total;
            }
        }
    }
}
