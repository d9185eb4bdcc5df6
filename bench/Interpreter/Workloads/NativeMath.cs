using System;

namespace Workloads
{
    /// <summary>
    /// Calls into the runtime's math: square roots, trigonometry and rounding for aiming, distance
    /// and easing, in double (System.Math) and float (System.MathF).
    /// </summary>
    public static class NativeMath
    {
        public static long Run(int iterations)
        {
            double angleSum = 0;
            float easeSum = 0;
            long rounded = 0;
            for (int i = 0; i < iterations; i++)
            {
                double dx = (i % 200) - 100.5;
                double dy = (i % 77) - 38.25;
                double distance = Math.Sqrt(dx * dx + dy * dy);
                double angle = Math.Atan2(dy, dx);
                angleSum += Math.Sin(angle) * Math.Cos(angle * 0.5) + distance * 1e-3;

                float t = (i & 1023) / 1023f;
                easeSum += MathF.Sin(t * 1.5707964f) + MathF.Sqrt(t) * 0.25f;

                rounded += (long)Math.Floor(distance) + Math.Abs((int)dy) + Math.Max(i & 15, 7) - Math.Min(i & 15, 7);
                if ((i & 4095) == 0) easeSum = MathF.Round(easeSum);
            }
            return Checksum.Mix(Checksum.Mix(Checksum.Mix(Checksum.Seed, Checksum.Of(angleSum)), Checksum.Of(easeSum)), rounded);
        }
    }
}
