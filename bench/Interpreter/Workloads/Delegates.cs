/*
 * Pushes each loop index through three delegates and raises the result on an EventBus whose two
 * handlers both add to received. The lambdas share Run's locals, so bonus and received carry state
 * from one pass to the next. Every 256 passes a list is refilled, sorted and mixed into the
 * checksum.
 */
using System;
using System.Collections.Generic;

namespace Workloads
{
    /// <summary>
    /// Delegates and lambdas: captured-variable closures, a multicast event, higher-order helpers of
    /// the module and a native sort that calls back a comparison lambda.
    /// </summary>
    public static class Delegates
    {
        public static long Run(int iterations)
        {
            int bonus = 3;
            Func<int, int> scale = x => x * 2 + bonus;
            Func<int, int, int> combine = (a, b) => a ^ b;
            var bus = new EventBus();
            long received = 0;
            bus.Scored += v => received += v;
            bus.Scored += v => { if ((v & 1) == 0) received++; };

            var depths = new List<int>(32);
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                int v = scale(i & 1023);
                v = combine(v, i);
                v = Apply(v, x => x - 1);
                bus.Raise(v & 255);
                // scale reads the captured variable when called, so this value takes effect on the
                // next pass; the first pass uses 3.
                bonus = i & 7;

                if ((i & 255) == 0)
                {
                    depths.Clear();
                    for (int k = 0; k < 32; k++) depths.Add((k * 7919 + i) % 101);
                    // Swapping the operands sorts in descending order, so depths[0] is the largest
                    // value and depths[31] the smallest.
                    depths.Sort((a, b) => b.CompareTo(a));
                    sum = Checksum.Mix(sum, depths[0] * 1000 + depths[31]);
                }
                sum += v & 15;
            }
            return Checksum.Mix(sum, received);
        }

        private static int Apply(int value, Func<int, int> f) => f(value);

        private sealed class EventBus
        {
            public event Action<int>? Scored;

            /// <summary>
            /// With no subscriber the event is null and the call is skipped. Raising 2 adds 2 in
            /// the first handler and 1 in the second.
            /// </summary>
            public void Raise(int value) => Scored?.Invoke(value);
        }
    }
}
