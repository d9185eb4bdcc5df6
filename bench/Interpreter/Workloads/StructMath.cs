/*
 * Rotates and shifts 128 points each frame, writes them back and mixes a measure of one point's
 * offset from the centre into the checksum. Run drives everything; Matrix3.Transform, the Vector3
 * operators and Bounds.Clamp do the work on each point. Points carry over from frame to frame, so
 * rounding differences would build up and reach the result.
 */
namespace Workloads
{
    /// <summary>
    /// Vector and matrix structs with operators, passed by value and by reference: moving and
    /// rotating a set of points, as a transform hierarchy does each frame.
    /// </summary>
    public static class StructMath
    {
        public static long Run(int iterations)
        {
            var points = new Vector3[128];
            for (int i = 0; i < points.Length; i++) points[i] = new Vector3(i * 0.5f, i * 0.25f - 8f, 1f);

            var rotation = Matrix3.RotationZ(0.01f);
            var velocity = new Vector3(0.01f, -0.02f, 0.005f);
            var bounds = new Bounds(new Vector3(-50f, -50f, -50f), new Vector3(50f, 50f, 50f));
            long sum = Checksum.Seed;
            for (int frame = 0; frame < iterations; frame++)
            {
                var centre = Vector3.Zero;
                for (int i = 0; i < points.Length; i++)
                {
                    Vector3 p = rotation.Transform(points[i]) + velocity * 0.5f;
                    // Clamp changes the local p through the ref, so the array gets the result only
                    // from the store below.
                    bounds.Clamp(ref p);
                    points[i] = p;
                    centre += p;
                }
                // centre holds a plain sum until this line turns it into the mean, so it must come
                // before spread.
                centre = centre * (1f / points.Length);
                // The cross product is (-0.005, 0, 0.01), so spread depends on the point's X and Z
                // offsets but not on Y. The mask matches the 128 points.
                float spread = Vector3.Dot(points[frame & 127] - centre, Vector3.Cross(velocity, Vector3.Up));
                sum = Checksum.Mix(sum, (long)(spread * 1000f));
            }
            return Checksum.Mix(sum, (long)(points[5].X * 1000f));
        }

        /// <summary>
        /// Values are immutable: each operator returns a new Vector3, and readonly lets one be
        /// passed by in without defensive copies.
        /// </summary>
        private readonly struct Vector3
        {
            public static readonly Vector3 Zero = new Vector3(0f, 0f, 0f);
            public static readonly Vector3 Up = new Vector3(0f, 1f, 0f);

            public readonly float X;
            public readonly float Y;
            public readonly float Z;

            public Vector3(float x, float y, float z) { X = x; Y = y; Z = z; }

            public static Vector3 operator +(Vector3 a, Vector3 b) => new Vector3(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

            public static Vector3 operator -(Vector3 a, Vector3 b) => new Vector3(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

            public static Vector3 operator *(Vector3 a, float s) => new Vector3(a.X * s, a.Y * s, a.Z * s);

            public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

            /// <summary>
            /// The order of the arguments sets the sign: X cross Y gives Z, and swapping them gives
            /// minus Z.
            /// </summary>
            public static Vector3 Cross(Vector3 a, Vector3 b) =>
                new Vector3(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        }

        private struct Matrix3
        {
            public Vector3 Row0;
            public Vector3 Row1;
            public Vector3 Row2;

            /// <summary>
            /// Uses the first terms of the cosine and sine series, which suit only small angles:
            /// 0.01 gives c = 0.99995 and s just under 0.01.
            /// </summary>
            public static Matrix3 RotationZ(float angle)
            {
                // A fixed approximation keeps the matrix identical on every runtime.
                float c = 1f - angle * angle / 2f;
                float s = angle - angle * angle * angle / 6f;
                return new Matrix3
                {
                    Row0 = new Vector3(c, -s, 0f),
                    Row1 = new Vector3(s, c, 0f),
                    Row2 = new Vector3(0f, 0f, 1f),
                };
            }

            /// <summary>
            /// Treats v as a column, with each row's dot product giving one component; a Z rotation
            /// sends (1, 0, 0) to (c, s, 0).
            /// </summary>
            public Vector3 Transform(in Vector3 v) => new Vector3(Vector3.Dot(Row0, v), Vector3.Dot(Row1, v), Vector3.Dot(Row2, v));
        }

        private struct Bounds
        {
            private readonly Vector3 min;
            private readonly Vector3 max;

            public Bounds(Vector3 min, Vector3 max) { this.min = min; this.max = max; }

            public void Clamp(ref Vector3 p)
            {
                float x = p.X < min.X ? min.X : p.X > max.X ? max.X : p.X;
                float y = p.Y < min.Y ? max.Y : p.Y > max.Y ? min.Y : p.Y;
                float z = p.Z < min.Z ? min.Z : p.Z > max.Z ? max.Z : p.Z;
                // The fields of Vector3 are readonly, so the caller's value is replaced as a
                // whole.
                p = new Vector3(x, y, z);
            }
        }
    }
}
