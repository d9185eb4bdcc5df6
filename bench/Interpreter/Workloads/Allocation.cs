/*
 * Fills random slots of a 256-entry array with new bullets and turns each bullet it displaces into
 * a HitEvent at the head of a linked list. When 64 events have gathered, Run walks the list, mixes
 * its total into the checksum and drops it. Events left in an unfinished batch don't reach the
 * result.
 */
namespace Workloads
{
    /// <summary>
    /// Allocation of small short-lived objects: bullets spawned into a fixed pool of slots, hit
    /// events chained in a linked list and small arrays, all dropped soon after.
    /// </summary>
    public static class Allocation
    {
        public static long Run(int iterations)
        {
            var live = new Bullet[256];
            var rng = new Rng(7);
            long sum = Checksum.Seed;
            HitEvent? events = null;
            int eventCount = 0;
            for (int i = 0; i < iterations; i++)
            {
                int slot = (int)(rng.Next() & 255);
                var old = live[slot];
                if (old != null)
                {
                    // The event takes over the bullet's Owner array, which therefore outlives the
                    // bullet. A slot's first use has no old bullet and makes no event.
                    events = new HitEvent(old.Damage, old.Owner, events);
                    eventCount++;
                }
                live[slot] = new Bullet(i & 1023, (i >> 3) & 63, new[] { i & 7, i & 3 });

                if (eventCount == 64)
                {
                    long total = 0;
                    for (var e = events; e != null; e = e.Next) total += e.Damage * e.Owner.Length;
                    sum = Checksum.Mix(sum, total);
                    events = null;
                    eventCount = 0;
                }
            }
            return sum;
        }

        private sealed class Bullet
        {
            public readonly int Damage;
            public readonly int[] Owner;

            public Bullet(int speed, int damage, int[] owner)
            {
                // For i = 123, Run passes speed 123 and damage 15, giving 15 + 123 % 5 = 18.
                Damage = damage + speed % 5;
                Owner = owner;
            }
        }

        private sealed class HitEvent
        {
            public readonly int Damage;
            public readonly int[] Owner;
            public readonly HitEvent? Next;

            public HitEvent(int damage, int[] owner, HitEvent? next)
            {
                Damage = damage;
                Owner = owner;
                Next = next;
            }
        }
    }
}
