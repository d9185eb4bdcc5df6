/*
 * Counts the grid points that stay bounded under repeated squaring, for grids of 24 to 31 points a
 * side, and folds each count into a checksum.
 */
namespace Workloads
{
    /// <summary>Points of the Mandelbrot set counted on a grid: scalar double arithmetic in tight loops.</summary>
    public static class Mandelbrot
    {
        public static long Run(int iterations)
        {
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                sum = Checksum.Mix(sum, Count(24 + (i & 7)));
            }
            return sum;
        }

        private static long Count(int size)
        {
            long inside = 0;
            for (int row = 0; row < size; row++)
            {
                // The grid spans -1 to 1 here and -1.5 to 0.5 across, upper ends excluded.
                double ci = 2.0 * row / size - 1.0;
                for (int column = 0; column < size; column++)
                {
                    double cr = 2.0 * column / size - 1.5;
                    double zr = 0, zi = 0, zr2 = 0, zi2 = 0;
                    int n = 0;
                    while (n < 50 && zr2 + zi2 <= 4.0)
                    {
                        // zi must be updated before zr, because it needs the old zr; the new zr
                        // uses only the squares saved from the previous step.
                        zi = 2.0 * zr * zi + ci;
                        zr = zr2 - zi2 + cr;
                        zr2 = zr * zr;
                        zi2 = zi * zi;
                        n++;
                    }
                    if (n == 50) inside++;
                }
            }
            return inside;
        }
    }
}
