/*
 * Advances 512 particles per iteration and samples every eighth one into two count grids.
 * ParticleSystem holds one array per attribute, and the same index means the same particle in all
 * of them. Run calls Step first, since that moves the particles and recounts Alive, then reads the
 * arrays directly and mixes a few cells into the checksum.
 */
namespace Workloads
{
    /// <summary>
    /// Field and array access: a particle system kept as parallel arrays, a jagged lane grid and a
    /// rectangular heat map, plus object fields read and written every step.
    /// </summary>
    public static class FieldsAndArrays
    {
        private const int Count = 512;

        public static long Run(int iterations)
        {
            var system = new ParticleSystem(Count);
            var lanes = new int[8][];
            for (int i = 0; i < lanes.Length; i++) lanes[i] = new int[64];
            var heat = new int[16, 16];

            long sum = Checksum.Seed;
            for (int frame = 0; frame < iterations; frame++)
            {
                system.Step();
                for (int i = 0; i < Count; i += 8)
                {
                    int lane = system.Lane[i];
                    // X can drift below zero, and the mask still gives a cell from 0 to 63; X = -1
                    // shifts to -1 and lands in cell 63.
                    int cell = (system.X[i] >> 4) & 63;
                    lanes[lane][cell]++;
                    // Multiplication binds tighter than the mask, so lanes 0 to 7 map to the even
                    // rows 0 to 14.
                    heat[lane * 2 & 15, cell & 15] += system.Life[i] & 3;
                }
                sum = Checksum.Mix(sum, system.Alive + lanes[frame & 7][frame & 63] + heat[frame & 15, 3]);
            }
            return sum;
        }

        private sealed class ParticleSystem
        {
            public readonly int[] X;
            public readonly int[] Y;
            public readonly int[] VelocityX;
            public readonly int[] VelocityY;
            public readonly int[] Life;
            public readonly int[] Lane;
            public int Alive;
            /// <summary>
            /// Rng is a struct that changes itself in Next, so this field can't be readonly: each
            /// call would then advance a copy and repeat the same number.
            /// </summary>
            private Rng rng = new Rng(99);

            public ParticleSystem(int count)
            {
                X = new int[count];
                Y = new int[count];
                VelocityX = new int[count];
                VelocityY = new int[count];
                Life = new int[count];
                Lane = new int[count];
                for (int i = 0; i < count; i++) Respawn(i);
            }

            public void Step()
            {
                Alive = 0;
                for (int i = 0; i < X.Length; i++)
                {
                    // A particle whose life runs out is replaced and skipped, so it neither moves
                    // nor counts towards Alive in this step.
                    if (--Life[i] <= 0)
                    {
                        Respawn(i);
                        continue;
                    }
                    X[i] += VelocityX[i];
                    Y[i] += VelocityY[i];
                    VelocityY[i] -= 1;
                    if (Y[i] < 0)
                    {
                        Y[i] = -Y[i];
                        // The bounce halves the speed with integer division: a velocity of -9
                        // becomes 4.
                        VelocityY[i] = -VelocityY[i] / 2;
                    }
                    Alive++;
                }
            }

            /// <summary>
            /// The order of the draws is part of the result, because all attributes come from one
            /// generator. Range excludes its upper bound, so velocity X runs from -8 to 8.
            /// </summary>
            private void Respawn(int i)
            {
                X[i] = rng.Range(0, 1024);
                Y[i] = rng.Range(0, 256);
                VelocityX[i] = rng.Range(-8, 9);
                VelocityY[i] = rng.Range(0, 16);
                Life[i] = rng.Range(10, 120);
                Lane[i] = rng.Range(0, 8);
            }
        }
    }
}
