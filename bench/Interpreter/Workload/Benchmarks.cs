/*
 * Runs small loops that each stress one kind of work, such as arithmetic, calls, allocation,
 * strings, closures or structs, and folds the outcome into a long. Each public method of
 * Benchmarks builds its own state and shares none, so they can run in any order. The types after
 * the class, from Shape to Vec2, are what those loops work on. Changing a constant, an operand or
 * a loop bound changes the checksum.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Text;

namespace Workload
{
    /// <summary>Each benchmark does n units of work and returns a checksum that both runs must agree on.</summary>
    public static class Benchmarks
    {
        public static long Arithmetic(int n)
        {
            long acc = 0;
            int x = 12345;
            float f = 0.5f;
            for (int i = 0; i < n; i++)
            {
                // The product overflows int and the sequence relies on it wrapping, so this must
                // stay in an unchecked context.
                x = x * 1103515245 + 12345;
                acc += (x >> 16) & 0x7FFF;
                f = f * 0.999f + (i & 7) * 0.125f;
                if ((i & 1023) == 0) acc ^= (long)f;
            }
            return acc + (long)(f * 1000);
        }

        private static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
        private static int Mix(int a, int b) => (a * 31) ^ b;

        public static long StaticCalls(int n)
        {
            int h = 7;
            // Clamping first keeps the multiplication by 31 within about 3.1 million, so it can't
            // overflow. From h = 7, i = 0 gives 217, then i = 1 gives (218 * 31) ^ 1 = 6759.
            for (int i = 0; i < n; i++) h = Mix(Clamp(h + i, -100000, 100000), i);
            return h;
        }

        public static long VirtualCalls(int n)
        {
            var shapes = new Shape[] { new Circle(2), new Rect(3, 4), new Circle(1.5), new Rect(1, 1) };
            IScorer scorer = new Scorer();
            double total = 0;
            for (int i = 0; i < n; i++)
            {
                // The mask works as a modulo only because shapes has four entries. One round adds
                // about 32.63 of area and 3 of score, so n = 4 returns 35.
                var s = shapes[i & 3];
                total += s.Area() + scorer.Score(s, i);
            }
            return (long)total;
        }

        public static long FieldsAndArrays(int n)
        {
            var ps = new Particle[256];
            for (int i = 0; i < ps.Length; i++) ps[i] = new Particle { X = i, Y = -i, VX = 1.5f, VY = 0.5f };
            var grid = new int[64];
            // Integer division rounds n down to whole passes over the 256 particles: n = 600 runs
            // two passes, and n below 256 runs none and returns 0.
            for (int step = 0; step < n / ps.Length; step++)
            {
                for (int i = 0; i < ps.Length; i++)
                {
                    var p = ps[i];
                    p.X += p.VX;
                    p.Y += p.VY;
                    if (p.X > 500) p.VX = -p.VX;
                    if (p.Y > 300 || p.Y < -300) p.VY = -p.VY;
                    // The mask yields an index from 0 to 63 even when the XOR is negative, as it
                    // can be while Y is below zero.
                    grid[((int)p.X ^ (int)p.Y) & 63]++;
                }
            }
            long sum = 0;
            foreach (var g in grid) sum = sum * 3 + g;
            return sum;
        }

        public static long Allocation(int n)
        {
            Node head = null;
            long sum = 0;
            for (int i = 0; i < n; i++)
            {
                // Every sixteenth node starts a new chain, so at most 16 nodes stay reachable from
                // head and older chains become collectable.
                head = new Node(i, (i & 15) == 0 ? null : head);
                sum += head.Value;
            }
            return sum;
        }

        public static long Strings(int n)
        {
            var sb = new StringBuilder();
            long len = 0;
            for (int i = 0; i < n; i++)
            {
                var s = "score:" + i.ToString() + "/" + (i * 7).ToString();
                len += s.Length;
                if ((i & 63) == 0) { sb.Clear(); }
                sb.Append(s[i % s.Length]);
            }
            return len + sb.Length;
        }

        public static long Collections(int n)
        {
            var list = new List<int>();
            var map = new Dictionary<int, int>();
            long sum = 0;
            for (int i = 0; i < n; i++)
            {
                list.Add(i);
                map[i & 1023] = i;
                if (list.Count > 512) list.Clear();
                // The lookup hits on every pass because key i & 511 has been written by now: i =
                // 600 writes key 600, then reads 88 from key 88.
                if (map.TryGetValue(i & 511, out var v)) sum += v;
            }
            return sum + list.Count + map.Count;
        }

        public static long Delegates(int n)
        {
            Func<int, int> inc = x => x + 1;
            int k = 3;
            Func<int, int> addK = x => x + k;
            // sink and addK capture the same variable k, so each odd i switches the addend between
            // 3 and 2; acc starts 4, 8, 11, 14.
            Action<int> sink = x => k ^= x & 1;
            int acc = 0;
            for (int i = 0; i < n; i++)
            {
                acc = addK(inc(acc)) & 0xFFFFF;
                sink(i);
            }
            return acc + k;
        }

        private static IEnumerable<int> Evens(int n)
        {
            for (int i = 0; i < n; i++) if ((i & 1) == 0) yield return i;
        }

        public static long Iterators(int n)
        {
            long sum = 0;
            foreach (var v in Evens(n)) sum += v;
            return sum;
        }

        public static long NativeMath(int n)
        {
            double acc = 0;
            for (int i = 0; i < n; i++) acc += Math.Sqrt(i) * Math.Sin(i * 0.01) + Math.Abs(Math.Cos(i));
            return (long)acc;
        }

        public static long StructMath(int n)
        {
            var pos = new Vec2(0, 0);
            var vel = new Vec2(1.5f, -0.5f);
            float len = 0;
            for (int i = 0; i < n; i++)
            {
                pos = pos + vel * 0.5f;
                // X moves 0.75 a step and first passes the limit at 100.5; the reversed velocity
                // brings it to 99.75 on the next step, so it doesn't flip twice.
                if (pos.X > 100) vel = new Vec2(-vel.X, vel.Y);
                if (pos.X < -100) vel = new Vec2(-vel.X, vel.Y);
                len += pos.Dot(vel);
            }
            return (long)len;
        }
    }

    public abstract class Shape
    {
        public abstract double Area();
    }

    public sealed class Circle : Shape
    {
        private readonly double r;
        public Circle(double r) { this.r = r; }
        public override double Area() => 3.14159 * r * r;
    }

    public sealed class Rect : Shape
    {
        private readonly double w, h;
        public Rect(double w, double h) { this.w = w; this.h = h; }
        public override double Area() => w * h;
    }

    public interface IScorer
    {
        double Score(Shape s, int round);
    }

    public sealed class Scorer : IScorer
    {
        public double Score(Shape s, int round) => (round & 3) * 0.5;
    }

    /// <summary>
    /// Being a class matters: FieldsAndArrays changes a particle through a local reference and the
    /// array sees it, whereas a struct local would be a copy.
    /// </summary>
    public sealed class Particle
    {
        public float X, Y, VX, VY;
    }

    public sealed class Node
    {
        public readonly int Value;
        public readonly Node Next;
        public Node(int v, Node next) { Value = v; Next = next; }
    }

    public struct Vec2
    {
        public float X, Y;
        public Vec2(float x, float y) { X = x; Y = y; }
        public static Vec2 operator +(Vec2 a, Vec2 b) => new Vec2(a.X + b.X, a.Y + b.Y);
        public static Vec2 operator *(Vec2 a, float s) => new Vec2(a.X * s, a.Y * s);
        public float Dot(Vec2 o) => X * o.X + Y * o.Y;
    }
}
