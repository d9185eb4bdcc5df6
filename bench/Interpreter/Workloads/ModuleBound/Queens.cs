/*
 * Counts the ways to place eight queens and mixes that count, plus the number of placements tried,
 * into a checksum. Run reuses one Board, so Clear must come before each CountFrom(0), which then
 * fills one column per recursion level. The levels share three flag arrays that tell which rows
 * and diagonals are still free.
 */
namespace Workloads
{
    /// <summary>The eight queens placed by backtracking over three bool[] boards (rows and both diagonals).</summary>
    public static class Queens
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            var board = new Board();
            for (int i = 0; i < iterations; i++)
            {
                board.Clear();
                int solutions = board.CountFrom(0);
                sum = Checksum.Mix(sum, solutions + board.Placements);
            }
            return sum;
        }

        private sealed class Board
        {
            private readonly bool[] freeRows = new bool[8];
            private readonly bool[] freeRising = new bool[16];
            private readonly bool[] freeFalling = new bool[16];

            public int Placements;

            public void Clear()
            {
                for (int i = 0; i < freeRows.Length; i++) freeRows[i] = true;
                for (int i = 0; i < freeRising.Length; i++) freeRising[i] = true;
                for (int i = 0; i < freeFalling.Length; i++) freeFalling[i] = true;
                Placements = 0;
            }

            public int CountFrom(int column)
            {
                if (column == 8) return 1;
                int found = 0;
                for (int row = 0; row < 8; row++)
                {
                    // Squares on a rising diagonal share column + row, those on a falling one
                    // share column - row; adding 7 shifts the latter from -7..7 to 0..14.
                    if (!freeRows[row] || !freeRising[column + row] || !freeFalling[column - row + 7]) continue;
                    Set(column, row, false);
                    Placements++;
                    found += CountFrom(column + 1);
                    // Undoing the placement restores the flags this level started with, so the
                    // next row is tested against the earlier columns alone.
                    Set(column, row, true);
                }
                return found;
            }

            private void Set(int column, int row, bool free)
            {
                freeRows[row] = free;
                freeRising[column + row] = free;
                freeFalling[column - row + 7] = free;
            }
        }
    }
}
