/*
 * Runs small C# programs both natively and in the interpreter and requires the same behaviour,
 * with each program built around values that reach a local through a branch, a call or a struct
 * pointer. Cases pairs a description with a source text, xUnit passes each pair to
 * Runs_like_native, and that hands the source to Differential.AssertSame. Every source has a
 * parameterless static Program.Run that appends its intermediate values to a StringBuilder on each
 * loop pass, so a wrong store shows at the pass where it happens instead of being hidden by a
 * later one.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Values written where they end up instead of moved there: the arms of a conditional stored to a
/// local, the result of an inlined body with branches stored to a local; results of calls of every
/// kind stored to locals; methods called on struct locals, whose pointers the inlined bodies do not
/// need.
/// </summary>
public class MoveTests
{
    /// <summary>
    /// The delicate cases read a local while it is also the target. In x = F(x, x++) both arguments
    /// see the old x, and the increment is then overwritten by the result. On the first pass x = 3
    /// and y = 7: the conditional makes x 7, y becomes 7 - 7 = 0, F(7, 7) gives 77, and since 77
    /// &gt; 0, y becomes F(0, 77) = 77, so the output starts with 77,77. Writing a result into x
    /// before its old value has been read would change these numbers.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("conditional expressions stored to locals of every kind", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder(); int x = 1; long l = 2; float f = 0.5f; double d = 1.5; string s = "a"; object o = null;
                for (int i = 0; i < 9; i++) {
                    x = i % 3 == 0 ? x + 1 : i % 3 == 1 ? x * 2 : x;
                    l = (i & 1) == 0 ? l << 1 : -l;
                    f = f > 2f ? f - 1.25f : f * 1.5f;
                    d = i > 4 ? d : d + i;
                    s = s.Length > 3 ? "b" : s + i;
                    o = (i & 2) == 0 ? (object)i : s;
                    sb.Append(x).Append(' ').Append(l).Append(' ').Append(f.ToString("R")).Append(' ').Append(d.ToString("R")).Append(' ').Append(s).Append(' ').Append(o).Append(';');
                }
                return sb.ToString(); } }
            """),
        ("a conditional that reads the local it is stored to, and the local read again at the join", """
            public static class Program {
                static int F(int a, int b) => a * 10 + b;
                public static string Run() {
                    var sb = new StringBuilder(); int x = 3, y = 7;
                    for (int i = 0; i < 6; i++) {
                        x = i < 3 ? y : x;
                        y = (i & 1) == 0 ? x - y : y + x;
                        x = F(x, x++);
                        y = x > y ? F(y, x) : F(x, y);
                        sb.Append(x).Append(',').Append(y).Append(' ');
                    }
                    return sb.ToString(); } }
            """),
        ("conditionals joined by null tests, switches and nested conditionals", """
            public static class Program {
                static string Name(int k) => k switch { 0 => "zero", 1 => "one", 2 => null, _ => "many" };
                public static string Run() {
                    var sb = new StringBuilder(); string last = null; int score = 0;
                    for (int k = 0; k < 5; k++) {
                        string n = Name(k) ?? last ?? "none";
                        last = k > 2 ? n : last;
                        int w = k switch { 0 => score, 1 => score + 3, 2 => -score, _ => score * 2 };
                        score = w > 0 ? (w > 4 ? w - 4 : w) : (w < -2 ? 0 : w + 1);
                        sb.Append(n).Append(' ').Append(w).Append(' ').Append(score).Append(';');
                    }
                    return sb.ToString(); } }
            """),
        ("results of inlined bodies with branches stored to locals", """
            class Note { public int Hit; public Note(int h) { Hit = h; } public int Distance(int t) => t > Hit ? t - Hit : Hit - t; }
            public static class Program {
                static int Clamp(int v, int lo, int hi) { if (v < lo) return lo; if (v > hi) return hi; return v; }
                static string Pick(bool c, string a, string b) => c ? a : b;
                static double Half(double v) { if (v < 0) return -v / 2; return v / 2; }
                public static string Run() {
                    var sb = new StringBuilder(); var n = new Note(50); int v = 0; string s = "x"; double h = -9;
                    for (int t = 0; t < 100; t += 13) {
                        int d = n.Distance(t);
                        v = Clamp(v + d, 10, 60);
                        v = Clamp(v, d, v + 1);
                        s = Pick(d > 20, s + "<", "=");
                        h = Half(h) - d;
                        sb.Append(d).Append(' ').Append(v).Append(' ').Append(s).Append(' ').Append(h.ToString("R")).Append(';');
                    }
                    return sb.ToString(); } }
            """),
        ("methods called on struct locals, inlined and not, by value and by reference", """
            struct Rng { uint state; public Rng(uint s) { state = s; } public uint Next() { uint x = state; x ^= x << 13; x ^= x >> 17; x ^= x << 5; state = x; return x; } }
            struct Vec { public float X, Y; public Vec(float x, float y) { X = x; Y = y; } public void Scale(float k) { X *= k; Y *= k; }
                public float Sum() { float s = 0; for (int i = 0; i < 3; i++) { try { s += X + Y; } finally { s += 1; } } return s; } }
            public static class Program {
                static void Bump(ref Vec v, float d) { v.X += d; v = new Vec(v.Y, v.X); }
                static float Len(in Vec v) => v.X * v.X + v.Y * v.Y;
                public static string Run() {
                    var sb = new StringBuilder(); var r = new Rng(12345); var a = new Vec(1, 2); var b = new Vec(3, 4);
                    for (int i = 0; i < 5; i++) {
                        uint n = r.Next();
                        a.Scale(1.5f); Bump(ref a, i); b.Scale(0.5f);
                        ref Vec p = ref ((n & 1) == 0 ? ref a : ref b);
                        p.X += 1; p.Scale(2f);
                        sb.Append(n % 1000).Append(' ').Append(a.X).Append(',').Append(a.Y).Append(' ').Append(b.X).Append(',').Append(b.Y).Append(' ').Append(a.Sum()).Append(' ').Append(Len(in b)).Append(';');
                    }
                    return sb.ToString(); } }
            """),
        ("results of calls of every kind stored to locals", """
            abstract class Shape { public abstract int Area(); public virtual int Sides => 0; }
            sealed class Square : Shape { int s; public Square(int s) { this.s = s; } public override int Area() => s * s; public override int Sides => 4; }
            sealed class Tri : Shape { public override int Area() { int a = 0; for (int i = 0; i < 3; i++) a += i; return a; } public override int Sides => 3; }
            interface INamed { string Name(int k); }
            sealed class Named : INamed { public string Name(int k) { var s = ""; for (int i = 0; i < k; i++) s = string.Concat(s, i.ToString()); return s; } }
            public static class Program {
                static int Slow(int x) { int r = 0; try { for (int i = 0; i < x; i++) r += i; } finally { r++; } return r; }
                static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
                static T First<T>(T[] a) { T r = default; foreach (var x in a) { r = x; break; } return r; }
                static int Throws(int x) { if (x > 2) throw new InvalidOperationException("x" + x); return x * 2; }
                public static string Run() {
                    var sb = new StringBuilder(); int bonus = 2;
                    Func<int, int> closure = v => v + bonus; Func<int, int> plain = v => v * 3;
                    Func<int> multi = () => 1; multi += () => 2;
                    Shape[] shapes = { new Square(3), new Tri(), new Square(5) };
                    INamed named = new Named();
                    for (int i = 0; i < 5; i++) {
                        int a = Slow(i);
                        a = Fib(a % 12);
                        int area = shapes[i % 3].Area();
                        int sides = shapes[i % 3].Sides;
                        string name = named.Name(i);
                        int c = closure(a); c = plain(c); int m = multi();
                        var sq = new Square(i); int sqa = sq.Area();
                        string f = First(new[] { name, "z" });
                        int t = -1;
                        try { t = Throws(i); } catch (InvalidOperationException e) { sb.Append(e.Message).Append(' '); }
                        int mx = Math.Max(a, c);
                        sb.Append(a).Append(' ').Append(area).Append(' ').Append(sides).Append(' ').Append(name).Append(' ').Append(c).Append(' ').Append(m)
                          .Append(' ').Append(sqa).Append(' ').Append(f).Append(' ').Append(t).Append(' ').Append(mx).Append(';');
                    }
                    return sb.ToString(); } }
            """));

    /// <summary>
    /// Each tuple in Cases becomes a separate test, so one failing program does not hide the
    /// others. Loops feed each result into the next pass, which makes errors spread. In the inlined
    /// bodies case, t = 0 gives d = 50, v = Clamp(50, 10, 60) = 50, s = "x&lt;" and h = 9 / 2 - 50
    /// = -45.5, and the next pass starts from those values. Keep that carry-over when editing a
    /// source, or a stale local may go unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The description only labels the case in the test results; this check is its one use in
        // the body.
        Assert.NotNull(name);
        // No expected text is written down, because the native run supplies it. A source must
        // therefore give the same output on every run, so it should not depend on time, random
        // seeds or hash order. Call results are checked through side effects too: Slow(3) sums 0 +
        // 1 + 2 and its finally adds 1 before the return reads r, giving 4, which Fib turns into
        // 3. On that same pass Throws(3) throws, so t must keep the -1 stored before the try.
        Differential.AssertSame(source);
    }
}
