/*
 * Checks number handling by handing small C# programs to Differential.AssertSame. Cases covers
 * wrapping, signed and unsigned, floating-point and converting code, while CheckedUnsigned covers
 * overflow checks on uint and ulong; each table has its own theory. Most programs join many
 * results into one string, so a single wrong operation changes the text. Programs meant to fail do
 * so by letting an exception leave Run, apart from the checked loop, which catches its own and
 * reports how far it got. Operands sit in locals, because the C# compiler would reject a constant
 * division by zero or a constant checked overflow.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Integer, floating-point and checked arithmetic, conversions and comparisons.</summary>
public class ArithmeticTests
{
    /// <summary>
    /// Several values can be traced by hand. With i = -200 the casts to byte and sbyte both give
    /// 56, ushort gives 65336, and i * 350 = -70000 wraps to the short -4464. In the NaN case only
    /// the negated tests and n != n hold, so c is 2 + 4 + 16 = 22; rewriting !(n &gt;= 1) as n &lt;
    /// 1 would lose a bit. Comparing -3 with 0 appends "l0": less when signed, not less when
    /// unsigned. The checked loop starts two below int.MaxValue, so its third addition throws. The
    /// conditional stores clamp -5, 0.5 and 7 to -1, 0.5 and 1.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("int loops", """
            public static class Program { public static int Run() { int s = 0; for (int i = 0; i < 100; i++) { s += i * i - (i >> 1) + (i % 7); s ^= i << 3; } return s; } }
            """),
        ("long and unsigned", """
            public static class Program { public static string Run() {
                long a = 1L << 40; ulong u = ulong.MaxValue; uint x = 4000000000u;
                long b = a * 3 - 17; ulong v = u / 3; uint y = x / 7 + x % 9;
                return $"{b} {v} {y} {(u >> 60)} {(-a >> 3)} {(int)(x >> 1)} {unchecked((int)x)}"; } }
            """),
        ("float and double", """
            public static class Program { public static string Run() {
                float f = 1.5f; double d = 2.25;
                for (int i = 0; i < 10; i++) { f = f * 1.1f + 0.3f; d = d / 1.7 + Math.Sqrt(d); }
                return f.ToString("R") + " " + d.ToString("R") + " " + (f > d) + " " + (float)d + " " + (int)(d * 1000) + " " + (double.NaN < 1) + " " + (1.0 / 0.0); } }
            """),
        ("conversions", """
            public static class Program { public static string Run() {
                int i = -200; double d = 1e10; float f = -3.75f; long l = 300;
                return $"{(byte)i} {(sbyte)i} {unchecked((short)(i * 350))} {(ushort)i} {(char)65} {(long)d} {(int)f} {(uint)l} {(float)l} {(double)(uint)i} {(ulong)l}"; } }
            """),
        ("checked overflow", """
            public static class Program { public static int Run() { int x = int.MaxValue - 2; checked { for (int i = 0; i < 5; i++) x += 1; } return x; } }
            """),
        ("checked conversion", """
            public static class Program { public static byte Run() { int v = 300; return checked((byte)v); } }
            """),
        ("division by zero", """
            public static class Program { public static int Run() { int a = 10, b = 0; return a / b; } }
            """),
        ("long remainder by zero", """
            public static class Program { public static long Run() { long a = 10, b = 0; return a % b; } }
            """),
        ("comparisons and logic", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                int[] xs = { -3, 0, 5, int.MinValue, int.MaxValue };
                foreach (var a in xs) foreach (var b in xs) sb.Append(a < b ? 'l' : a == b ? 'e' : 'g').Append((uint)a < (uint)b ? '1' : '0');
                bool t = true, f = false; sb.Append(t & !f).Append(t ^ f).Append(f || t && !f);
                return sb.ToString(); } }
            """),
        ("floating comparisons with NaN", """
            public static class Program { public static string Run() {
                double n = double.NaN; float m = float.NaN; int c = 0;
                if (n < 1) c |= 1; if (!(n >= 1)) c |= 2; if (n != n) c |= 4; if (m > 0) c |= 8; if (!(m <= 0)) c |= 16; if (n == n) c |= 32;
                return c + " " + Math.Max(1.5, n) + " " + (0.1 + 0.2 == 0.3); } }
            """),
        ("conditional values joined at a store", """
            class Box { public float Lo = -1, Hi = 1; }
            public static class Program { public static string Run() {
                var b = new Box(); var sb = new StringBuilder();
                foreach (var v in new[] { -5f, 0.5f, 7f }) { float c = v < b.Lo ? b.Lo : v > b.Hi ? b.Hi : v; int k = v > 0 ? 1 : -1; sb.Append(c).Append('/').Append(k).Append(' '); }
                return sb.ToString(); } }
            """),
        ("math library", """
            public static class Program { public static string Run() {
                double s = 0; for (int i = 1; i < 50; i++) s += Math.Sin(i) * Math.Cos(i / 2.0) + Math.Abs(-i) + Math.Pow(i, 0.5) + Math.Floor(i / 3.0);
                return s.ToString("F6") + " " + Math.Min(3, 4) + " " + Math.Clamp(17, 0, 10) + " " + MathF.Sqrt(2f).ToString("R"); } }
            """));

    /// <summary>
    /// One test runs for each pair in Cases, so the cases that end in an OverflowException or a
    /// DivideByZeroException do not stop the others.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        Assert.NotNull(name);
        // These programs are submitted in one form only, without the optimize argument, so they do
        // not ask for an unoptimised build by name.
        Differential.AssertSame(source);
    }

    /// <summary>add.ovf.un, sub.ovf.un and mul.ovf.un on operands with the top bit set, results that fit and results that do not.</summary>
    public static TheoryData<string, string> CheckedUnsigned => Programs.Table(
        ("uint add with the top bit set", """
            public static class Program { public static string Run() { uint a = 0x80000000u; uint b = 1; uint c = 0x7FFFFFFFu; return $"{checked(a + b)} {checked(a + c)} {checked(b + c)}"; } }
            """),
        ("uint add that overflows", """
            public static class Program { public static uint Run() { uint a = 0x80000000u, b = 0x80000000u; return checked(a + b); } }
            """),
        ("uint subtract and multiply", """
            public static class Program { public static string Run() { uint a = uint.MaxValue, b = 0xF0000000u, two = 2, big = 0x80000000u; uint one = 1;
                return $"{checked(a - 1)} {checked(a - b)} {checked(a - a)} {checked(big * one)} {checked((big >> 1) * two)} {checked(b / 16 * 16)}"; } }
            """),
        ("uint subtract below zero", """
            public static class Program { public static uint Run() { uint a = 0x80000000u, b = 0x80000001u; return checked(a - b); } }
            """),
        ("uint multiply that overflows", """
            public static class Program { public static uint Run() { uint a = 0x80000000u, b = 2; return checked(a * b); } }
            """),
        ("ulong add, subtract and multiply with the top bit set", """
            public static class Program { public static string Run() { ulong m = ulong.MaxValue, h = 1UL << 63, one = 1, three = 3;
                return $"{checked(m - 1)} {checked(h + one)} {checked(h + (h - 1))} {checked(h * one)} {checked((m / 3) * three)} {checked(m - h)}"; } }
            """),
        ("ulong add that overflows", """
            public static class Program { public static ulong Run() { ulong m = ulong.MaxValue, one = 1; return checked(m + one); } }
            """),
        ("ulong subtract below zero", """
            public static class Program { public static ulong Run() { ulong h = 1UL << 63, m = ulong.MaxValue; return checked(h - m); } }
            """),
        ("ulong multiply that overflows", """
            public static class Program { public static ulong Run() { ulong h = 1UL << 63, two = 2; return checked(h * two); } }
            """),
        ("checked unsigned in a loop", """
            public static class Program { public static string Run() { uint x = 0xFFFFFF00u; ulong y = ulong.MaxValue - 300; int n = 0;
                try { checked { for (int i = 0; i < 1000; i++) { x += 1; y += 1; n++; } } } catch (OverflowException) { }
                return $"{n} {x} {y}"; } }
            """));

    /// <summary>
    /// Operands with the top bit set separate an unsigned overflow check from a signed one.
    /// 0x7FFFFFFF + 1 fits a uint as 2147483648, though it would overflow an int. 0x80000000 -
    /// 0x80000001 must throw, though the same bits read as int give a harmless -1. In the loop x
    /// starts 255 below uint.MaxValue, so the 256th addition throws before y and n are touched. The
    /// text is therefore "255 4294967295 18446744073709551570", and a check made too late would
    /// show in y or n.
    /// </summary>
    [Theory]
    [MemberData(nameof(CheckedUnsigned))]
    public void Checked_unsigned_arithmetic_runs_like_native(string name, string source)
    {
        Assert.NotNull(name);
        // Both outcomes count here: sources whose results just fit, such as h + (h - 1) reaching
        // ulong.MaxValue, and sources one step past the range, such as m + one.
        Differential.AssertSame(source);
    }
}
