/*
 * Calls tiny static helpers and a ComboCounter in a loop, with a recursive Fib(16), which is 987,
 * added every 4096 passes from the first. The counter's state builds up over the whole run, and
 * its Total and Best join the checksum at the end.
 */
namespace Workloads
{
    /// <summary>Static and non-virtual instance calls of small methods, plus a recursive one.</summary>
    public static class MethodCalls
    {
        public static long Run(int iterations)
        {
            var counter = new ComboCounter();
            long sum = 0;
            for (int i = 0; i < iterations; i++)
            {
                sum += Add(i & 0xFFFF, Clamp(i & 255, 16, 200));
                // The argument cycles through 0 to 6, and each 0 breaks the combo, so Best reaches
                // 6 at most here.
                counter.Hit(i % 7);
                if ((i & 4095) == 0) sum += Fib(16);
            }
            return Checksum.Mix(Checksum.Mix(Checksum.Seed, sum), counter.Total + counter.Best);
        }

        private static int Add(int a, int b) => a + b;

        private static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;

        private static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);

        private sealed class ComboCounter
        {
            private int combo;

            public long Total { get; private set; }

            public int Best { get; private set; }

            public void Hit(int judgement)
            {
                if (judgement == 0)
                {
                    combo = 0;
                    return;
                }
                combo++;
                if (combo > Best) Best = combo;
                // The combo is raised first, so the multiplier includes this hit: the 21st in a
                // row counts double and the 51st fourfold.
                Total += Points(judgement) * Multiplier();
            }

            private int Points(int judgement) => judgement * 100;

            private int Multiplier() => combo > 50 ? 4 : combo > 20 ? 2 : 1;
        }
    }
}
