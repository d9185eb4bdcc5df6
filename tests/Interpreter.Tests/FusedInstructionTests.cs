/*
 * Checks that C# programs behave the same under the interpreter as they do natively when the
 * translator folds several IL instructions into one. Tables of small programs, each with a static
 * Program class, feed four theories. Two tables hold values and addresses in many shapes, one
 * holds locals renamed to other slots, one holds expected listings and one holds programs that
 * must fail. Three theories hand a source straight to the differential comparison. The other two
 * compile it themselves: one loads it and reads a method's instruction dump without running it,
 * the other runs it natively and interpreted and then compares the error and the IL offset in the
 * interpreted stack.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Interpreter.Code;
using Interpreter.Runtime;
using Interpreter.Tests.Support;
using Interpreter.Translation;

namespace Interpreter.Tests;

/// <summary>
/// Sequences the translator folds into one instruction (constants as immediates, conversions folded
/// into their consumer, element accesses with the field or address load before them): the results,
/// and the exceptions with the IL offset of the instruction that failed.
/// </summary>
public class FusedInstructionTests
{
    /// <summary>
    /// Each row is a display name and a program whose Program.Run takes no arguments. The sources
    /// use StringBuilder, List and Func without using directives, so they depend on a preamble put
    /// before them. Loops append intermediate values to the returned string, so a wrong value in
    /// the middle of a run shows even when the last one is right; floats are often printed with "R"
    /// to keep their digits distinct. One row views a uint[] as int[]: its element 4000000000 reads
    /// as 4000000000 - 4294967296 = -294967296, which covers element access where the array's real
    /// type differs from the static one.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("int64 constants", """
            public static class Program { public static string Run() {
                long s = 5; var sb = new StringBuilder();
                for (int i = 0; i < 4; i++) { s = s * 1099511628211L + 7; s -= -3000000000L; s ^= 0x5555_0000_1234L; s = s - long.MinValue; sb.Append(s).Append(' '); }
                return sb.ToString(); } }
            """),
        ("float and double constants", """
            public static class Program { public static string Run() {
                float f = 1.5f; double d = -0.0; var sb = new StringBuilder();
                for (int i = 0; i < 3; i++) { f = f * 0.75f - 0.0f + 2.5f; d = d * 0.999 - 0.0 + 0.5 - 1e300 * 10; sb.Append(f.ToString("R")).Append(' ').Append(d.ToString("R")).Append(' '); }
                double z = -0.0; float n = float.NaN;
                sb.Append((z - 0.0).ToString("R")).Append(' ').Append(1 / (z - 0.0)).Append(' ').Append((n * 2f - 1f).ToString("R")).Append(' ').Append(double.PositiveInfinity - 1e308);
                return sb.ToString(); } }
            """),
        ("int32 division and remainder by constants", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                foreach (var x in new[] { -7, 0, 13, int.MinValue, int.MaxValue }) {
                    uint u = (uint)x;
                    sb.Append(x / 3).Append(' ').Append(x % 1009).Append(' ').Append(x / -2).Append(' ').Append(x % -5).Append(' ').Append(u % 97).Append(' ').Append(u / 10).Append(';'); }
                return sb.ToString(); } }
            """),
        ("conversions of constants and of int32 values", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                foreach (var x in new[] { -5, 0, 77, int.MinValue }) {
                    uint u = (uint)x; char c = (char)(x & 0xFFFF);
                    long a = (long)-5 + x; ulong b = 0xFFFFFFFBUL + u + 3UL; double d = (double)-3 * x; float f = (float)7 / 2 + x;
                    long w = 1L << 40; w += x; w += u; w += c; w += (int)u; long v = x + w;
                    sb.Append(a).Append(' ').Append(b).Append(' ').Append(d.ToString("R")).Append(' ').Append(f.ToString("R")).Append(' ').Append(w).Append(' ').Append(v).Append(' ').Append((int)(uint)x).Append(';'); }
                return sb.ToString(); } }
            """),
        ("constants passed to an inlined helper", """
            public static class Program {
                static int Div(int a, int b) => a / b;
                static int Rem(int a, int b) => a % b;
                static long Scale(long a, long b) => a * b - b;
                static double Blend(double a, double b) => a * b + b;
                public static string Run() => $"{Div(100, 7)} {Rem(-100, 7)} {Scale(3, 1L << 33)} {Blend(2.0, 0.25)}"; }
            """),
        ("float, double and int64 constants passed to inlined helpers", """
            public static class Program {
                static float Half(float v, float s) => v * s;
                static double Off(double v, double d) => v - d + (v + d) * d;
                static long Mix(long a, long m) => a * m + m;
                static float Pre(float v, float s) => s * v;
                static float Lerp(float a, float b, float t) => a + b * t;
                static float Twice(float v, float s) => Half(v, s) + Half(s, v);
                public static string Run() {
                    var sb = new StringBuilder();
                    for (int i = -2; i < 3; i++) {
                        float x = i * 1.25f; double y = i * 0.1; long z = i * 977L;
                        sb.Append($"{Half(x, 0.5f)} {Off(y, 1.5)} {Off(y, -0.0)} {Mix(z, 1099511628211L)} {Pre(x, 3f)} {Lerp(x, 8f, 0.25f)} {Twice(x, 2f)};");
                    }
                    return sb.ToString(); } }
            """),
        ("fields of structs held in objects", """
            struct S { public int X; public float F; public string Tag; }
            struct Outer { public S In; public long N; }
            class H { public S Pos; public Outer O; }
            public static class Program {
                static int Read(H h) => h.Pos.X * 10 + (int)h.Pos.F;
                public static string Run() {
                    var h = new H(); h.Pos.X = 3; h.Pos.F = 2.5f; h.Pos.Tag = "t"; h.O.In.X = 9; h.O.N = 1L << 40;
                    h.Pos.X += 4; h.O.In.Tag = h.Pos.Tag + "!";
                    var copy = h.Pos; copy.X = 100;
                    return $"{Read(h)} {h.Pos.Tag} {h.O.In.X} {h.O.In.Tag} {h.O.N} {copy.X} {h.Pos.X}"; } }
            """),
        ("compound assignment to elements of primitive arrays", """
            class Holder { public int[] Ints = { 1, 2, 3 }; public float[] Floats = { 0.5f, 1.5f }; public long[] Longs = { 1L << 40 }; public double[] Doubles = { 0.25 }; }
            public static class Program { public static string Run() {
                var h = new Holder(); var sb = new StringBuilder(); int[] local = { 7, 8 };
                for (int i = 0; i < 6; i++) {
                    h.Ints[i % 3] += i * 3; h.Ints[i % 3] -= 1; local[i & 1] ^= i;
                    h.Floats[i & 1] *= 1.5f; h.Longs[0] += i; h.Doubles[0] = h.Doubles[0] * 2; h.Doubles[0] -= 0.125;
                    int before = --h.Ints[0]; int after = h.Ints[1]++;
                    sb.Append(before).Append(',').Append(after).Append(' '); }
                sb.Append(string.Join(",", h.Ints)).Append(' ').Append(string.Join(",", local)).Append(' ').Append(h.Floats[0].ToString("R")).Append(' ').Append(h.Floats[1].ToString("R"))
                  .Append(' ').Append(h.Longs[0]).Append(' ').Append(h.Doubles[0].ToString("R"));
                return sb.ToString(); } }
            """),
        ("compound assignment to an element outside the array", """
            public static class Program { public static int Run() { var a = new int[4]; int s = 0; for (int i = 0; i <= 4; i++) s += a[i] += i; return s; } }
            """),
        ("compound assignment to an element of a null array", """
            class Holder { public float[] Values; }
            public static class Program { public static float Run() { var h = new Holder(); h.Values[1] *= 2f; return 0f; } }
            """),
        ("elements of array fields", """
            class Holder { public int[] Items = { 3, 1, 4, 1, 5 }; public int Count = 5; }
            public static class Program { public static string Run() {
                var h = new Holder(); long s = 0;
                for (int i = 0; i < h.Count; i++) { s += h.Items[i] * (i + 1); h.Items[i] += h.Items[(i + 1) % 5]; h.Items[i]--; }
                return s + " " + string.Join(",", h.Items); } }
            """),
        ("int32 elements of a uint[] reached through array covariance", """
            class Holder { public int[] Items = (int[])(object)new uint[] { 4000000000u, 1u, 2u }; public int Count = 3; }
            public static class Program { public static string Run() {
                var h = new Holder(); int[] local = h.Items; long s = 0;
                for (int i = 0; i < h.Count; i++) { h.Items[i] += 3; local[i]--; s += h.Items[i] + local[i]; local[i] = local[i] * 2; ref int r = ref local[i]; r += i; }
                local[0] = -1;
                return s + " " + string.Join(",", h.Items) + " " + string.Join(",", (uint[])(object)local); } }
            """),
        ("int32 elements of array fields updated from constants and other array fields", """
            class Particles { public int[] X = { 5, -7, int.MaxValue, 0 }; public int[] V = { 1, 2, 3, int.MinValue }; public int[] Life = { 2, 1, 3, 1 }; }
            public static class Program { public static string Run() {
                var p = new Particles(); var q = new Particles(); var sb = new StringBuilder();
                for (int i = 0; i < 4; i++) {
                    if (--p.Life[i] <= 0) sb.Append('d');
                    p.X[i] += p.V[i]; p.X[i] += q.V[3 - i]; q.V[i] += q.V[(i + 1) & 3]; p.V[i] -= 1; p.Life[i] += i * 5;
                    int r = p.X[i] += p.Life[i]; int old = p.V[i]++; p.V[i] += p.V[i];
                    sb.Append(r).Append(',').Append(old).Append(' '); }
                return sb + string.Join(",", p.X) + " " + string.Join(",", p.V) + " " + string.Join(",", p.Life) + " " + string.Join(",", q.V); } }
            """),
        ("bool[] and int[] elements of fields at computed indices: the queens of a small board", """
            sealed class Board { readonly bool[] rows = new bool[5]; readonly bool[] rising = new bool[10]; readonly bool[] falling = new bool[10]; readonly int[] placed = new int[5]; public int Tries;
                public Board() { for (int i = 0; i < 5; i++) rows[i] = true; for (int i = 0; i < 10; i++) { rising[i] = true; falling[i] = true; } }
                public int Count(int c) { if (c == 5) return 1; int found = 0;
                    for (int r = 0; r < 5; r++) { if (!rows[r] || !rising[c + r] || !falling[c - r + 4]) continue; Tries++;
                        rows[r] = false; rising[c + r] = false; falling[c - r + 4] = false; placed[c - 1 + 1] = r; placed[c] += r - 1;
                        found += Count(c + 1); rows[r] = true; rising[c + r] = true; falling[c - r + 4] = true; }
                    return found; }
                public string Mixed(bool up) { rising[up ? 1 : 2] = false; placed[up ? 0 : 4 - 1] = 9; return rising[1] + " " + rising[up ? 2 : 1] + " " + placed[0] + placed[3]; }
                public int FirstTaken() { rows[3] = false; int k = 0; while (k < 4 && rows[k + 1]) k++; return k; }
                public string Placed() => string.Join(",", placed); }
            public static class Program { public static string Run() {
                var b = new Board(); int n = b.Count(0);
                return n + " " + b.Tries + " " + b.Placed() + " " + b.Mixed(true) + " " + b.Mixed(false) + " " + b.FirstTaken(); } }
            """),
        ("elements of bool[] and int[] fields outside the array, of null fields, and of arrays of another element type", """
            class Holder { public bool[] Flags = new bool[3]; public int[] Items = (int[])(object)new uint[] { 1u, 4000000000u }; public int[] None; public bool[] NoFlags; }
            public static class Program {
                static string Try(Func<string> f) { try { return f(); } catch (Exception e) { return e.GetType().Name; } }
                public static string Run() {
                    var h = new Holder(); var sb = new StringBuilder();
                    for (int i = -1; i < 4; i++) {
                        int k = i;
                        sb.Append(Try(() => h.Flags[k + 0].ToString())).Append(' ').Append(Try(() => { h.Flags[k - 1 + 1] = true; return "set"; })).Append(' ');
                        sb.Append(Try(() => { h.Items[k + 1 - 1] = k * 5; return ((uint)h.Items[k]).ToString(); })).Append(' ');
                        sb.Append(Try(() => { h.None[k + 1] = 1; return "none"; })).Append(' ').Append(Try(() => h.NoFlags[k + 1].ToString())).Append(' ');
                        sb.Append(Try(() => { h.NoFlags[k + 1] = false; return "none"; })).Append(';'); }
                    return sb.Append(string.Join(",", h.Flags)).ToString(); } }
            """),
        ("loops of constant stores into a bool[]: a sieve, fills by constant and by variable steps, steps that leave the array or overflow", """
            public static class Program {
                static string Try(Func<string> f) { try { return f(); } catch (Exception e) { return e.GetType().Name; } }
                static string Count(bool[] a) { int n = 0; for (int i = 0; i < a.Length; i++) if (a[i]) n++; return n.ToString(); }
                public static string Run() {
                    var composite = new bool[200]; int primes = 0; int last = 0;
                    for (int k = 0; k < 200; k++) composite[k] = false;
                    for (int n = 2; n < 200; n++) { if (composite[n]) continue; primes++; last = n; for (int m = n + n; m < 200; m += n) composite[m] = true; }
                    var sb = new StringBuilder().Append(primes).Append(' ').Append(last).Append(' ');
                    var flags = new bool[10]; int j;
                    for (j = 3; j < 8; j++) flags[j] = true;
                    sb.Append(j).Append(' ').Append(Count(flags)).Append(' ');
                    for (j = 12; j < 8; j++) flags[j] = true;
                    sb.Append(j).Append(' ');
                    int at = 9;
                    sb.Append(Try(() => { for (at = 9; at < 10; at += -2) flags[at] = false; return "ran"; })).Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    sb.Append(Try(() => { for (at = 4; at < 20; at += 3) flags[at] = true; return "ran"; })).Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    sb.Append(Try(() => { for (at = 1; at < int.MaxValue; at += int.MaxValue - 3) flags[at] = false; return "ran"; })).Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    bool[] none = null;
                    sb.Append(Try(() => { for (at = 0; at < 3; at++) none[at] = true; return "ran"; })).Append(at).Append(' ');
                    int step = 4;
                    for (at = 0; at < 10; at += step) flags[at] = false;
                    sb.Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    sb.Append(Try(() => Fills(new bool[10], 7, new bool[4])));
                    return sb.ToString(); }
                // Bounded by the array's length and by a variable, with nothing captured, so the index and the bound are slots.
                static string Fills(bool[] flags, int end, bool[] other) {
                    var sb = new StringBuilder(); int at;
                    for (at = 1; at < flags.Length; at += 2) flags[at] = true;
                    sb.Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    for (at = 0; at < end; at++) flags[at] = false;
                    sb.Append(at).Append(' ').Append(Count(flags)).Append(' ');
                    for (at = 0; at < flags.Length; at++) other[at] = true;
                    return sb.Append("ran").ToString(); } }
            """),
        ("element of an array field outside the array", """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { public static int Run() { var h = new Holder(); int s = 0; for (int i = 0; i < 5; i++) s += h.Items[i]; return s; } }
            """),
        ("element of a null array field", """
            class Holder { public int[] Items; }
            public static class Program { public static int Run() { var h = new Holder(); return h.Items[0]; } }
            """),
        ("compound assignment to an element of an array field of a null object", """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static Holder Find(int k) => k > 0 ? new Holder() : null; public static int Run() { Find(1).Items[2] += 1; Find(0).Items[2] += 1; return 0; } }
            """),
        ("constants stored into fields and returned", """
            enum Mode { Idle, Run = 7 }
            class State { public int Count; public bool Done; public char Mark; public Mode Mode; public short Small; public long Wide; }
            abstract class Shape { public abstract int Sides { get; } public virtual bool Round => false; }
            sealed class Square : Shape { public override int Sides => 4; }
            sealed class Circle : Shape { public override int Sides => 0; public override bool Round => true; }
            public static class Program {
                static int MinusOne() => -1;
                static Mode Running() => Mode.Run;
                public static string Run() {
                    var s = new State { Count = 3 }; s.Count = -40000; s.Done = true; s.Mark = 'x'; s.Mode = Mode.Run; s.Small = -2; s.Wide = 5;
                    var sb = new StringBuilder().Append(s.Count).Append(s.Done).Append(s.Mark).Append(s.Mode).Append(s.Small).Append(s.Wide).Append(MinusOne()).Append(Running());
                    foreach (Shape sh in new Shape[] { new Square(), new Circle() }) sb.Append(' ').Append(sh.Sides).Append(sh.Round);
                    return sb.ToString(); } }
            """),
        ("a constant stored into a field of a null object", """
            class State { public int Count; }
            public static class Program { static State Find(int k) => k > 0 ? new State() : null; public static int Run() { Find(1).Count = 2; Find(0).Count = 2; return 0; } }
            """),
        ("results of inlined helpers held in their locals", """
            struct Rng { uint state; public Rng(uint s) { state = s; } public uint Next() { uint x = state; x ^= x << 13; x ^= x >> 17; x ^= x << 5; state = x; return x; } }
            public static class Program {
                static int Twice(int a) { int t = a * 2; return t; }
                static string Pick(int a) { string s = a > 0 ? "pos" : "neg"; return s; }
                public static string Run() {
                    var r = new Rng(7); long acc = 0; var sb = new StringBuilder();
                    for (int i = 0; i < 5; i++) { uint roll = r.Next(); acc += roll % 97 + (roll & 7); int t = Twice(i) + Twice(Twice(i)); acc += t; sb.Append(Pick(i - 2)); }
                    return acc + sb.ToString(); } }
            """),
        ("values duplicated on the stack", """
            class Node { public Node Next; public int Value; }
            public static class Program {
                static int Seven() => 7;
                public static string Run() {
                    int a, b; long l1, l2; double d1; string s1; var sb = new StringBuilder(); var arr = new int[3];
                    for (int i = 0; i < 3; i++) {
                        a = b = i * 3 + Seven(); l1 = l2 = (long)a << 33; d1 = arr[i] = a - 1;
                        s1 = (i > 0 ? "x" + i : null) ?? "none";
                        var n = new Node { Value = i }; n.Next = n; n.Next.Next.Value += a;
                        sb.Append(a + b).Append(' ').Append(l1 - l2).Append(' ').Append(d1).Append(' ').Append(s1).Append(' ').Append(n.Value).Append(';'); }
                    return sb.Append(string.Join(",", arr)).ToString(); } }
            """),
        ("array initialisers and stores at constant indexes", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                for (int i = 0; i < 3; i++) {
                    var ints = new[] { i & 7, i * 3, -i, int.MaxValue }; var bytes = new byte[] { (byte)i, 200 }; uint[] us = { 4000000000u, (uint)i };
                    ints[3] = 42; object boxed = ints; ((int[])boxed)[0] = i + 100;
                    sb.Append(string.Join(",", ints)).Append(' ').Append(string.Join(",", bytes)).Append(' ').Append(string.Join(",", us)).Append(';'); }
                return sb.ToString(); } }
            """),
        ("a store at a constant index outside the array", """
            public static class Program { public static int Run() { var a = new int[3]; a[2] = 1; a[3] = 1; return a[2]; } }
            """),
        ("a store at a constant index of a null array", """
            public static class Program { static int[] Make(int n) => n > 0 ? new int[n] : null; public static int Run() { Make(2)[0] = 1; Make(0)[0] = 1; return 0; } }
            """),
        ("xorshift steps", """
            public static class Program { public static string Run() {
                uint x = 2463534242u; int y = -12345; int z = 99; var sb = new StringBuilder();
                for (int i = 0; i < 4; i++) {
                    x ^= x << 13; x ^= x >> 17; x ^= x << 5;
                    y ^= y << 7; y ^= (int)((uint)y >> 9); y ^= y >> 3; z ^= y << 2;
                    sb.Append(x).Append(' ').Append(y).Append(' ').Append(z).Append(';'); }
                return sb.ToString(); } }
            """),
        ("branches on masked bits", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder(); int flags = 0;
                for (int i = -3; i < 40; i += 5) {
                    if ((i & 7) == 0) sb.Append('z'); else sb.Append('n');
                    if ((i & int.MinValue) != 0) sb.Append('-');
                    bool odd = (i & 1) != 0; flags |= odd ? 2 : 4; int m = i & 3; if (m != 0) sb.Append(m); }
                return sb.Append(flags).ToString(); } }
            """),
        ("branches on a field against a constant", """
            class Unit { public int Health; public short Level; public char Grade; }
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                foreach (var h in new[] { int.MinValue, -1, 0, 1, 49, 50, 51, int.MaxValue }) {
                    var u = new Unit { Health = h, Level = (short)(h & 0x7FFF), Grade = (char)('a' + (h & 3)) };
                    if (u.Health > 50) sb.Append('>'); if (u.Health <= 0) sb.Append('!'); if (u.Health < 1) sb.Append('<'); if (u.Health >= 49) sb.Append('=');
                    if (u.Health > int.MaxValue - 1) sb.Append('M'); if (u.Health <= int.MaxValue) sb.Append('m'); if (u.Health < int.MinValue + 1) sb.Append('N');
                    if (u.Level > 100) sb.Append('L'); if (u.Grade >= 'c') sb.Append('G');
                    sb.Append(' '); }
                return sb.ToString(); } }
            """),
        ("float dot products of three terms", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } public static float Dot(V a, V b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z; }
            class Body { public float[] W = { 0.5f, -2f, 3f }; public V P = new V(1e-39f, 3e38f, -0f); }
            public static class Program { public static string Run() {
                var sb = new StringBuilder(); var h = new Body();
                float[] xs = { 1.1f, -2.5f, 3.25f, 0.75f, -0f, 1e-39f, 3e38f, 0.1f, 16777217f, -7.25f, 2f, 0.3f, float.NaN, float.PositiveInfinity, 5f, -1f, 0.5f, 7f };
                for (int i = 0; i < xs.Length; i++) {
                    float a = xs[i % xs.Length], b = xs[(i + 1) % xs.Length], c = xs[(i + 2) % xs.Length], d = xs[(i + 3) % xs.Length], e = xs[(i + 4) % xs.Length], f = xs[(i + 5) % xs.Length];
                    float r = a * b + c * d + e * f; float same = a * a + a * a + a * a; float nested = a * b + (c * d + e * f);
                    float mixed = h.W[0] * a + h.W[1] * b + h.W[2] * c; float withField = h.P.X * a + h.P.Y * b + h.P.Z * c;
                    sb.Append(r.ToString("R")).Append(' ').Append(same.ToString("R")).Append(' ').Append(nested.ToString("R")).Append(' ')
                      .Append(mixed.ToString("R")).Append(' ').Append(withField.ToString("R")).Append(' ').Append(V.Dot(new V(a, b, c), new V(d, e, f)).ToString("R")).Append(';');
                    a = a * b + a * c + a * d; sb.Append(a.ToString("R")).Append(';');
                }
                return sb.ToString(); } }
            """),
        ("type patterns branched on", """
            interface IScored { int Score { get; } }
            class Unit { public int Hp = 3; }
            class Boss : Unit, IScored { public int Score => Hp * 10; }
            struct Token : IScored { public int Score => 1; }
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                object[] things = { new Unit(), new Boss(), null, "text", 42, new Token(), new List<int> { 1 }, new Boss { Hp = 0 } };
                int total = 0;
                for (int i = 0; i < things.Length; i++) {
                    var x = things[i];
                    if (x is IScored s) total += s.Score;
                    if (x is Unit u && u.Hp > 0) sb.Append('u').Append(u.Hp);
                    if (!(x is string str)) sb.Append('-'); else sb.Append(str.Length);
                    sb.Append(x is IDisposable ? 'd' : x is IEnumerable<int> e ? (char)('0' + e.Count()) : '.');
                    if (x is Boss { Hp: 0 }) sb.Append('!');
                }
                return sb.Append(' ').Append(total).ToString(); } }
            """),
        ("conversions between int32, float and double", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                foreach (var d in new[] { 0.0, -0.0, 2.5, -2.5, 1e10, -1e10, 3e38, 1e39, 1e19, -1e19, double.NaN, double.PositiveInfinity, double.NegativeInfinity, 1e-320 }) {
                    float f = (float)d; int i = (int)d; long l = (long)d; int fi = (int)f; double back = f;
                    sb.Append(f.ToString("R")).Append(' ').Append(i).Append(' ').Append(l).Append(' ').Append(fi).Append(' ').Append(back.ToString("R")).Append(';'); }
                foreach (var n in new[] { 0, -1, 16777217, int.MaxValue, int.MinValue }) { float f = n; double d = f * 0.5f; sb.Append(f.ToString("R")).Append(' ').Append(d.ToString("R")).Append(';'); }
                return sb.ToString(); } }
            """),
        ("int32 constants on the left of commutative operations", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                foreach (var x in new[] { -7, 0, 13, int.MinValue, int.MaxValue }) {
                    sb.Append(1 + x).Append(' ').Append(3 * x).Append(' ').Append(0xFF & x).Append(' ').Append(8 | x).Append(' ').Append(5 ^ x).Append(' ').Append(10 - x).Append(' ').Append(100 / (x | 1)).Append(';');
                    long w = 2 + x; sb.Append(w).Append(unchecked(-1 * x)).Append(';'); }
                return sb.ToString(); } }
            """),
        ("loops bounded by the length of a local array and of an array field", """
            class Holder { public int[] Items = { 4, 5, 6 }; public string[] Names = { "a", "b" }; public float[] Empty = new float[0]; }
            public static class Program { public static string Run() {
                var h = new Holder(); var sb = new StringBuilder(); int[] local = { 1, 2, 3, 4 }; object[] covariant = new string[] { "x", "y" };
                for (int i = 0; i < local.Length; i++) sb.Append(local[i]);
                for (int i = 0; i < h.Items.Length; i++) { sb.Append(h.Items[i]); if (i == 1) h.Items = new int[] { 9, 9, 9, 9, 7 }; }
                for (int i = 0; i < h.Names.Length; i++) sb.Append(h.Names[i]);
                for (int i = 0; i < h.Empty.Length; i++) sb.Append('!');
                for (int i = -2; i < covariant.Length; i++) sb.Append(i);
                var grid = new int[2, 3]; for (int i = 0; i < grid.Length; i++) sb.Append(grid.Length);
                var word = "loop"; for (int i = 0; i < word.Length; i++) { sb.Append(word[i]); if (i == 1) word = "ab"; }
                for (int i = 0; i < "".Length; i++) sb.Append('!');
                return sb.ToString(); } }
            """),
        ("a branch on a field of a null object", """
            class Unit { public int Health; }
            public static class Program { static Unit Find(int k) => k > 0 ? new Unit() : null; public static int Run() { var u = Find(0); if (u.Health > 3) return 1; return 2; } }
            """),
        ("conditional expressions whose arms jump to the join", """
            class Unit { public int Health; public Unit Target; }
            public static class Program {
                static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
                static long Pick(long a, long b) => a >= b ? a : a == b - 1 ? 0 : b;
                static uint Wrap(uint a, uint b) => a > b ? a - b : a <= b / 2 ? b : a;
                static int Flags(int x) => (x & 4) != 0 ? 1 : (x & 8) == 0 ? x : 2;
                static string Name(Unit u) => u == null ? "none" : u.Target != null ? "aim" : u.Health > 50 ? "hale" : "weak";
                static float Soft(float f) => f < 0f ? 0f : f > 1f ? 1f : f;
                public static string Run() {
                    var sb = new StringBuilder(); var u = new Unit { Health = 60 };
                    foreach (var x in new[] { int.MinValue, -5, 0, 3, 4, 8, 12, 16, 200, 201, int.MaxValue }) {
                        int c = x < 0 ? -1 : x > 100 ? 1 : x; int h = x >> 1; h = h > 50 ? 50 : h; h = (h & 3) == 0 ? h : -h;
                        long l = (long)x * 3; uint w = (uint)x;
                        u.Health = x; u.Target = (x & 1) == 0 ? u : null;
                        sb.Append(Clamp(x & 1023, 16, 200)).Append(' ').Append(c).Append(' ').Append(h).Append(' ').Append(Pick(l + 1, 9)).Append(' ').Append(Pick(x + 0L, x + 1L)).Append(' ')
                          .Append(Wrap(w ^ 5u, 7u)).Append(' ').Append(Flags(x + 1)).Append(' ').Append(Name(x > 0 ? u : null)).Append(' ').Append(Soft(x / 10f)).Append(';'); }
                    sb.Append(Soft(float.NaN)).Append(Name(new Unit { Health = 51 }));
                    return sb.ToString(); } }
            """),
        ("virtual getters read in the arms of a conditional", """
            abstract class Shape { public abstract int Sides { get; } public abstract string Name { get; } }
            sealed class Square : Shape { int sides = 4; string name = "square"; public override int Sides => sides; public override string Name => name; }
            sealed class Hexagon : Shape { int sides = 6; string name = "hexagon"; public override int Sides => sides; public override string Name => name; }
            public static class Program { public static string Run() {
                var sb = new StringBuilder(); Shape[] shapes = { new Square(), new Hexagon(), null };
                for (int i = 0; i < 6; i++) {
                    var s = shapes[i % 3]; int n = s != null ? s.Sides : -1; string name = (i & 1) == 0 && s != null ? s.Name : "none";
                    int m = i > 2 ? s?.Sides ?? 0 : i; int k; if (s != null) { k = s.Sides; } else { k = 0; } string t; if (i > 3 && s != null) t = s.Name; else t = "-";
                    sb.Append(n).Append(name).Append(m).Append(k).Append(t).Append(' '); }
                return sb.ToString(); } }
            """),
        ("calls on a local that holds a new object", """
            sealed class Counter { int n; public void Hit(int k) { n += k; } public int Total() => n; public int Twice() => Total() * 2; }
            public static class Program { public static string Run() {
                var c = new Counter(); var sb = new StringBuilder();
                for (int i = 0; i < 5; i++) { c.Hit(i); sb.Append(c.Twice()).Append(' '); }
                return sb.Append(c.Total()).ToString(); } }
            """),
        ("calls on a local that a later store makes null", """
            sealed class Counter { public int Step(int k) => k + 1; }
            public static class Program { public static int Run() {
                var c = new Counter(); int s = 0;
                for (int i = 0; i < 3; i++) { s += c.Step(i); if (i == 1) c = null; }
                return s; } }
            """),
        ("calls on a local given a new object after another value", """
            sealed class Counter { public int Step(int k) => k + 1; }
            public static class Program {
                static Counter Find(int k) => k > 0 ? new Counter() : null;
                public static int Run() { var c = Find(0); int s = c.Step(1); c = new Counter(); return s + c.Step(2); } }
            """),
        ("calls on a local given a new object on one path only", """
            sealed class Counter { public int Step(int k) => k + 1; }
            public static class Program { public static int Run() {
                int s = 0;
                for (int i = 0; i < 3; i++) { var c = i < 2 ? new Counter() : null; s += c.Step(i); }
                return s; } }
            """),
        ("division by a constant zero", """
            public static class Program { static int Div(int a, int b) => a / b; public static int Run() { int s = 1; for (int i = 0; i < 3; i++) s += Div(s, 0); return s; } }
            """),
        ("remainder by a constant zero", """
            public static class Program { static uint Rem(uint a, uint b) => a % b; public static uint Run() => Rem(5u, 0u); }
            """),
        ("overflow of the smallest int32 divided by a constant minus one", """
            public static class Program { static int Div(int a, int b) => a / b; public static int Run() { int m = int.MinValue; return Div(m, -1); } }
            """),
        ("overflow of the smallest int32 modulo a constant minus one", """
            public static class Program { static int Rem(int a, int b) => a % b; public static int Run() { int m = int.MinValue; return Rem(m, -1); } }
            """),
        ("linked lists walked to their null end, with the branch on the loaded reference as a loop's condition and in its body", """
            sealed class Node { public int Value; public Node Next; public Node(int v, Node n) { Value = v; Next = n; } }
            public static class Program {
                static int Length(Node n) { int k = 0; for (; n != null; n = n.Next) k++; return k; }
                static int Last(Node n) { while (n.Next != null) n = n.Next; return n.Value; }
                static int Skip(Node n) { int s = 0; while (true) { var m = n.Next; if (m == null) return s; s += m.Value; n = m; } }
                public static string Run() {
                    Node list = null; for (int i = 1; i <= 5; i++) list = new Node(i * i, list);
                    var r = $"{Length(list)} {Length(null)} {Last(list)} {Skip(list)} {Skip(new Node(7, null))}";
                    try { r += Last(null); } catch (NullReferenceException) { r += " null"; }
                    return r; } }
            """),
        ("arguments moved into place two at a time, and a frameless getter's result moved on at once", """
            abstract class Shape { public abstract int Size { get; } }
            sealed class Square : Shape { readonly int side; public Square(int s) { side = s; } public override int Size => side; }
            sealed class Circle : Shape { readonly int radius; public Circle(int r) { radius = r; } public override int Size => radius * 3; }
            public static class Program {
                static int Hanoi(int from, int to, int n, int depth) { if (n == 0) return depth; int other = 3 - from - to; return Hanoi(from, other, n - 1, depth + 1) * 3 + Hanoi(other, to, n - 1, depth) % 7 + from * 10 + to; }
                static long Spread(Shape[] shapes) { long t = 0; foreach (var s in shapes) { int x = s.Size; int y = x; int z = y; t = t * 31 + x + y * 2 + z * 5; } return t; }
                public static string Run() => Hanoi(0, 2, 6, 0) + " " + Spread(new Shape[] { new Square(2), new Circle(5), new Square(7), new Circle(1) }); }
            """),
        ("int32 fields added a constant to in place: counters up and down, past int.MaxValue, the new value read, a struct's field through its box, a null object", """
            struct Tally { public int N; public int Bump() { N += 3; return N; } }
            sealed class Counter { public int Count, Misses; public byte Small; public long Big; public Counter Next;
                public int Hit(int k) { Count++; Misses -= 2; Small++; Big += 5; if (k > 2) Count += 1000; return ++Count; } }
            public static class Program {
                public static string Run() {
                    var c = new Counter { Next = new Counter { Count = int.MaxValue - 1 } }; var r = new List<int>();
                    for (int k = 0; k < 5; k++) { r.Add(c.Hit(k)); c.Next.Count++; }
                    object box = new Tally(); var t = (Tally)box; r.Add(t.Bump()); r.Add(t.Bump());
                    Counter none = null;
                    try { none.Count++; } catch (NullReferenceException) { r.Add(-1); }
                    return string.Join(",", r) + $" {c.Count} {c.Misses} {c.Small} {c.Big} {c.Next.Count}"; } }
            """),
        ("null-conditional reference field loads: of null and of an object, into another slot and into the one read, in a loop and as an argument", """
            sealed class Node { public string Name; public Node Next; public Node(string n, Node next) { Name = n; Next = next; } }
            public static class Program {
                static string Show(Node n) => n == null ? "-" : n.Name;
                static int Hops(Node n) { int k = 0; while (n != null) { n = n?.Next; k++; } return k; }
                public static string Run() {
                    var list = new Node("a", new Node("b", new Node("c", null)));
                    Node none = null;
                    var sb = new StringBuilder();
                    sb.Append(Show(list?.Next)).Append(Show(none?.Next)).Append(list?.Name).Append(none?.Name ?? "0").Append(Hops(list)).Append(Hops(null));
                    for (var n = list; n != null; n = n.Next) { var after = n?.Next; sb.Append(Show(after)).Append(Show(after?.Next?.Next)); }
                    return sb.ToString(); } }
            """),
        ("receivers moved into place right before calls: recursion, virtual calls, a null receiver and a callee that throws", """
            abstract class Shape { public abstract int Area(int scale); public virtual string Name() => "shape"; }
            sealed class Square : Shape { public int Side = 3; public override int Area(int scale) => scale <= 0 ? 0 : Side * Side + Area(scale - 1); public override string Name() => "square"; }
            sealed class Line : Shape { public override int Area(int scale) => scale > 5 ? throw new ArgumentException("long") : scale * 0 + Area(scale + 1); }
            sealed class Permuter { readonly int[] v = { 1, 2, 3, 4 }; public int Count; public long Weight;
                public void Permute(int n) { Count++; Weight += v[0] * 10 - v[v.Length - 1]; if (n == 0) return; Permute(n - 1);
                    for (int k = n - 1; k >= 0; k--) { Swap(n - 1, k); Permute(n - 1); Swap(n - 1, k); } }
                void Swap(int a, int b) { int t = v[a]; v[a] = v[b]; v[b] = t; } }
            public static class Program {
                static string Try(Func<string> f) { try { return f(); } catch (Exception e) { return e.GetType().Name; } }
                public static string Run() {
                    var p = new Permuter(); p.Permute(4); Shape[] shapes = { new Square(), new Line(), null };
                    var sb = new StringBuilder().Append(p.Count).Append(' ').Append(p.Weight);
                    for (int i = 0; i < shapes.Length; i++) { var s = shapes[i]; sb.Append(' ').Append(Try(() => s.Name() + s.Area(i + 2))); }
                    Permuter none = null;
                    return sb.Append(' ').Append(Try(() => { none.Permute(1); return "ran"; })).ToString(); } }
            """),
        ("new objects filled by the stores of their constructors: scalar, reference and self fields, null, nesting, a base's stores, stores cut by other code", """
            sealed class Pair { public readonly int X; public readonly double Y; public Pair(int x, double y) { X = x; Y = y; } }
            sealed class Node { public readonly Node L, R; public readonly string Name; public Node Self;
                public Node(Node l, Node r, string name) { L = l; R = r; Name = name; Self = this; }
                public int Count() => 1 + (L == null ? 0 : L.Count()) + (R == null ? 0 : R.Count()); }
            class Base { public int A; public object O; public Base(int a, object o) { A = a; O = o; } }
            sealed class Derived : Base { public long B; public Derived(int a, long b) : base(a, "base") { B = b; } }
            sealed class Cut { public int P, Q, R; public Cut(int p, int q) { P = p; Q = p > q ? p - q : q; R = P + Q; } }
            sealed class Once { public int V; public Once(int v) { V = v; V = V * 2 + 1; } }
            public static class Program {
                static Node Make(int d) => d == 0 ? new Node(null, null, "leaf") : new Node(Make(d - 1), Make(d - 1), "n" + d);
                public static string Run() {
                    var sb = new StringBuilder();
                    object stale = "stale";
                    for (int i = -1; i < 3; i++) { var p = new Pair(i * 7, i * 0.5); sb.Append(p.X).Append(' ').Append(p.Y.ToString("R")).Append(';'); stale = p; }
                    var t = Make(3);
                    sb.Append(t.Count()).Append(' ').Append(t.L.R.Name).Append(' ').Append(ReferenceEquals(t.Self, t)).Append(' ').Append(t.L.L.L.L == null);
                    var d = new Derived(5, 1L << 40);
                    sb.Append(' ').Append(d.A).Append(' ').Append(d.O).Append(' ').Append(d.B);
                    var c = new Cut(3, 9); var c2 = new Cut(9, 3);
                    sb.Append(' ').Append(c.P).Append(c.Q).Append(c.R).Append(' ').Append(c2.P).Append(c2.Q).Append(c2.R);
                    sb.Append(' ').Append(new Once(4).V).Append(' ').Append(stale is Pair);
                    return sb.ToString(); } }
            """));

    /// <summary>
    /// Some rows end in an exception that leaves Run, so an exception is an outcome to be matched
    /// and not a failure by itself. Zero divisors reach the division through a helper such as
    /// Div(s, 0), because the C# compiler rejects a division by a literal zero; the constant
    /// becomes visible to the translator only once the helper is inlined. Null receivers come from
    /// a method such as Find(0) for a similar effect: the value is null at run time while the call
    /// site looks ordinary. A new row should keep the failing value hidden from the C# compiler in
    /// the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The name has no part in the run. It identifies the row in the test output, and this
        // check is the parameter's one use in the method; without a use, xUnit's analyzer reports
        // an unused theory parameter.
        Assert.NotNull(name);
        // Side effects before a fault count as much as the fault. In the bool[] row, `for (at = 4;
        // at < 20; at += 3)` over ten flags stores at 4 and 7, throws at 10, and the program then
        // prints `at` as 10 and the number of flags set. With a step of -2 from 9 it stores at 9,
        // 7, 5, 3 and 1 and stops at -1. A looping store instruction must therefore leave both the
        // index and the array as the single steps would. In the Counter row, c becomes null in the
        // second pass, so the third call has to throw.
        Differential.AssertSame(source);
    }

    /// <summary>
    /// Inlined bodies whose locals are renamed to the storage they end in, with fused instructions
    /// among them: the dot product reads slots beyond A, B and C, which a rename must see.
    /// </summary>
    public static TheoryData<string, string> RenamedAcrossFusion => Programs.Table(
        ("a local read by the last term of a dot product", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static void F(ref V p, V a, V b) { float x = a.X * 2f; float y = a.X * b.X + a.Y * b.Y + x * b.Z; p = new V(x, y, 0f); }
                public static string Run() { var sb = new StringBuilder(); var p = new V();
                    for (int i = 1; i <= 3; i++) { F(ref p, new V(i, 2, 3), new V(4, 5, 6)); sb.Append(p.X).Append(' ').Append(p.Y).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("a local read by the middle term of a dot product", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static void F(ref V p, V a, V b) { float x = a.X * 2f; float y = a.X * b.X + x * b.Y + a.Z * b.Z; p = new V(x, y, 0f); }
                public static string Run() { var sb = new StringBuilder(); var p = new V();
                    for (int i = 1; i <= 3; i++) { F(ref p, new V(i, 2, 3), new V(4, 5, 6)); sb.Append(p.X).Append(' ').Append(p.Y).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("locals read by every operand of a dot product", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static void F(ref V p, V a) { float x = a.X + 1f; float y = a.Y - 1f; float z = x * y + y * x + x * x; p = new V(x, y, z); }
                public static string Run() { var sb = new StringBuilder(); var p = new V();
                    for (int i = 0; i < 4; i++) { F(ref p, new V(i, i * 2, 0)); sb.Append(p.X).Append(' ').Append(p.Y).Append(' ').Append(p.Z).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("a dot product of inlined getters stored to a struct field of an object", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } public float Len2 => X * X + Y * Y + Z * Z; public V Scale(float k) => new V(X * k, Y * k, Z * k); }
            class Body { public V Pos; public float Energy; }
            public static class Program {
                static void Step(Body b, V v) { float k = v.Len2; var s = v.Scale(0.5f); float e = s.X * v.X + s.Y * k + s.Z * v.Z; b.Pos = new V(k, e, s.Z); b.Energy += e; }
                public static string Run() { var b = new Body(); var sb = new StringBuilder();
                    for (int i = 0; i < 3; i++) { Step(b, new V(i, 1, -i)); sb.Append(b.Pos.X).Append(' ').Append(b.Pos.Y).Append(' ').Append(b.Pos.Z).Append(' ').Append(b.Energy).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("locals computed through conversions and a float division", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static void F(ref V p, int i, double d, float q) { float x = i; float y = (float)d / q; float z = (float)(int)(x * 1.5f); p = new V(x, y, z); }
                public static string Run() { var sb = new StringBuilder(); var p = new V();
                    foreach (var q in new[] { 2f, 0f, -0f, float.NaN }) for (int i = -2; i <= 2; i++) {
                        F(ref p, i * 1000003, i * 0.1, q); sb.Append(p.X.ToString("R")).Append(' ').Append(p.Y.ToString("R")).Append(' ').Append(p.Z.ToString("R")).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("a converted local read by a dot product", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static void F(ref V p, V a, int n) { float k = n; float d = a.X * k + a.Y * a.Y + k * a.Z; p = new V(k, d, (float)(double)k); }
                public static string Run() { var sb = new StringBuilder(); var p = new V();
                    for (int n = -3; n <= 3; n++) { F(ref p, new V(n, 0.5f, 2), n * 7); sb.Append(p.X).Append(' ').Append(p.Y).Append(' ').Append(p.Z).Append(';'); }
                    return sb.ToString(); } }
            """),
        ("conditional arms and a dot product into a returned struct", """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } }
            public static class Program {
                static V Mix(V a, V b, bool flip) { float w = flip ? -a.X : a.X; float d = w * b.X + a.Y * b.Y + a.Z * w; return new V(w, d, d * 2f); }
                public static string Run() { var sb = new StringBuilder(); var acc = new V(1, 1, 1);
                    for (int i = 0; i < 4; i++) { acc = Mix(acc, new V(0.5f, i, 2), (i & 1) == 0); sb.Append(acc.X).Append(' ').Append(acc.Y).Append(' ').Append(acc.Z).Append(';'); }
                    return sb.ToString(); } }
            """));

    /// <summary>Bodies that only read or write a field, inlined where they are called, also when they take arguments they do not use.</summary>
    public static TheoryData<string, string> InlinedAccessors => Programs.Table(
        ("a virtual method behind a guard that returns a field and ignores its argument", """
            sealed class Items<T> { T[] items = new T[4]; public int Count { get; private set; } public T this[int index] => items[index];
                public void Add(T item) { if (Count == items.Length) { var larger = new T[items.Length * 2]; for (int k = 0; k < Count; k++) larger[k] = items[k]; items = larger; } items[Count++] = item; } }
            sealed class Variable { public readonly Items<Constraint> Constraints = new Items<Constraint>(); public Constraint DeterminedBy; }
            sealed class Strength { public static readonly Strength Required = new Strength(0); readonly int level; Strength(int l) { level = l; } public bool IsStrongerThan(Strength o) => level < o.level; }
            abstract class Constraint { protected Constraint(Strength s) { Strength = s; } public Strength Strength { get; } public abstract Variable Output { get; } public abstract int InputCount { get; } public abstract Variable Input(int index);
                public void Attach() { for (int k = 0; k < InputCount; k++) Input(k).Constraints.Add(this); Output.Constraints.Add(this); Constraint current = Output.DeterminedBy; if (current == null || Strength.IsStrongerThan(current.Strength)) Output.DeterminedBy = this; } }
            sealed class Eq : Constraint { readonly Variable s, t; public Eq(Variable s, Variable t) : base(Strength.Required) { this.s = s; this.t = t; } public override Variable Output => t; public override int InputCount => 1; public override Variable Input(int i) => s; }
            sealed class Stay : Constraint { readonly Variable v; public Stay(Variable v) : base(Strength.Required) { this.v = v; } public override Variable Output => v; public override int InputCount => 0; public override Variable Input(int i) => throw new ArgumentOutOfRangeException(); }
            public static class Program { public static string Run() {
                var vs = new Items<Variable>(); for (int k = 0; k <= 10; k++) vs.Add(new Variable());
                for (int k = 0; k < 10; k++) new Eq(vs[k], vs[k + 1]).Attach();
                new Stay(vs[10]).Attach();
                return vs.Count + " " + vs[3].Constraints.Count + " " + vs[10].Constraints.Count; } }
            """),
        ("a setter-shaped method with a second argument", """
            sealed class Cell { public int V; public void Put(int v, int unused) { V = v; } public int Get(int unused) => V; }
            public static class Program { public static string Run() { var c = new Cell(); int s = 0; for (int i = 0; i < 4; i++) { c.Put(i * 3, 99); s += c.Get(7); } return s + " " + c.V; } }
            """));

    /// <summary>
    /// The first row depends on calls being counted exactly. Eleven variables are joined by ten Eq
    /// constraints, and each Attach adds the constraint to its input and to its output, so vs[3]
    /// gets one from Eq number 2 and one from Eq number 3. vs[10] gets one from the last Eq and one
    /// from Stay, and the result is "11 2 2". Stay.Input throws when called, but its InputCount is
    /// 0, so the loop must not reach it. The item list starts with four places and doubles to 8 and
    /// 16, which replaces its array while getters over it are inlined.
    /// </summary>
    [Theory]
    [MemberData(nameof(InlinedAccessors))]
    public void Inlined_accessors_run_like_native(string name, string source)
    {
        Assert.NotNull(name);
        // The second row shows why unused arguments matter. Put(i * 3, 99) must store its first
        // argument and drop the second, and Get(7) must return the field and not its argument.
        // With i from 0 to 3 the stored values are 0, 3, 6 and 9, so s is 18 and the program
        // returns "18 9". Taking the wrong slot as the stored value would bring 99 into the sum,
        // and taking the argument as the result would bring in 7.
        Differential.AssertSame(source);
    }

    /// <summary>
    /// A rename makes an inlined local live in the slot where its value ends up, here a field of
    /// the struct being built. Every later read of that local has to follow to the new slot. A dot
    /// product has six float operands, so the local may sit in any of them, and an operand left out
    /// of the rename would read a slot that no longer receives the value. The rows place the local
    /// in the last term, in the middle term and in all three, and also pass it through conversions,
    /// conditional arms and inlined getters.
    /// </summary>
    [Theory]
    [MemberData(nameof(RenamedAcrossFusion))]
    public void Locals_renamed_across_fused_instructions_run_like_native(string name, string source)
    {
        Assert.NotNull(name);
        // The first row returns "2 26;4 42;6 58;". For i = 1 the local x is 1 * 2 = 2, and y is 1
        // * 4 + 2 * 5 + 2 * 6 = 26, so a stale x changes the second number and leaves the first
        // one right. In the row with conditional arms, acc starts as (1, 1, 1) and the first pass
        // flips: w is -1, d is -1 * 0.5 + 1 * 0 + 1 * -1 = -1.5, and the result is (-1, -1.5, -3).
        // There w is read twice by the same dot product, once in the first term and once in the
        // last.
        Differential.AssertSame(source);
    }

    /// <summary>
    /// Tiny methods whose translation is one of the fused instructions, listed in full: the listing
    /// shows that the fusion happened, and any change of the code the translator emits for them.
    /// </summary>
    public static TheoryData<string, string, string> FusedListings => new()
    {
        { "a*b + c*d + e*f on floats as one instruction",
            """
            public static class Program { public static float F(float a, float b, float c, float d, float e, float f) => a * b + c * d + e * f; }
            """,
            """
            Program::F: frame 11, arguments 6, evaluation from s6, cleared s6+0
            0 Dot3F out s6, s0, s1, s2, s3 s4 s5 IL_000C
            1 Ret s6 IL_000D
            2 Throw s-1 IL_000D
            """ },
        { "a new object and its constructor's field stores as one instruction, the stores kept for jumps",
            """
            sealed class Pair { public readonly int X; public readonly object Y; public Pair(int x, object y) { X = x; Y = y; } }
            public static class Program { public static object F(int a, object b) => new Pair(a, b); }
            """,
            """
            Program::F: frame 10, arguments 2, evaluation from s3, cleared s2+0
            0 NewScriptObject out s2, n 2, [Pair] IL_0002
            1 StFldScalar s2, s0, +0 IL_0002 < Pair::.ctor IL_0008
            2 StFld s2, s1, +1 IL_0002 < Pair::.ctor IL_000F
            3 Ret s2 IL_0007
            4 Throw s-1 IL_0007
            """ },
        { "a null-conditional field load as one instruction in place of its test, the sequence kept behind it",
            """
            sealed class Node { public Node Next; }
            public static class Program { internal static void F(Node n, Node into) { into.Next = n?.Next; } }
            """,
            """
            Program::F: frame 6, arguments 2, evaluation from s2, cleared s2+0
            0 MovRef out s2, s1 IL_0002
            1 LdFldOrNull out s3, s0, +0, -> 5 IL_0002
            2 LdNull out s3 IL_0004
            3 Br -> 5 IL_0005
            4 LdFld out s3, s0, +0 IL_0008
            5 StFld s2, s3, +0 IL_000D
            6 RetVoid IL_0012
            7 Throw s-1 IL_0012
            """ },
        { "a move and the jump after it as one instruction",
            """
            public static class Program { public static int F(int a, int b) { int r = a > b ? 1 : b; return r * 3; } }
            """,
            """
            Program::F: frame 6, arguments 2, evaluation from s2, cleared s2+0
            0 BgtI s0, s1, -> 3 IL_0002
            1 MovBr out s2, s1, -> 4 IL_0005
            2 Br -> 4 IL_0005
            3 LdcI4 out s2, kind Int32, #1 IL_0008
            4 MulImmI out s2, s2, #3 IL_0009
            5 Ret s2 IL_000A
            6 Throw s-1 IL_000A
            """ },
        { "a field load fused with the int32 element load after it",
            """
            class H { public int[] Items; } public static class Program { internal static int F(H h, int i) => h.Items[i]; }
            """,
            """
            Program::F: frame 6, arguments 2, evaluation from s2, cleared s2+0
            0 LdFldElemI4 out s2, s0, +0 IL_0001
            1 LdElemI4 out s2, s2, s1, element Int32, [System.Int32] IL_0007
            2 Ret s2 IL_0008
            3 Throw s-1 IL_0008
            """ },
        { "an int32 element of a field added to in place",
            """
            class H { public int[] Items; } public static class Program { internal static void F(H h, int i, int x) { h.Items[i] += x; } }
            """,
            """
            Program::F: frame 8, arguments 3, evaluation from s3, cleared s3+0
            0 LdFldElemAddI out s3, s0, +0 IL_0001
            1 LdElemaInd out s3 s4, s3, s1, [System.Int32] IL_0007
            2 AddI out s4, s4, s2 IL_000F
            3 StInd s3, s4, kind Int32, [System.Int32] IL_0010
            4 RetVoid IL_0011
            5 Throw s-1 IL_0011
            """ },
        { "an int32 element of a field added to from an element of another field",
            """
            class H { public int[] A; public int[] B; } public static class Program { internal static void F(H h, H g, int i, int j) { h.A[i] += g.B[j]; } }
            """,
            """
            Program::F: frame 10, arguments 4, evaluation from s4, cleared s4+0
            0 LdFldElemAddFldElemI4 out s4, s0, +0 IL_0001
            1 LdElemaInd out s4 s5, s4, s2, [System.Int32] IL_0007
            2 LdFldElemI4 out s6, s1, +1 IL_000F
            3 LdElemI4 out s6, s6, s3, element Int32, [System.Int32] IL_0015
            4 AddI out s5, s5, s6 IL_0016
            5 StInd s4, s5, kind Int32, [System.Int32] IL_0017
            6 RetVoid IL_0018
            7 Throw s-1 IL_0018
            """ },
        { "field loads moved past the index arithmetic and fused with the bool[] load and the constant bool[] store after them",
            """
            class H { public bool[] Flags; } public static class Program { internal static void F(H h, int i, int x) { if (h.Flags[i + 1]) h.Flags[i - x] = false; } }
            """,
            """
            Program::F: frame 8, arguments 3, evaluation from s3, cleared s3+0
            0 AddImmI out s4, s1, #1 IL_0008
            1 LdFldElemBool out s3, s0, +0 IL_0001
            2 LdElemBool out s3, s3, s4, element Byte, [System.Byte] IL_0009
            3 BrFalseI s3, -> 7 IL_000A
            4 SubI out s4, s1, s2 IL_0014
            5 LdFldStElemBoolImm out s3, s0, +0 IL_000D
            6 StElemBoolImm s3, s4, out s5, element SByte, #0, [System.SByte] IL_0016
            7 RetVoid IL_0017
            8 Throw s-1 IL_0017
            """ },
        { "a loop of constant stores into a bool[] as one instruction",
            """
            public static class Program { internal static void F(bool[] a, int n) { for (int m = n + n; m < 5000; m += n) a[m] = true; } }
            """,
            """
            Program::F: frame 8, arguments 2, evaluation from s3, cleared s2+1
            0 AddI out s2, s1, s1 IL_0002
            1 Br -> 4 IL_0004
            2 StElemBoolImmLoop s0, inout s2, out s5, element SByte, #1, [System.SByte] IL_0009
            3 AddI out s2, s2, s1 IL_000C
            4 BltImmI s2, #5000, -> 2 IL_0014
            5 RetVoid IL_0016
            6 Throw s-1 IL_0016
            """ },
        { "the constant index of an int32 element store fused with the store",
            """
            public static class Program { public static void F(int[] a, int x) { a[2] = x; } }
            """,
            """
            Program::F: frame 7, arguments 2, evaluation from s2, cleared s2+0
            0 StElemI4Const out s3, #2 IL_0003
            1 StElemI4 s0, s3, s1, element Int32, [System.Int32] IL_0003
            2 RetVoid IL_0004
            3 Throw s-1 IL_0004
            """ },
        { "a loop bounded by the length of an array field",
            """
            class H { public int[] Items; } public static class Program { internal static int F(H h) { int s = 0; for (int i = 0; i < h.Items.Length; i++) s += i; return s; } }
            """,
            """
            Program::F: frame 7, arguments 1, evaluation from s3, cleared s1+2
            0 LdcI4 out s1, kind Int32, #0 IL_0001
            1 LdcBr out s2, #0, kind Int32, -> 5 IL_0003
            2 Br -> 5 IL_0004
            3 AddI out s1, s1, s2 IL_0008
            4 AddImmI out s2, s2, #1 IL_000C
            5 LdFldBltLen out s4, s0, +0 IL_0010
            6 BltLen s2, s4, -> 3 IL_0015
            7 Ret s1 IL_001A
            8 Throw s-1 IL_001A
            """ },
        { "a loop bounded by the length of a string",
            """
            public static class Program { public static int F(string t) { int s = 0; for (int i = 0; i < t.Length; i++) s += t[i]; return s; } }
            """,
            """
            Program::F: frame 8, arguments 1, evaluation from s3, cleared s1+2
            0 LdcI4 out s1, kind Int32, #0 IL_0001
            1 LdcBr out s2, #0, kind Int32, -> 6 IL_0003
            2 Br -> 6 IL_0004
            3 StrChar out s4, s0, s2 IL_0009
            4 AddI out s1, s1, s4 IL_000E
            5 AddImmI out s2, s2, #1 IL_0012
            6 BltStrLen s2, s0, -> 3 IL_0016
            7 Ret s1 IL_001E
            8 Throw s-1 IL_001E
            """ },
        { "a branch on a field against a constant",
            """
            class U { public int Hp; } public static class Program { internal static int F(U u) => u.Hp >= 10 ? 1 : 2; }
            """,
            """
            Program::F: frame 5, arguments 1, evaluation from s1, cleared s1+0
            0 BgeImmFld s0, +0, #10, -> 2 IL_0001
            1 RetImm #2 IL_000B
            2 RetImm #1 IL_000D
            3 Throw s-1 IL_000D
            """ },
        { "a branch on masked bits",
            """
            public static class Program { public static int F(int x) => (x & 4) != 0 ? 7 : 9; }
            """,
            """
            Program::F: frame 5, arguments 1, evaluation from s1, cleared s1+0
            0 BrTrueAndImmI s0, #4, -> 2 IL_0002
            1 RetImm #9 IL_0007
            2 RetImm #7 IL_0009
            3 Throw s-1 IL_0009
            """ },
        { "a receiver moved into place and the call after it as one instruction, the call kept for jumps to it",
            """
            public sealed class Program { int count; internal void F(int n) { count++; if (n > 0) F(n - 1); } }
            """,
            """
            Program::F: frame 7, arguments 2, evaluation from s2, cleared s2+0
            0 LdFldAddImmI out s3, s0, +0 IL_0002
            1 AddImmI out s3, s3, #1 IL_0008
            2 StFldScalar s0, s3, +0 IL_0009
            3 BleImmI s1, #0, -> 7 IL_0010
            4 AddImmI out s3, s1, #-1 IL_0015
            5 MovRefCall out s2, s0 IL_0016
            6 Call args s2, flag 0, [Program::F] IL_0016
            7 RetVoid IL_001B
            8 Throw s-1 IL_001B
            """ },
        { "x ^ (x << c) as one instruction",
            """
            public static class Program { public static int F(int x) => x ^ (x << 13); }
            """,
            """
            Program::F: frame 6, arguments 1, evaluation from s1, cleared s1+0
            0 XorShlImmI out s1, s0, #13 IL_0005
            1 Ret s1 IL_0006
            2 Throw s-1 IL_0006
            """ },
        { "an int64 plus a widened int32 as one instruction",
            """
            public static class Program { public static long F(long a, int b) => a + b; }
            """,
            """
            Program::F: frame 6, arguments 2, evaluation from s2, cleared s2+0
            0 AddLI out s2, s0, s1 IL_0003
            1 Ret s2 IL_0004
            2 Throw s-1 IL_0004
            """ },
        { "a type pattern that jumps when the test fails",
            """
            class U { public int Hp; } public static class Program { internal static int F(object o) { if (o is U u) return u.Hp; return -1; } }
            """,
            """
            Program::F: frame 5, arguments 1, evaluation from s2, cleared s1+1
            0 IsInstBrFalse out s1, s0, -> 3, [U] IL_0001
            1 LdFldScalar out s2, s1, +0 IL_000B
            2 Ret s2 IL_0010
            3 RetImm #-1 IL_0012
            4 Throw s-1 IL_0012
            """ },
        { "an element updated in place through its address and value",
            """
            public static class Program { public static void F(float[] a, int i, float x) { a[i] *= x; } }
            """,
            """
            Program::F: frame 8, arguments 3, evaluation from s3, cleared s3+0
            0 LdElemaInd out s3 s4, s0, s1, [System.Single] IL_0002
            1 MulF out s4, s4, s2 IL_000A
            2 StInd s3, s4, kind Float, [System.Single] IL_000B
            3 RetVoid IL_000C
            4 Throw s-1 IL_000C
            """ },
        { "an inlined local renamed through a conversion into the struct it ends in",
            """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } } public static class Program { static void G(ref V p, int i, float b) { float x = i; float y = x * b; p = new V(x, y, 0f); } internal static float F(int i, float b) { var p = new V(); G(ref p, i, b); return p.X + p.Y; } }
            """,
            """
            Program::F: frame 25, arguments 2, evaluation from s13, cleared s2+5
            struct local s2 -> s6 V
            struct temporary s12 V
            0 LdLoca out s13, &s6 IL_0002
            1 InitObjPtr s13, [V] IL_0002
            2 ConvIToF out s5, s0 IL_000C < Program::G IL_0001
            3 MulF out s4, s5, s1 IL_000C < Program::G IL_0005
            4 LdcI4 out s3, kind Float, #0 IL_000C < Program::G IL_000A
            5 AddF out s13, s5, s4 IL_001D
            6 Ret s13 IL_001E
            7 Throw s-1 IL_001E
            """ },
        { "an inlined local renamed into the struct it ends in, read by a dot product",
            """
            struct V { public float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; } } public static class Program { static void G(ref V p, V a, V b) { float x = a.X * 2f; float y = a.X * b.X + a.Y * b.Y + x * b.Z; p = new V(x, y, 0f); } internal static float F(float k) { var p = new V(); G(ref p, new V(k, 2, 3), new V(4, 5, 6)); return p.X + p.Y; } }
            """,
            """
            Program::F: frame 32, arguments 1, evaluation from s20, cleared s1+5
            struct local s1 -> s5 V
            struct temporary s9 V
            struct temporary s13 V
            struct temporary s19 V
            0 LdLoca out s20, &s5 IL_0002
            1 InitObjPtr s20, [V] IL_0002
            2 LdcI4 out s7, kind Float, #1073741824 IL_000B
            3 LdcI4 out s6, kind Float, #1077936128 IL_0010
            4 Mov out s8, s0 IL_0015
            5 LdcI4 out s12, kind Float, #1082130432 IL_001A
            6 LdcI4 out s11, kind Float, #1084227584 IL_001F
            7 LdcI4 out s10, kind Float, #1086324736 IL_0024
            8 MulImmF out s4, s8, #1073741824 IL_002E < Program::G IL_000B
            9 Dot3F out s3, s8, s12, s7, s11 s4 s10 IL_002E < Program::G IL_0030
            10 LdcI4 out s2, kind Float, #0 IL_002E < Program::G IL_0035
            11 AddF out s20, s4, s3 IL_003F
            12 Ret s20 IL_0040
            13 Throw s-1 IL_0040
            """ },
    };

    /// <summary>
    /// The expected text is the whole dump of a method F: a header, any struct locals, then
    /// numbered instructions, where "-&gt; 4" names the instruction with index 4 as a jump target.
    /// A fused instruction often stands in front of the sequence it replaces, which stays in the
    /// list. In the conditional row, instruction 1 is MovBr, which moves and jumps to 4, and
    /// instruction 2 is still the plain Br to 4. Any change of slots, order, offsets or kept
    /// instructions fails the row, so a deliberate change in the translator means that the affected
    /// listings have to be updated with it.
    /// </summary>
    [Theory]
    [MemberData(nameof(FusedListings))]
    public void Fused_instructions_are_in_the_listing(string name, string source, string listing)
    {
        Assert.NotNull(name);
        // Every row declares its own type named Program, so each one gets a new domain. The lookup
        // by type name below then has only this row's module to find it in.
        var domain = new ScriptDomain();
        // The preamble goes in front of the source because the rows carry no using directives. It
        // does not shift the listing, since IL offsets are counted from the start of each method
        // body. The offsets do depend on the IL the C# compiler emits for F, so a change in the
        // compiler's output or options can alter a listing while the translator stays the same.
        domain.LoadModule(TestCompiler.Compile(TestCompiler.Usings + source));
        // Single throws when Program has no method F or has more than one, so a row may add
        // helpers such as G but must not overload F. Nothing is invoked here; the dump is taken
        // from the method's translation. Code inlined from a helper shows two places: "IL_000C <
        // Program::G IL_0005" is offset 5 in G, reached through the call at offset 000C in F.
        // Float constants are printed as the integer with the same bits, so the 2f that multiplies
        // a.X in the last row appears as #1073741824.
        var dump = domain.GetScriptType("Program")!.Methods.Single(m => m.Name == "F").Compiled.Dump();
        // The dump's column padding is removed before the comparison: each line is trimmed, which
        // also drops a carriage return at its end, and every run of spaces becomes one, so "0
        // Ret    s2" would turn into "0 Ret s2". Newlines at the end of the dump are cut first, or
        // the split would add an empty last line that the expected text does not have. The
        // expected listing is compared exactly as written, so it needs single spaces and plain
        // "\n" line ends.
        Assert.Equal(listing, string.Join("\n", dump.TrimEnd('\n').Split('\n').Select(line => Regex.Replace(line.Trim(), " +", " "))));
    }

    /// <summary>
    /// The occurrence counts from zero in IL order, not in source order or in order of execution.
    /// The C# compiler places a loop's condition after its body, so in Walk the load in `n =
    /// n.Next` is ldfld 0 and the one in the condition is ldfld 1, which is where a null argument
    /// fails first. In Step, `p.X[i] += q.V[i]` takes the address of the X element before it loads
    /// V: index 4 with lengths 3 and 5 fails at ldelema, while index 2 with lengths 3 and 2 passes
    /// it and fails at ldelem.i4.
    /// </summary>
    public static TheoryData<string, string, string, int> Faults => new()
    {
        // program, method that fails, the IL instruction that fails (opcode name, occurrence)
        { """
            class Holder { public int Count; }
            public static class Program { static void Bump(Holder h) { h.Count += 2; } public static int Run() { var h = new Holder(); Bump(h); Bump(null); return h.Count; } }
            """, "Bump", "ldfld", 0 },
        { """
            public static class Program { static int Div(int a, int b) => a / b; public static int Run() { int s = 1; for (int i = 0; i < 3; i++) s += Div(s + 1, 0); return s; } }
            """, "Div", "div", 0 },
        { """
            public static class Program { static int Rem(int a, int b) => a % b; public static int Run() { int m = int.MinValue; return Rem(m, -1); } }
            """, "Rem", "rem", 0 },
        { """
            public static class Program { static void Bump(int[] a, int i) { a[i] += 5; } public static int Run() { var a = new int[2]; Bump(a, 1); Bump(a, 2); return a[1]; } }
            """, "Bump", "ldelema", 0 },
        { """
            class Holder { public float[] Values; }
            public static class Program { static void Scale(Holder h) { h.Values[0] *= 2f; } public static int Run() { Scale(new Holder()); return 0; } }
            """, "Scale", "ldelema", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static int Sum(Holder h, int n) { int s = 0; for (int i = 0; i < n; i++) s += h.Items[i]; return s; } public static int Run() => Sum(new Holder(), 4); }
            """, "Sum", "ldelem.i4", 0 },
        { """
            class Holder { public int[] Items; }
            public static class Program { static int Get(Holder h, int i) { return h.Items[i]; } public static int Run() => Get(new Holder(), 0); }
            """, "Get", "ldelem.i4", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static int Get(Holder h, int i) { return h.Items[i]; } public static int Run() => Get(null, 0); }
            """, "Get", "ldfld", 0 },
        { """
            class Holder { public bool[] Flags = new bool[3]; }
            public static class Program { static bool Get(Holder h, int i) { return h.Flags[i + 1]; } public static int Run() => Get(new Holder(), 1) || Get(new Holder(), 2) ? 1 : 0; }
            """, "Get", "ldelem.u1", 0 },
        { """
            class Holder { public bool[] Flags = new bool[3]; }
            public static class Program { static int Test(Holder h, int i) { if (h.Flags[i + 1]) return 1; return 2; } public static int Run() => Test(new Holder(), 1) + Test(new Holder(), 2); }
            """, "Test", "ldelem.u1", 0 },
        { """
            class Holder { public bool[] Flags = new bool[3]; }
            public static class Program { static bool Get(Holder h, int i) { return h.Flags[i - 1]; } public static int Run() => Get(null, 1) ? 1 : 0; }
            """, "Get", "ldfld", 0 },
        { """
            class Holder { public bool[] Flags = new bool[3]; }
            public static class Program { static void Set(Holder h, int i) { h.Flags[i + 1] = true; } public static int Run() { Set(new Holder(), 1); Set(new Holder(), 2); return 0; } }
            """, "Set", "stelem.i1", 0 },
        { """
            public static class Program { static void Mark(bool[] a, int from, int step) { for (int m = from; m < 100; m += step) a[m] = true; } public static int Run() { var a = new bool[50]; Mark(a, 2, 2); return 0; } }
            """, "Mark", "stelem.i1", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static void Bump(Holder h, int i) { h.Items[i] += 2; } public static int Run() { var h = new Holder(); Bump(h, 2); Bump(h, 3); return 0; } }
            """, "Bump", "ldelema", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static void Bump(Holder h, int i) { h.Items[i] += 2; } public static int Run() { Bump(new Holder(), 1); Bump(null, 1); return 0; } }
            """, "Bump", "ldfld", 0 },
        { """
            class P { public int[] X = new int[3]; public int[] V = new int[2]; }
            public static class Program { static void Step(P p, P q, int i) { p.X[i] += q.V[i]; } public static int Run() { var p = new P(); Step(p, p, 1); Step(p, null, 1); return 0; } }
            """, "Step", "ldfld", 1 },
        { """
            class P { public int[] X = new int[3]; public int[] V = new int[2]; }
            public static class Program { static void Step(P p, P q, int i) { p.X[i] += q.V[i]; } public static int Run() { var p = new P(); Step(p, p, 1); Step(p, new P { V = null }, 1); return 0; } }
            """, "Step", "ldelem.i4", 0 },
        { """
            class P { public int[] X = new int[3]; public int[] V = new int[2]; }
            public static class Program { static void Step(P p, P q, int i) { p.X[i] += q.V[i]; } public static int Run() { var p = new P(); Step(p, p, 1); Step(p, p, 2); return 0; } }
            """, "Step", "ldelem.i4", 0 },
        { """
            class P { public int[] X = new int[3]; public int[] V = new int[5]; }
            public static class Program { static void Step(P p, P q, int i) { p.X[i] += q.V[i]; } public static int Run() { var p = new P(); Step(p, p, 1); Step(p, p, 4); return 0; } }
            """, "Step", "ldelema", 0 },
        { """
            class P { public int[] X = new int[3]; public int[] V = new int[5]; }
            public static class Program { static void Step(P p, P q, int i) { p.X[i] += q.V[i]; } public static int Run() { var p = new P(); Step(p, p, 1); Step(new P { X = null }, p, 1); return 0; } }
            """, "Step", "ldelema", 0 },
        { """
            class P { public int[] Life = new int[3]; }
            public static class Program { static bool Tick(P p, int i) { return --p.Life[i] <= 0; } public static int Run() { var p = new P(); Tick(p, 2); Tick(new P { Life = null }, 0); return 0; } }
            """, "Tick", "ldelema", 0 },
        { """
            class State { public int Count; }
            public static class Program { static void Reset(State s) { s.Count = 7; } public static int Run() { Reset(new State()); Reset(null); return 0; } }
            """, "Reset", "stfld", 0 },
        { """
            public static class Program { static void Fill(int[] a) { a[0] = 1; a[3] = 2; } public static int Run() { Fill(new int[3]); return 0; } }
            """, "Fill", "stelem.i4", 1 },
        { """
            public static class Program { static int Count(string s) { int n = 0; for (int i = 0; i < s.Length; i++) n += s[i]; return n; } public static int Run() => Count("ab") + Count(null); }
            """, "Count", "callvirt", 1 },
        { """
            public static class Program { static int Count(int[] a) { int n = 0; for (int i = 0; i < a.Length; i++) n++; return n; } public static int Run() => Count(new int[2]) + Count(null); }
            """, "Count", "ldlen", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static int Count(Holder h) { int n = 0; for (int i = 0; i < h.Items.Length; i++) n++; return n; } public static int Run() => Count(new Holder()) + Count(new Holder { Items = null }); }
            """, "Count", "ldlen", 0 },
        { """
            class Holder { public int[] Items = new int[3]; }
            public static class Program { static int Count(Holder h) { int n = 0; for (int i = 0; i < h.Items.Length; i++) n++; return n; } public static int Run() => Count(new Holder()) + Count(null); }
            """, "Count", "ldfld", 0 },
        { """
            struct S { public int X; }
            class H { public S Pos; }
            public static class Program { static int Get(H h) => h.Pos.X; public static int Run() => Get(new H()) + Get(null); }
            """, "Get", "ldflda", 0 },
        { """
            class Unit { public int Health; }
            public static class Program { static int Check(Unit u) { if (u.Health <= 0) return 1; return 2; } public static int Run() => Check(new Unit()) + Check(null); }
            """, "Check", "ldfld", 0 },
        { """
            public static class Program { static int Pick(bool[] f, int i) { if (f[i]) return 1; return 2; } public static int Run() => Pick(new bool[2], 1) + Pick(new bool[2], 2); }
            """, "Pick", "ldelem.u1", 0 },
        { """
            sealed class Node { public Node Next; }
            public static class Program { static int Length(Node n) { int k = 0; for (; n != null; n = n.Next) k++; return k; } static int Walk(Node n) { int k = 0; while (n.Next != null) { n = n.Next; k++; } return k; }
                public static int Run() => Length(new Node { Next = new Node() }) + Walk(new Node()) + Walk(null); }
            """, "Walk", "ldfld", 1 },
        { """
            sealed class Node { public Node Next; public int Depth() => Next == null ? 1 : 1 + Next.Depth(); }
            public static class Program { static int Measure(Node n) { int k = 0; k += n.Depth(); return k; } public static int Run() => Measure(new Node { Next = new Node() }) + Measure(null); }
            """, "Measure", "callvirt", 0 },
        { """
            abstract class Shape { public abstract int Sides(int k); }
            sealed class Square : Shape { public override int Sides(int k) => k > 0 ? Sides(k - 1) : 4; }
            public static class Program { static int Count(Shape s) { int k = 1; k += s.Sides(2); return k; } public static int Run() => Count(new Square()) + Count(null); }
            """, "Count", "callvirt", 0 },
    };

    /// <summary>
    /// A fused instruction covers several IL instructions, each of which can fail, and the stack
    /// has to name the one that did. For h.Items[i] that is the ldfld when h is null, but the
    /// ldelem.i4 when the array is null or the index is outside it. The test takes the native error
    /// as the expected one, provokes the same error in the interpreter, and then works out the
    /// expected offset from the module itself, so the rows hold opcode names and no offsets. Many
    /// rows make a good call first, so the fault comes in code that has already run once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void The_interpreted_stack_names_the_instruction_that_failed(string source, string method, string opcode, int occurrence)
    {
        // The same bytes serve the native run, the interpreter and the search for the offset.
        // Compiling again for one of them would leave the offset comparison resting on two
        // compilations giving equal IL.
        var module = TestCompiler.Compile(TestCompiler.Usings + source);
        // The native run comes first and supplies the expected error, so a row does not have to
        // state which exception it provokes.
        var native = Differential.Native(module, "Program", "Run");
        // A row must fail natively to mean anything here. This stops a row whose program runs to
        // its end, for example after an edit to its source, before the interpreter is blamed for
        // not throwing.
        Assert.NotNull(native.Error);
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        // ThrowsAny accepts exceptions derived from Exception, where Throws would demand that
        // exact type and reject a NullReferenceException or an IndexOutOfRangeException. Which
        // exception it is gets settled by the next comparison. The last argument is null because
        // Run takes no parameters.
        var e = Assert.ThrowsAny<Exception>(() => domain.Invoke("Program", "Run", null));
        // This holds the interpreter to the native error. It comes before the look at the stack,
        // so an exception of the wrong kind is reported as such and not as a mismatch in the
        // offset.
        Assert.Equal(native.Error, Differential.Describe(e));
        // The interpreted frames are fetched separately from the exception. Its ordinary .NET
        // stack trace would show the methods of the interpreter itself, not the script methods and
        // their IL offsets.
        var stack = ScriptInterpreter.InterpretedStackOf(e);
        // An exception without an interpreted stack fails here with a clear message, and the split
        // in the next step can rely on having a string.
        Assert.NotNull(stack);
        // Only the first line is tested, the innermost frame, which must be the named method and
        // not its caller Run. The pattern accepts any parameter list between the parentheses, and
        // as it has no anchors it also accepts text around the frame, such as indentation. X4
        // writes the offset as four upper-case hex digits. For Div the two argument loads take one
        // byte each, so the div is at offset 2 and the line must contain "[IL_0002]"; an offset of
        // 13 would be written as 000D.
        Assert.Matches($@"at Program\.{method}\(.*\) \[IL_{OffsetOf(module, method, opcode, occurrence):X4}\]", stack.Split(Environment.NewLine)[0]);
    }

    /// <summary>The IL offset of the given occurrence of an opcode in a method of Program.</summary>
    private static int OffsetOf(byte[] module, string method, string opcode, int occurrence)
    {
        // The module is read as data and not loaded as an assembly. The reader owns the stream and
        // disposes it, and it has to stay open until the method returns, because both the metadata
        // and the method bodies are read through it.
        using var pe = new PEReader(new MemoryStream(module));
        var md = pe.GetMetadataReader();
        // The loop covers the methods of all types in the module, helper classes included, so the
        // type has to be checked along with the name.
        foreach (var h in md.MethodDefinitions)
        {
            var m = md.GetMethodDefinition(h);
            // Both names must match, which passes over a method of the same name in a helper class
            // such as Holder or Node. Neither the namespace nor the parameters are compared: of
            // several overloads in Program the first in metadata order is used, so a row should
            // name a method that is not overloaded.
            if (md.GetString(m.Name) != method || md.GetString(md.GetTypeDefinition(m.GetDeclaringType()).Name) != "Program") continue;
            // GetILBytes returns the code without the method's header, so the first instruction is
            // at offset 0, the same base from which the IL offsets in the interpreted stack are
            // counted. The method must have a body; an abstract method has no code to read, but
            // Program is a static class and cannot declare one.
            var il = pe.GetMethodBody(m.RelativeVirtualAddress).GetILBytes()!;
            // Opcode names are brought to the usual IL spelling, so a name like Ldelem_I4 is
            // compared as "ldelem.i4"; the invariant lower-casing keeps this independent of the
            // machine's culture. The whole name has to be equal, so "ldfld" does not count an
            // ldflda, and a short branch form counts apart from its long one. ElementAt is
            // zero-based and throws when the method has fewer occurrences than the row asks for,
            // which points to a wrong row or to IL that came out differently than expected.
            return ILReader.Decode(il, method).Where(i => i.Code.ToString().ToLowerInvariant().Replace('_', '.') == opcode).ElementAt(occurrence).Offset;
        }
        // This is reached only when no method of Program has the name. Throwing keeps a misspelt
        // row apart from a real mismatch: a returned default such as 0 would be a valid offset and
        // would look like an error in the interpreter's stack.
        throw new InvalidOperationException($"no method Program.{method}");
    }
}
