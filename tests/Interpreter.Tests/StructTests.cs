/*
 * Feeds small C# programs about value types through the differential harness and requires the
 * interpreter to behave as the native runtime does. Cases holds the programs as pairs of a label
 * and source text, and xunit calls Runs_like_native once per pair. The test hands the source to
 * Differential.AssertSame, which compiles it and runs Program.Run both ways. No expected value is
 * written here, because the native run supplies it. A program therefore has to fold whatever it
 * wants checked into its return value, as none of these print to the console.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Structs by value and by reference, ref and out, ref locals and returns, nullable values.</summary>
public class StructTests
{
    /// <summary>
    /// Each source needs a static class Program with a static Run that takes no arguments, and it
    /// can omit using directives because the harness prepends them. The arrow body builds a new
    /// table on each read. Rows work by making aliasing visible in the returned text. In "copy
    /// semantics", a is 1/2, b becomes 6/-3 after Move(5), arr[0] becomes 2/1 without touching a,
    /// and c ends as 100/-3 while arr[1] stays 6/-3. In the second row the boxed o keeps 6/37 while
    /// a, and r which refers to it, move on to 106/-63.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("copy semantics", """
            struct P { public int X, Y; public P(int x, int y) { X = x; Y = y; } public void Move(int d) { X += d; Y -= d; } public override string ToString() => $"{X}/{Y}"; }
            public static class Program { public static string Run() {
                var a = new P(1, 2); var b = a; b.Move(5); P[] arr = { a, b }; arr[0].Move(1); var c = arr[1]; c.X = 100;
                return $"{a} {b} {arr[0]} {arr[1]} {c}"; } }
            """),
        ("addresses of struct locals taken, kept and passed on", """
            struct P { public int X, Y; public P(int x, int y) { X = x; Y = y; } public void Move(int d) { X += d; Y -= d; }
              public int Walk(int n) { var s = 0; for (int i = 0; i < n; i++) { Move(i); s += X; } return s; }
              public override string ToString() => $"{X}/{Y}"; }
            public static class Program {
                static void Swap(ref P a, ref P b) { var t = a; a = b; b = t; }
                static int Deep(ref P p, int n) { if (n == 0) { p.Y++; return p.X; } return Deep(ref p, n - 1) + 1; }
                public static string Run() {
                    var a = new P(1, 2); var b = new P(3, 4);
                    a.X += 5; Swap(ref a, ref b);
                    ref P r = ref a; r.Y = 40; var d = Deep(ref b, 3); var w = a.Walk(3);
                    object o = a; a.Move(100);
                    return $"{a} {b} {r} {d} {w} {o} {a.ToString()} {a.Equals(b)} {b.GetHashCode() == new P(6, 3).GetHashCode()}"; } }
            """),
        ("arrays of structs that native code resized or cleared", """
            struct P { public int X, Y; public string Tag; public void Move(int d) { X += d; Y -= d; } public override string ToString() => $"{X}/{Y}/{Tag ?? "-"}"; }
            public static class Program { public static string Run() {
                var a = new P[2]; a[0].X = 4; a[1].Tag = "t";
                Array.Resize(ref a, 4);
                var grown = a[3]; a[2].Move(3); ref P r = ref a[3]; r.Y = 9;
                var s = $"{grown} {a[2]} {a[3]} {a[0]} {a.Length}";
                Array.Clear(a, 0, 2); a[1].Move(1);
                var list = new List<P>(a); list.Add(default);
                return s + $" | {a[0]} {a[1]} {list[4]} {list.Count}"; } }
            """),
        ("nested structs and class fields", """
            struct Inner { public int A; public double B; }
            struct Outer { public Inner In; public int C; public Outer(int a) { In = new Inner { A = a, B = a / 2.0 }; C = a * 3; } }
            class Holder { public Outer O; public Inner[] Many = new Inner[3]; }
            public static class Program { public static string Run() {
                var h = new Holder(); h.O = new Outer(4); h.O.In.A += 10; h.Many[1].B = 7.5; var copy = h.O; copy.In.A = -1;
                ref Inner r = ref h.Many[2]; r.A = 9;
                return $"{h.O.In.A} {h.O.In.B} {h.O.C} {copy.In.A} {h.Many[1].B} {h.Many[2].A} {h.Many[0].A}"; } }
            """),
        ("ref and out", """
            public static class Program {
                static void Swap<T>(ref T a, ref T b) { var t = a; a = b; b = t; }
                static bool TryHalf(int v, out int half) { half = v / 2; return v % 2 == 0; }
                static ref int Largest(int[] xs) { int k = 0; for (int i = 1; i < xs.Length; i++) if (xs[i] > xs[k]) k = i; return ref xs[k]; }
                public static string Run() {
                    int x = 1, y = 2; Swap(ref x, ref y); string s = "a", t = "b"; Swap(ref s, ref t);
                    var ok = TryHalf(10, out var h1); var bad = TryHalf(7, out var h2);
                    var xs = new[] { 3, 9, 4 }; Largest(xs) = 0; ref int first = ref xs[0]; first++;
                    int.TryParse("123", out var parsed); var d = new Dictionary<string, int> { ["k"] = 5 }; d.TryGetValue("k", out var got);
                    return $"{x}{y}{s}{t} {ok}{h1} {bad}{h2} {string.Join(",", xs)} {parsed} {got}"; } }
            """),
        ("struct with interface and equality", """
            interface IArea { int Area(); }
            struct Rect : IArea { public int W, H; public int Area() => W * H; }
            public static class Program {
                static int Sum<T>(T[] items) where T : IArea { int s = 0; foreach (var i in items) s += i.Area(); return s; }
                public static string Run() {
                    var rs = new[] { new Rect { W = 2, H = 3 }, new Rect { W = 4, H = 5 } };
                    IArea boxed = rs[0]; object o = rs[1];
                    return $"{Sum(rs)} {boxed.Area()} {o.Equals(new Rect { W = 4, H = 5 })} {rs[0].Equals(rs[1])} {((Rect)o).H}"; } }
            """),
        ("nullable values", """
            struct S { public int V; }
            public static class Program { public static string Run() {
                int? a = 5, b = null; double? d = a * 2.5; S? s = new S { V = 3 }; S? n = null;
                var sum = a + b; var list = new List<int?> { 1, null, 3 };
                return $"{a.HasValue}{b.HasValue} {a.GetValueOrDefault()} {b.GetValueOrDefault(9)} {d} {sum == null} {s.Value.V} {n.HasValue} {list.Sum()} {(a ?? 0) + (b ?? 7)}"; } }
            """),
        ("native structs", """
            public static class Program { public static string Run() {
                var kv = new KeyValuePair<string, int>("a", 1); var t = new DateTime(2024, 2, 29); var span = TimeSpan.FromMinutes(90);
                var later = t + span; var parts = (x: 1, y: "two"); var other = parts; other.x = 5;
                var g = Guid.Empty; decimal m = 10.5m; m *= 3;
                return $"{kv.Key}{kv.Value} {later:yyyy-MM-dd HH:mm} {span.TotalHours} {parts.x}{parts.y} {other.x} {g} {m}"; } }
            """),
        ("struct statics of their own type", """
            struct V3 { public float X, Y, Z; public static readonly V3 Zero = new V3(0, 0, 0); public static readonly V3 Up = new V3(0, 1, 0);
              public V3(float x, float y, float z) { X = x; Y = y; Z = z; } public static V3 operator +(V3 a, V3 b) => new V3(a.X + b.X, a.Y + b.Y, a.Z + b.Z); }
            public static class Program { public static string Run() { var v = V3.Zero; for (int i = 0; i < 3; i++) v = v + V3.Up; return v.X + "," + v.Y + "," + v.Z; } }
            """),
        ("multi-dimensional element updates", """
            public static class Program { public static string Run() { var heat = new int[4, 4]; var names = new string[2, 2]; for (int i = 0; i < 10; i++) { heat[i & 3, (i * 3) & 3] += i; heat[1, 1]++; } names[1, 0] = "x"; names[1, 0] += "y";
                return heat[1, 1] + " " + heat[2, 2] + " " + names[1, 0] + " " + heat.Rank; } }
            """),
        ("native struct enumerator", """
            public static class Program { public static int Run() {
                var list = new List<int> { 1, 2, 3, 4 }; int s = 0; foreach (var v in list) s += v;
                var e = list.GetEnumerator(); while (e.MoveNext()) s += e.Current * 10;
                var d = new Dictionary<int, string> { [1] = "a", [2] = "bb" }; foreach (var kv in d) s += kv.Key * kv.Value.Length;
                return s; } }
            """),
        ("a component read before a store through a ref to the same struct", """
            struct V { public float X, Y; public V(float x, float y) { X = x; Y = y; } }
            class H { public V F; }
            public static class Program {
                static float Bump(ref V v) { v.X += 10; v = new V(v.Y, v.X); return 1; }
                static float BumpCalled(ref V v) { if (v.X > -1000) v.X += 10; return 3; }
                static float Set(ref float f) { f = 100; return 2; }
                static float MaybeSet(ref V v, bool set) { if (set) v.X = 100; return 0; }
                public static string Run() {
                    var a = new V(1, 2); float r1 = a.X + Bump(ref a) + a.X;
                    var a2 = new V(1, 2); float r4 = a2.X + BumpCalled(ref a2) + a2.X; ref V ra2 = ref a2; V copy = a2; float r5 = copy.X + BumpCalled(ref ra2) + copy.X + a2.X;
                    var b = new V(3, 4); ref V rb = ref b; float before = b.Y; rb.Y = 40; float r2 = before + b.Y;
                    var c = new V(5, 6); float r3 = c.X + Set(ref c.X) + c.X;
                    var d = new V(7, 8); d = new V(d.Y, d.X); var e = d; e.X = -1;
                    var g = new V(9, 9); float r6 = g.X + MaybeSet(ref g, false) + g.X; float r7 = g.Y + MaybeSet(ref g, true) + g.X;
                    return $"{r1} {a.X},{a.Y} {r2} {r3} {d.X},{d.Y} {e.X} {r4} {r5} {r6} {r7}"; } }
            """),
        ("operators, in and ref on nested structs", """
            readonly struct V { public readonly float X, Y, Z; public V(float x, float y, float z) { X = x; Y = y; Z = z; }
              public static V operator +(V a, V b) => new V(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
              public static V operator *(V a, float s) => new V(a.X * s, a.Y * s, a.Z * s);
              public static float Dot(in V a, in V b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z; }
            struct M { public V R0, R1; public int Uses;
              public V Apply(in V v) { Uses++; return new V(V.Dot(R0, v), V.Dot(R1, v), v.Z); }
              public void Scale(float s) { R0 = R0 * s; R1 = R1 * s; } }
            struct Box { public M Inner; public V Offset; }
            public static class Program {
                static void Clamp(ref V p, float lo) { if (p.X < lo) p = new V(lo, p.Y, p.Z); }
                public static string Run() {
                    var m = new M { R0 = new V(1, 2, 3), R1 = new V(0, 1, 0) };
                    var pts = new V[4]; for (int i = 0; i < pts.Length; i++) pts[i] = new V(i - 2, i, 1);
                    var sum = new V(0, 0, 0);
                    for (int i = 0; i < pts.Length; i++) { V p = m.Apply(pts[i]) + pts[i] * 0.5f; Clamp(ref p, -1); pts[i] = p; sum = sum + p; }
                    var bx = new Box { Inner = m, Offset = sum }; bx.Inner.Scale(2); bx.Inner.R1 = bx.Inner.R0 + bx.Offset; var kept = bx.Inner.R0;
                    bx.Inner.R0 = new V(kept.Z, kept.Y, kept.X);
                    var pick = sum.X > 0 ? sum + kept : sum * -1;
                    return $"{sum.X},{sum.Y},{sum.Z} {m.Uses} {bx.Inner.R0.X},{bx.Inner.R1.Y} {kept.X} {pick.X},{pick.Z} {pts[0].X} {pts[3].Y}"; } }
            """),
        ("constructor results stored straight to their destination", """
            struct V { public float X, Y; public V(float x, float y) { X = x; Y = y; }
              public static V operator +(V a, V b) => new V(a.X + b.X, a.Y + b.Y); }
            struct P { public V A, B; }
            public static class Program {
                static void Both(ref P p, V v) { p.A = v; p.B = v; }
                public static string Run() {
                    var c = new V(1, 2); c = new V(c.X + 1, c.X + c.Y); var d = c; d = d + d; var e = new V(3, 4); e = new V(e.Y, e.X);
                    var p = new P(); Both(ref p, new V(5, 6)); p.A = p.A + p.B; p.B = new V(p.A.Y, p.B.X);
                    var arr = new V[2]; arr[1] = new V(7, 8); var f = arr[1]; f = f + new V(f.Y, 0);
                    var q = new V(10, 20); var g = new V(30, 40); ref V rg = ref g; g = new V(q.X + 1, rg.X); g = new V(Dot(in rg, q), Dot(in rg, q));
                    return $"{c.X},{c.Y} {d.X},{d.Y} {e.X},{e.Y} {p.A.X},{p.A.Y} {p.B.X},{p.B.Y} {f.X},{f.Y} {g.X},{g.Y}"; }
                static float Dot(in V a, V b) => a.X * b.X + a.Y * b.Y; }
            """),
        ("structs holding references and constructors that read their fields", """
            struct Tag { public string Name; public int N; public Tag(string name, int n) { Name = name; N = n; } }
            struct Twice { public int A, B; public Twice(int a) { A = a; B = A * 2; } public Twice Swap() => new Twice { A = B, B = A }; }
            struct Pair { public Tag First; public Tag Second; }
            public static class Program {
                static Tag Rename(Tag t, string n) { t.Name = n; return t; }
                public static string Run() {
                    var t = new Tag("a", 1); var u = t; u.Name += "!"; u.N++; var r = Rename(t, "b");
                    var p = new Pair { First = t, Second = u }; var q = p; q.First.Name = "z"; p.Second = new Tag(p.First.Name + p.Second.Name, p.First.N + p.Second.N);
                    var tags = new Tag[2]; tags[1] = p.Second; tags[0].Name = "zero"; tags[1].N += 10;
                    var w = new Twice(3); var s = w.Swap(); s.A += w.B;
                    return $"{t.Name}{t.N} {u.Name}{u.N} {r.Name} {p.First.Name} {q.First.Name} {p.Second.Name}{p.Second.N} {tags[0].Name} {tags[1].N} {w.A},{w.B} {s.A},{s.B}"; } }
            """),
        ("a struct read twice through one pointer, changed or not in between", """
            struct V { public float X, Y; public V(float x, float y) { X = x; Y = y; } }
            class H { public V F; }
            public static class Program {
                static float Sum(V a) => a.X + a.Y;
                static float Keep(V a, V b) { a.X = 50; return a.X + b.X; }
                static void Bump(ref V w) { w.Y += 1; }
                static float Twice(in V v) => Sum(v) * 10 + Sum(v);
                static float Stored(in V v, H h) { var a = Sum(v); h.F = new V(100, 200); return a + Sum(v); }
                static float Written(in V v, ref V w) { var a = Sum(v); w.X = 7; return a + Sum(v); }
                static float Called(in V v, V[] arr) { var a = Sum(v); Bump(ref arr[0]); return a + Sum(v); }
                static float Branched(in V v, ref V w, bool b) { var a = Sum(v); if (b) w = new V(1, 1); return a + Sum(v); }
                static float Shared(in V v) => Keep(v, v) + Sum(v);
                static ref V Pick(ref V a, int n) { if (n > 100) throw new ArgumentException(); return ref a; }
                static float Local() { var local = new V(1, 2); ref V r = ref Pick(ref local, 0); var s = Sum(r); local.X = 10; return s + Sum(r); }
                public static string Run() {
                    var arr = new V[] { new V(1, 2) };
                    var h = new H { F = new V(3, 4) };
                    var r = $"{Twice(arr[0])} {Stored(h.F, h)}";
                    r += $" {Written(arr[0], ref arr[0])} {Called(arr[0], arr)}";
                    r += $" {Branched(arr[0], ref arr[0], false)} {Branched(arr[0], ref arr[0], true)} {Shared(arr[0])} {Local()}";
                    return r + $" {arr[0].X},{arr[0].Y}"; } }
            """),
        ("locals of an inlined method computed for a value stored through a ref parameter", """
            struct V { public float X, Y; public V(float x, float y) { X = x; Y = y; } }
            struct N { public int A, B; public N(int a, int b) { A = a; B = b; } }
            public static class Program {
                static void Clamp(ref V p, float lo, float hi) {
                    float x = p.X < lo ? lo : p.X > hi ? hi : p.X;
                    float y = p.Y < lo ? hi : p.Y > hi ? lo : p.Y;
                    p = new V(x, y); }
                static float Kept(ref V p) { float x = p.X > 0 ? p.Y : -p.Y; p = new V(x, x + 1); return x; }
                static void ReadsOld(ref V p) { float x = p.Y > 1 ? 10f : 20f; float y = p.X + x; p = new V(x, y); }
                static void Crossed(ref V p) { float x = p.X > 0 ? 1f : 2f; float y = x + p.Y; p = new V(y, x); }
                static void Same(ref V p) { float x = p.X > 0 ? p.Y : 3; p = new V(x, x); }
                static void Summed(ref V p, int n) { float x = 0; for (int i = 0; i < n; i++) x += p.X; p = new V(x, p.Y); }
                static void Divided(ref V p, int d) { float x = p.X > 0 ? p.Y : 7; float y = 10 / d; p = new V(x, y); }
                static void Whole(ref N n, int lo, int hi) { int a = n.A < lo ? lo : n.A > hi ? hi : n.A; int b = n.B >= hi ? lo : n.B <= lo ? hi : n.B; n = new N(a, b); }
                public static string Run() {
                    var sb = new StringBuilder();
                    foreach (var (x, y) in new[] { (-5f, 0.5f), (0.25f, 9f), (3f, -2f), (float.NaN, 1f), (0.5f, float.NaN) }) {
                        var a = new V(x, y); Clamp(ref a, -1, 1);
                        var b = new V(x, y); var k = Kept(ref b);
                        var c = new V(x, y); ReadsOld(ref c);
                        var d = new V(x, y); Crossed(ref d);
                        var e = new V(x, y); Same(ref e);
                        var f = new V(x, y); Summed(ref f, 3);
                        var g = new V(x, y); Divided(ref g, 4);
                        var h = new V(x, y);
                        try { Divided(ref h, 0); } catch (DivideByZeroException) { sb.Append("div "); }
                        var arr = new[] { new V(x, y) }; Clamp(ref arr[0], 0, 2);
                        var n = new N((int)(x * 3), (int)(y * 2)); Whole(ref n, -2, 4); sb.Append($"{n.A},{n.B} ");
                        sb.Append($"{a.X},{a.Y} {b.X},{b.Y},{k} {c.X},{c.Y} {d.X},{d.Y} {e.X},{e.Y} {f.X},{f.Y} {g.X},{g.Y} {h.X},{h.Y} {arr[0].X},{arr[0].Y};");
                    }
                    for (int v = -3; v <= 5; v++) { var n = new N(v, 2 - v); Whole(ref n, -2, 4); sb.Append($"{n.A},{n.B} "); }
                    return sb.ToString(); } }
            """),
        ("exceptions inside struct operators", """
            struct Q { public int N, D; public Q(int n, int d) { N = n; D = d; }
              public static int operator /(Q a, Q b) => a.N / b.D;
              public static Q operator +(Q a, Q b) => new Q(checked(a.N + b.N), a.D + b.D); }
            public static class Program { public static string Run() {
                var log = "";
                var acc = new Q(1, 1);
                for (int i = 0; i < 3; i++) {
                    try { var z = new Q(i, i - 1); acc = acc + z; log += (acc / z) + ";"; }
                    catch (DivideByZeroException e) { log += "div:" + e.GetType().Name + ";"; }
                }
                try { var big = new Q(int.MaxValue, 0); acc = acc + big; } catch (OverflowException e) { log += e.Message.Length > 0 ? "ovf;" : "?"; }
                return log + acc.N + "," + acc.D; } }
            """));

    /// <summary>
    /// Evaluation order is what many rows pin down, so keep the order of reads and stores when
    /// editing a program. In the row that reads a component before a store, a starts as (1, 2) and
    /// r1 is a.X + Bump(ref a) + a.X. The first read gives 1, Bump returns 1 and leaves a as (2,
    /// 11), and the last read gives 2, so r1 is 4; a late first read would give 5. In the
    /// inlined-method row, Divided(ref h, 0) throws at 10 / d before its store, so h must still
    /// print its old components.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The label plays no part in the comparison; it identifies the row in the test results,
        // and this assertion is its only use in the method.
        Assert.NotNull(name);
        // With the default arguments the program is compiled optimized and gets no extra domain
        // setup. Exceptions caught inside Run are checked through the text it builds. In the last
        // row acc goes from (1, 1) to (1, 0), (2, 0) and (4, 1), while the log collects "-1;",
        // then the divide-by-zero entry, then "4;". The checked addition of int.MaxValue then
        // overflows before acc is assigned, so the result ends in "ovf;4,1". An exception that
        // escaped Run would be compared as well, by type name and message.
        Differential.AssertSame(source);
    }
}
