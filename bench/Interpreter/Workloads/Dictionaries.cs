/*
 * Exercises two dictionaries in one loop: a fixed item table read by name and an entity table that
 * changes as random ids come up. A missing id is added, and a present one is weakened or removed.
 * Item values and periodic entity counts go into the checksum.
 */
using System.Collections.Generic;

namespace Workloads
{
    /// <summary>
    /// Dictionary&lt;K,V&gt; with integer and string keys: an entity table by id with adds, lookups
    /// and removals, and item definitions looked up by name.
    /// </summary>
    public static class Dictionaries
    {
        /// <summary>
        /// Run picks names with i &amp; 15, so the array must keep 16 entries, and Add would throw
        /// on a duplicate name.
        /// </summary>
        private static readonly string[] ItemNames =
        {
            "sword", "shield", "potion", "elixir", "arrow", "bow", "ring", "amulet",
            "boots", "helmet", "gloves", "cloak", "staff", "wand", "scroll", "gem",
        };

        public static long Run(int iterations)
        {
            var items = new Dictionary<string, ItemDef>();
            for (int i = 0; i < ItemNames.Length; i++) items.Add(ItemNames[i], new ItemDef(i * 10 + 5));

            var entities = new Dictionary<int, int>();
            var rng = new Rng(4242);
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                int id = (int)(rng.Next() & 1023);
                if (entities.TryGetValue(id, out int hp))
                {
                    // An id drawn repeatedly goes 10, 7, 4, 1 and is then removed, so the next
                    // draw adds it afresh.
                    if (hp > 3) entities[id] = hp - 3;
                    else entities.Remove(id);
                }
                else
                {
                    entities.Add(id, 10);
                }

                if (items.TryGetValue(ItemNames[i & 15], out ItemDef? def)) sum += def.Value;
                // This key isn't in the table, so the failed lookup adds 1 on each pass.
                if (!items.ContainsKey("missing")) sum++;

                if ((i & 1023) == 0) sum = Checksum.Mix(sum, entities.Count);
            }
            return Checksum.Mix(sum, entities.Count);
        }

        private sealed class ItemDef
        {
            public readonly int Value;

            public ItemDef(int value) { Value = value; }
        }
    }
}
