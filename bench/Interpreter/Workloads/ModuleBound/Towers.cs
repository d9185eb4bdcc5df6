/*
 * Solves the Towers of Hanoi for 8 to 11 disks per iteration and mixes the move count and the
 * final state of the target pile into a checksum. Run stacks the disks on pile 0, and Game.Move
 * recursively carries them to pile 1. DiskStack enforces the rules itself by throwing on a wrong
 * push or an empty pop.
 */
namespace Workloads
{
    /// <summary>Towers of Hanoi: disks moved between three piles, each a stack class of the module's own.</summary>
    public static class Towers
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                int disks = 8 + (i & 3);
                var piles = new DiskStack[] { new DiskStack(), new DiskStack(), new DiskStack() };
                // Largest first, since Push refuses a disk that is not smaller than the top one.
                for (int size = disks; size > 0; size--) piles[0].Push(new Disk(size));
                var game = new Game(piles);
                game.Move(0, 1, disks);
                // Moving n disks takes 2^n - 1 moves, so 8 disks give 255 * 17 + 8 + 1 = 4344.
                sum = Checksum.Mix(sum, game.Moves * 17 + piles[1].Count + piles[1].Top!.Size);
            }
            return sum;
        }

        private sealed class Disk
        {
            public readonly int Size;
            public Disk? Below;

            public Disk(int size) => Size = size;
        }

        private sealed class DiskStack
        {
            public Disk? Top;
            public int Count;

            public void Push(Disk disk)
            {
                if (Top != null && disk.Size >= Top.Size) throw new System.InvalidOperationException("a disk on a smaller one");
                disk.Below = Top;
                Top = disk;
                Count++;
            }

            public Disk Pop()
            {
                Disk disk = Top ?? throw new System.InvalidOperationException("an empty pile");
                Top = disk.Below;
                disk.Below = null;
                Count--;
                return disk;
            }
        }

        private sealed class Game
        {
            private readonly DiskStack[] piles;
            public int Moves;

            public Game(DiskStack[] piles) => this.piles = piles;

            /// <summary>
            /// Needs at least one disk and two different piles; the recursion ends at one disk and
            /// would not stop from zero.
            /// </summary>
            public void Move(int from, int to, int disks)
            {
                if (disks == 1)
                {
                    piles[to].Push(piles[from].Pop());
                    Moves++;
                    return;
                }
                // The pile indices 0, 1 and 2 add up to 3, so subtracting two of them leaves the
                // third.
                int other = 3 - from - to;
                Move(from, other, disks - 1);
                Move(from, to, 1);
                Move(other, to, disks - 1);
            }
        }
    }
}
