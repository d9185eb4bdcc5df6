/*
 * Sends a value through 64 effects in array order, each taking the previous one's output, and sums
 * the priorities of those that have one. The array repeats Boost, Shield, Poison, Boost, and the
 * objects live for the whole run. Poison keeps a counter between calls, so the checksum depends on
 * how often and in what order effects are applied.
 */
namespace Workloads
{
    /// <summary>Calls through interfaces: effects applied to a value and ordered by priority.</summary>
    public static class InterfaceCalls
    {
        public static long Run(int iterations)
        {
            var effects = new IEffect[64];
            for (int i = 0; i < effects.Length; i++)
            {
                switch (i % 4)
                {
                    case 0: effects[i] = new Boost(i % 5 + 1); break;
                    case 1: effects[i] = new Shield(i); break;
                    case 2: effects[i] = new Poison(); break;
                    default: effects[i] = new Boost(2); break;
                }
            }

            long sum = Checksum.Seed;
            for (int n = 0; n < iterations; n++)
            {
                int value = 1000 + (n & 511);
                int priority = 0;
                for (int i = 0; i < effects.Length; i++)
                {
                    IEffect effect = effects[i];
                    // Starting from 1000 in the first pass, the first four effects give 1003,
                    // 1002, 1001 and 1007.
                    value = effect.Apply(value);
                    // Poison doesn't implement IPrioritised, so the type test fails for it and it
                    // adds nothing.
                    if (effect is IPrioritised p) priority += p.Priority;
                }
                sum = Checksum.Mix(sum, value + priority);
            }
            return sum;
        }

        private interface IEffect
        {
            int Apply(int value);
        }

        private interface IPrioritised
        {
            int Priority { get; }
        }

        private sealed class Boost : IEffect, IPrioritised
        {
            private readonly int amount;

            public Boost(int amount) { this.amount = amount; }

            public int Priority => amount;

            public int Apply(int value) => value + amount * 3;
        }

        private sealed class Shield : IEffect, IPrioritised
        {
            private readonly int strength;

            public Shield(int strength) { this.strength = strength; }

            public int Priority => 10;

            /// <summary>
            /// The threshold grows with strength: strength 5 acts above 250, while strength 61
            /// needs more than 3050 and otherwise returns the value unchanged.
            /// </summary>
            public int Apply(int value) => value > strength * 50 ? value - strength : value;
        }

        private struct PoisonTick
        {
            public int Damage;
        }

        private sealed class Poison : IEffect
        {
            private PoisonTick tick;

            public int Apply(int value)
            {
                // Updating the struct field in place keeps the count for the next call; changing a
                // local copy would lose it. Damage runs 1 to 15, then 0, separately for each
                // Poison.
                tick.Damage = (tick.Damage + 1) & 15;
                return value - tick.Damage;
            }
        }
    }
}
