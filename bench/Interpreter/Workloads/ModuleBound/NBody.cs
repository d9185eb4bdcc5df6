/*
 * Integrates the motion of five bodies under mutual gravity and checksums the energy of the
 * system. Run sets up the bodies, calls Offset once to cancel the total momentum, and then calls
 * Advance for each step. Energy only reads the bodies, and its value enters the checksum at every
 * 1024th step and at the end. All methods work on the same mutable Body objects.
 */
using System;

namespace Workloads
{
    /// <summary>Five bodies pulling on each other: double fields of objects updated in nested loops.</summary>
    public static class NBody
    {
        /// <summary>
        /// With distances in astronomical units and time in years, this mass makes the
        /// gravitational constant 1, so it appears in no formula.
        /// </summary>
        private const double SolarMass = 4 * Math.PI * Math.PI;
        private const double DaysPerYear = 365.24;

        public static long Run(int iterations)
        {
            var system = new Body[]
            {
                new Body(0, 0, 0, 0, 0, 0, SolarMass),
                new Body(4.84, -1.16, -0.10, 0.00166 * DaysPerYear, 0.00770 * DaysPerYear, -0.0000690 * DaysPerYear, 0.000954 * SolarMass),
                new Body(8.34, 4.12, -0.40, -0.00277 * DaysPerYear, 0.00500 * DaysPerYear, 0.0000230 * DaysPerYear, 0.000286 * SolarMass),
                new Body(12.89, -15.11, -0.22, 0.00296 * DaysPerYear, 0.00238 * DaysPerYear, -0.0000297 * DaysPerYear, 0.0000437 * SolarMass),
                new Body(15.38, -25.92, 0.18, 0.00268 * DaysPerYear, 0.00163 * DaysPerYear, -0.0000952 * DaysPerYear, 0.0000515 * SolarMass),
            };
            Offset(system);
            long sum = Checksum.Seed;
            for (int i = 0; i < iterations; i++)
            {
                Advance(system, 0.01);
                // Checksum.Of multiplies by another 1000 before rounding, so energy differences
                // down to about 1e-9 count.
                if ((i & 1023) == 0) sum = Checksum.Mix(sum, Checksum.Of(Energy(system) * 1e6));
            }
            return Checksum.Mix(sum, Checksum.Of(Energy(system) * 1e6));
        }

        /// <summary>
        /// Expects body 0 to be at rest with mass SolarMass, so the sums are the momentum of the
        /// others. Giving body 0 the opposite momentum keeps the system from drifting as a whole.
        /// </summary>
        private static void Offset(Body[] bodies)
        {
            double px = 0, py = 0, pz = 0;
            foreach (var b in bodies)
            {
                px += b.Vx * b.Mass;
                py += b.Vy * b.Mass;
                pz += b.Vz * b.Mass;
            }
            bodies[0].Vx = -px / SolarMass;
            bodies[0].Vy = -py / SolarMass;
            bodies[0].Vz = -pz / SolarMass;
        }

        private static void Advance(Body[] bodies, double dt)
        {
            for (int i = 0; i < bodies.Length; i++)
            {
                Body a = bodies[i];
                // Starting at i + 1 visits each pair once, and both bodies are updated in that
                // visit.
                for (int j = i + 1; j < bodies.Length; j++)
                {
                    Body b = bodies[j];
                    double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                    double d2 = dx * dx + dy * dy + dz * dz;
                    // dx, dy and dz are not normalised, so dividing by the cubed distance yields
                    // the inverse square law.
                    double magnitude = dt / (d2 * Math.Sqrt(d2));
                    // The difference points from b to a, so a loses and b gains velocity; each is
                    // scaled by the other's mass, which conserves momentum.
                    a.Vx -= dx * b.Mass * magnitude;
                    a.Vy -= dy * b.Mass * magnitude;
                    a.Vz -= dz * b.Mass * magnitude;
                    b.Vx += dx * a.Mass * magnitude;
                    b.Vy += dy * a.Mass * magnitude;
                    b.Vz += dz * a.Mass * magnitude;
                }
            }
            // Positions move only after all pairs are done, so every force in a step comes from
            // the same positions.
            foreach (var b in bodies)
            {
                b.X += dt * b.Vx;
                b.Y += dt * b.Vy;
                b.Z += dt * b.Vz;
            }
        }

        private static double Energy(Body[] bodies)
        {
            double e = 0;
            for (int i = 0; i < bodies.Length; i++)
            {
                Body a = bodies[i];
                e += 0.5 * a.Mass * (a.Vx * a.Vx + a.Vy * a.Vy + a.Vz * a.Vz);
                for (int j = i + 1; j < bodies.Length; j++)
                {
                    Body b = bodies[j];
                    double dx = a.X - b.X, dy = a.Y - b.Y, dz = a.Z - b.Z;
                    // Potential energy is negative and counted once per pair.
                    e -= a.Mass * b.Mass / Math.Sqrt(dx * dx + dy * dy + dz * dz);
                }
            }
            return e;
        }

        private sealed class Body
        {
            public double X, Y, Z, Vx, Vy, Vz;
            public readonly double Mass;

            public Body(double x, double y, double z, double vx, double vy, double vz, double mass)
            {
                X = x; Y = y; Z = z; Vx = vx; Vy = vy; Vz = vz; Mass = mass;
            }
        }
    }
}
