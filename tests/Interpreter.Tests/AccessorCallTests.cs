/*
 * Builds small C# programs and hands each to Differential.AssertSame, to check that a method which
 * only reads or writes one field still acts on the right object when its call carries arguments it
 * ignores. Cases pairs a label with a source text. All but one of the sources come from Program,
 * which places a few statements behind the shared Classes and inside a Run method. Run folds what
 * it saw into one string, so a wrong receiver, a lost store or a missed exception gives a
 * different text.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Calls of methods whose body is one field access (<c>ldarg.0; ldfld; ret</c> or
/// <c>ldarg.0; ldarg.1; stfld; ret</c>) while taking further arguments they never read: the
/// translator makes them the field access, reached directly, behind a guard on the receiver's
/// class, or as a virtual call without a frame. The receiver is a local or parameter used again
/// after the call, so an argument taken for the receiver shows.
/// </summary>
public class AccessorCallTests
{
    // Node's targets: Leaf's are field accesses, Bad's throw (not inlined), so a call on a Node is
    // guarded. Getter's targets are all field getters, so a call on a Getter runs without a frame.
    private const string Classes = """
        sealed class V { public int X; public readonly object[] L = new object[3]; public V(int x) => X = x; }
        abstract class Node {
            public abstract V In();
            public abstract V At(int i);
            public abstract V AtL(long i);
            public abstract V AtF(float f);
            public abstract V AtO(object o);
            public abstract V Pair(int i, object o);
            public abstract int Hits(long k);
            public abstract void Put(V v, int unused);
            public abstract void Count(int n, float unused1, object unused2);
        }
        sealed class Leaf : Node {
            V s; public int N;
            public Leaf(V s) { this.s = s; }
            public override V In() => s;
            public override V At(int i) => s;
            public override V AtL(long i) => s;
            public override V AtF(float f) => s;
            public override V AtO(object o) => s;
            public override V Pair(int i, object o) => s;
            public override int Hits(long k) => N;
            public override void Put(V v, int unused) { s = v; }
            public override void Count(int n, float unused1, object unused2) { N = n; }
            public V Near(int i, long j) => s;
            public void Set(int n, long unused) { N = n; }
        }
        sealed class Bad : Node {
            public override V In() => throw new ArgumentOutOfRangeException("in");
            public override V At(int i) => throw new ArgumentOutOfRangeException(nameof(i));
            public override V AtL(long i) => throw new ArgumentOutOfRangeException(nameof(i));
            public override V AtF(float f) => throw new ArgumentOutOfRangeException(nameof(f));
            public override V AtO(object o) => throw new ArgumentOutOfRangeException(nameof(o));
            public override V Pair(int i, object o) => throw new ArgumentOutOfRangeException(nameof(o));
            public override int Hits(long k) => throw new ArgumentOutOfRangeException(nameof(k));
            public override void Put(V v, int unused) => throw new ArgumentOutOfRangeException(nameof(v));
            public override void Count(int n, float unused1, object unused2) => throw new ArgumentOutOfRangeException(nameof(n));
        }
        abstract class Getter { public int Tag; public abstract V At(int i); public abstract int Size(long k, object o); }
        sealed class G1 : Getter { V s; public G1(V s) { this.s = s; Tag = 1; } public override V At(int i) => s; public override int Size(long k, object o) => Tag; }
        sealed class G2 : Getter { V t; public G2(V t) { this.t = t; Tag = 2; } public override V At(int i) => t; public override int Size(long k, object o) => Tag; }
        """;

    /// <summary>
    /// The statements in run become the body of Run, so they must end by returning a string, and
    /// they may use the types in Classes. Use takes its argument as object and answers 10 for a
    /// Leaf, 20 for a Getter and 30 for anything else, a Bad or null included, which turns the
    /// identity of what was passed into a number. Where a run returns v.L.Length + Use(e), the
    /// array of 3 and a Leaf give "13"; if the V were passed in place of e, the text would be "33".
    /// </summary>
    private static string Program(string run) => Classes + """
        public static class Program {
            static int Use(object n) => n is Leaf ? 10 : n is Getter ? 20 : 30;
            public static string Run() {
        """ + run + " } }";

    /// <summary>
    /// The loop case carries its own smaller classes. There, Sum on a Leaf reads the old value,
    /// stores i * 3 and reads it back: 2+0, 0+3, 3+6, 6+9, 9+12, 12+15, in all 77. The Bad receiver
    /// then throws from At, so the text is "77 i". With both receivers in one loop the text is
    /// "5:10 10 i:30 v ", where i and v are the parameter names from Bad's exceptions. In the case
    /// without a frame, 7+9+1+1+2 gives 20 before the two Use results are appended as "2020".
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("guarded, int argument, receiver stored", Program("""
            var a = new V(7); Node e = new Leaf(a); V v = e.At(0); v.L[0] = e; return v.X + " " + (v.L[0] == e);
            """)),
        ("guarded, int argument, receiver passed to a call", Program("""
            var a = new V(7); Node e = new Leaf(a); V v = e.At(0); return (v.L.Length + Use(e)).ToString();
            """)),
        ("guarded, int argument, receiver's field read", Program("""
            var a = new V(7); Node e = new Leaf(a); V v = e.At(1); return v.X + " " + ((Leaf)e).N + " " + (e == null);
            """)),
        ("guarded, no argument", Program("""
            var a = new V(7); Node e = new Leaf(a); V v = e.In(); v.L[1] = e; return v.X + " " + Use(e);
            """)),
        ("guarded, long, float and object arguments", Program("""
            var a = new V(7); Node e = new Leaf(a); var o = new object();
            V p = e.AtL(5L); p.L[0] = e; V q = e.AtF(2.5f); q.L[1] = e; V r = e.AtO(o); r.L[2] = o;
            return p.X + q.X + r.X + " " + Use(e) + " " + (r.L[0] == e) + (r.L[2] == o);
            """)),
        ("guarded, two arguments", Program("""
            var a = new V(3); Node e = new Leaf(a); V v = e.Pair(4, "x"); v.L[0] = e; return v.X + " " + Use(e) + " " + (v.L[0] == e);
            """)),
        ("guarded, scalar field with an argument, stored to a local", Program("""
            Node e = new Leaf(new V(1)); e.Count(6, 1.5f, null); int h = e.Hits(9L); int h2 = e.Hits(h); return h + h2 + " " + Use(e);
            """)),
        ("guarded setters with arguments they ignore", Program("""
            Node e = new Leaf(new V(1)); e.Put(new V(8), 99); e.Count(4, 2f, "y"); V v = e.At(0); v.L[0] = e;
            return v.X + " " + e.Hits(0) + " " + Use(e);
            """)),
        ("guarded, in a loop over a parameter", """
            sealed class V { public int X; public V(int x) => X = x; }
            abstract class Node { public abstract V At(int i); public abstract void Put(V v, int i); }
            sealed class Leaf : Node { V s; public Leaf(V s) { this.s = s; } public override V At(int i) => s; public override void Put(V v, int i) { s = v; } }
            sealed class Bad : Node { public override V At(int i) => throw new ArgumentOutOfRangeException(nameof(i)); public override void Put(V v, int i) => throw new InvalidOperationException(); }
            public static class Program {
                static long Sum(Node e, int n) { long s = 0; for (int i = 0; i < n; i++) { s += e.At(i).X; e.Put(new V(i * 3), i); s += e.At(-i).X; } return s; }
                public static string Run() {
                    var r = Sum(new Leaf(new V(2)), 6) + " ";
                    try { Sum(new Bad(), 2); } catch (ArgumentOutOfRangeException x) { r += x.ParamName; }
                    return r; } }
            """),
        ("guarded, the other receiver takes the call", Program("""
            var r = "";
            foreach (var e in new Node[] { new Leaf(new V(5)), new Bad() })
            {
                try { V v = e.At(2); v.L[0] = e; r += v.X + ":" + Use(e) + " "; } catch (ArgumentOutOfRangeException x) { r += x.ParamName + ":" + Use(e) + " "; }
                try { e.Put(null, 1); r += Use(e) + " "; } catch (ArgumentOutOfRangeException x) { r += x.ParamName + " "; }
            }
            return r;
            """)),
        ("direct, two arguments, receiver stored and read", Program("""
            var a = new V(7); var e = new Leaf(a); V v = e.Near(1, 2L); v.L[0] = e; e.Set(3, 4L); return v.X + " " + e.N + " " + Use(e) + " " + (v.L[0] == e);
            """)),
        ("direct, in a loop", Program("""
            var e = new Leaf(new V(2)); long s = 0;
            for (int i = 0; i < 3; i++) { s += e.Near(i, 2).X + e.N; e.Set(i + 5, i); }
            return s + " " + e.N;
            """)),
        ("without a frame, arguments ignored", Program("""
            var a = new V(7); Getter g = new G1(a); V v = g.At(3); v.L[0] = g; int k = g.Size(1L, g); int k2 = g.Size(k, null);
            Getter h = new G2(new V(9)); V w = h.At(k); w.L[1] = h;
            return v.X + w.X + k + k2 + h.Size(2L, g) + " " + Use(g) + Use(h) + " " + (v.L[0] == g) + (w.L[1] == h);
            """)));

    /// <summary>
    /// Each pair in Cases runs as a test of its own, so a failure points at one shape of call. A
    /// source has to stand alone, with every type it needs and a Program class with a static Run. A
    /// new case should use the receiver again after the call and put the outcome in the returned
    /// text; without that, an argument mistaken for the receiver could pass unseen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The label takes no part in the comparison; it tells the cases apart in the test results.
        Assert.NotNull(name);
        // For "direct, in a loop" the text to agree on is "17 7". The rounds add 2+0, 2+5 and 2+6,
        // because N is read before Set changes it, and the last Set leaves 2+5 in N. Near receives
        // i and 2 as well, so taking either for the receiver or for the field's value would break
        // the sum.
        Differential.AssertSame(source);
    }
}
