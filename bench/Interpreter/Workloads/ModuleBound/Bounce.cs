/*
 * Moves 100 balls through a box in integer arithmetic and reduces the outcome to a checksum. Run
 * draws the start positions and velocities from one generator with a fixed seed, so equal
 * iteration counts give equal results. A ball holds its position and velocity as immutable pairs,
 * which Step replaces rather than alters. The checksum takes the bounce total first and then the
 * final positions in array order.
 */
namespace Workloads
{
    /// <summary>
    /// Balls bouncing in a box; every step of every ball makes and drops small helper objects (the
    /// next position and the velocity after a bounce).
    /// </summary>
    public static class Bounce
    {
        public static long Run(int iterations)
        {
            var rng = new Rng(74755);
            var balls = new Ball[100];
            for (int i = 0; i < balls.Length; i++) balls[i] = new Ball(ref rng);
            long bounces = 0;
            for (int i = 0; i < iterations; i++)
            {
                foreach (Ball ball in balls)
                {
                    if (ball.Step()) bounces++;
                }
            }
            long sum = Checksum.Mix(Checksum.Seed, bounces);
            // Y is at most 500, so X * 1000 + Y gives each position its own number.
            foreach (Ball ball in balls) sum = Checksum.Mix(sum, ball.Position.X * 1000 + ball.Position.Y);
            return sum;
        }

        private sealed class Pair
        {
            public readonly int X;
            public readonly int Y;

            public Pair(int x, int y)
            {
                X = x;
                Y = y;
            }

            public Pair Plus(Pair other) => new Pair(X + other.X, Y + other.Y);
        }

        private sealed class Ball
        {
            private const int Limit = 500;
            private Pair velocity;

            /// <summary>
            /// Rng is a struct: by ref the draws advance the caller's generator, while a copy would
            /// start every ball alike.
            /// </summary>
            public Ball(ref Rng rng)
            {
                Position = new Pair(rng.Range(0, Limit), rng.Range(0, Limit));
                velocity = new Pair(rng.Range(0, 300) - 150, rng.Range(0, 300) - 150);
            }

            public Pair Position { get; private set; }

            /// <summary>Moves once; true when the ball hit a wall.</summary>
            public bool Step()
            {
                Pair next = Position.Plus(velocity);
                int x = next.X, y = next.Y, vx = velocity.X, vy = velocity.Y;
                bool bounced = false;
                // A wall sets the sign of the velocity instead of flipping it, so the ball always
                // heads back inside. For example, x 480 with vx 50 gives 530, which becomes x 500
                // and vx -50.
                if (x > Limit) { x = Limit; vx = -Abs(vx); bounced = true; }
                if (x < 0) { x = 0; vx = Abs(vx); bounced = true; }
                if (y > Limit) { y = Limit; vy = -Abs(vy); bounced = true; }
                if (y < 0) { y = 0; vy = Abs(vy); bounced = true; }
                Position = bounced ? new Pair(x, y) : next;
                if (bounced) velocity = new Pair(vx, vy);
                return bounced;
            }

            private static int Abs(int v) => v < 0 ? -v : v;
        }
    }
}
