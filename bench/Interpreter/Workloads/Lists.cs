/*
 * Keeps a changing list of enemies: each frame adds one or two, sums their attacks, wears all of
 * them down and removes the dead. The frame's damage goes into a second list, which is mixed into
 * the checksum and cleared at 64 entries. A final partial batch of scores is left out.
 */
using System.Collections.Generic;

namespace Workloads
{
    /// <summary>
    /// List&lt;T&gt; of numbers and of the module's own objects: adding, indexing, foreach,
    /// inserting and removing as an active-note list does.
    /// </summary>
    public static class Lists
    {
        public static long Run(int iterations)
        {
            var active = new List<Enemy>();
            var scores = new List<int>(64);
            long sum = Checksum.Seed;
            for (int frame = 0; frame < iterations; frame++)
            {
                active.Add(new Enemy(frame % 13 + 1, frame & 7));
                if ((frame & 3) == 0) active.Insert(0, new Enemy(3, 1));

                int damage = 0;
                // Attack is summed before the removals, so an enemy still counts in the frame it
                // dies; changing the list inside this foreach would throw.
                foreach (Enemy e in active) damage += e.Attack;

                // Going backwards means RemoveAt shifts only elements already visited, so none is
                // skipped.
                for (int i = active.Count - 1; i >= 0; i--)
                {
                    Enemy e = active[i];
                    // Enemy is a class, so this changes the listed object. Health 5 goes 3, 1, -1
                    // and lasts three frames.
                    e.Health -= 2;
                    if (e.Health <= 0) active.RemoveAt(i);
                }

                scores.Add(damage);
                if (scores.Count == 64)
                {
                    long total = 0;
                    for (int i = 0; i < scores.Count; i++) total += scores[i];
                    sum = Checksum.Mix(sum, total + (scores.Contains(damage) ? 1 : 0) + scores.IndexOf(scores[10]));
                    scores.Clear();
                }
            }
            return Checksum.Mix(sum, active.Count);
        }

        private sealed class Enemy
        {
            public int Health;
            public readonly int Attack;

            public Enemy(int health, int attack)
            {
                Health = health;
                Attack = attack;
            }
        }
    }
}
