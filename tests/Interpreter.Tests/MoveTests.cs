using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Values the translator writes where they end up instead of moving them there: the arms of a
/// conditional stored to a local, the result of an inlined body with branches stored to a local,
/// and pointers to struct locals made only where something takes them.
/// </summary>
public class MoveTests
{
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
            """));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        Assert.NotNull(name);
        Differential.AssertSame(source);
    }
}
