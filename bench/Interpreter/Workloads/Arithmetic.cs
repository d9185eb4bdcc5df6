/*
 * Draws a damage from 3 to 99 per pass and feeds it to an integer score and a decaying double,
 * then mixes both into one checksum.
 */
namespace Workloads
{
    /// <summary>Integer and floating-point arithmetic in a tight loop: damage rolls, score and decay.</summary>
    public static class Arithmetic
    {
        public static long Run(int iterations)
        {
            var rng = new Rng(12345);
            long acc = 0;
            int score = 0;
            double energy = 0;
            for (int i = 0; i < iterations; i++)
            {
                uint roll = rng.Next();
                int damage = (int)(roll % 97) + 3;
                // Damage 10 adds 30 - 2 = 28; the halving and subtraction below keep score from
                // growing without limit.
                score += damage * 3 - (damage >> 2);
                if ((roll & 7) == 0) score /= 2;
                else if (score > 1_000_000) score -= 999_983;
                acc += (score ^ i) % 1009;
                energy = energy * 0.999 + damage * 0.5;
            }
            return Checksum.Mix(Checksum.Mix(Checksum.Seed, acc), Checksum.Of(energy));
        }
    }
}
