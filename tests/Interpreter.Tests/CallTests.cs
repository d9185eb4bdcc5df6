/*
 * Runs small C# programs, kept as text, through the interpreter and checks what calls do there:
 * results, errors, stack lines and the size of the code made for a method. Programs whose outcome
 * can be had natively go through Differential, which sets the interpreted result against the
 * native one, so the table of cases needs no expected values. Where a native run gives nothing to
 * compare, as with the call depth limit or the code length, a test loads the compiled module into
 * its own ScriptDomain and calls Program.Run. Tests of failures take the interpreted stack from
 * InterpretedStack.OfFailing as lines, innermost call first.
 */
using System.Reflection.Metadata;
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Calls that the translator inlines: bodies with branches, loops and several returns, instance methods of classes.</summary>
public class CallTests
{
    /// <summary>
    /// Each row pairs a label with a whole program whose Program.Run takes no arguments and returns
    /// a string. Script exceptions are caught inside the program and turned into text, so a wrong
    /// exception type or a wrong order of effects shows in the result. In "combined delegates", f
    /// += p.Take boxes a copy of p: f(3), f(4) and f(5) give 4, 8 and 13 from the boxed V, while
    /// p.V still prints 1. The two Inc parts and the lambda share one ref, so n goes 1, 2, 3, 30.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("bodies with branches and several returns", """
            struct V { public int X, Y; public V(int x, int y) { X = x; Y = y; } }
            public static class Program {
                static int Clamp(int v, int lo, int hi) => v < lo ? lo : v > hi ? hi : v;
                static int Band(int v) => Clamp(v, 10, 20) == v ? 1 : 0;
                static int Sign(long v) { if (v > 0) return 1; if (v < 0) return -1; return 0; }
                static string Kind(int k) { switch (k) { case 0: return "zero"; case 1: return "one"; case 2: case 3: return "few"; default: return null; } }
                static int SumTo(int n) { int s = 0; for (int i = 1; i <= n; i++) s += i; return s; }
                static bool Odd(int n) => (n & 1) != 0;
                static V Pick(bool first, V a, V b) => first ? a : b;
                static double Half(double d) => d > 1 ? d / 2 : d;
                public static string Run() {
                    var sb = new StringBuilder(); long total = 0;
                    for (int i = -3; i < 30; i += 4)
                    {
                        total = total * 7 + i + Clamp(i, 0, 12) * 3 + Band(i) + Sign(i - 9L) + SumTo(i) + (Odd(i) ? 100 : 0);
                        if (Clamp(i, 2, 9) > 5) total ^= 0x55;
                        sb.Append(Kind(i & 3) ?? "none").Append(',');
                        var p = Pick(Odd(i), new V(i, 1), new V(2, i));
                        total += p.X * 10 + p.Y;
                        total += (long)Half(i * 1.5);
                    }
                    return total + " " + sb; } }
            """),
        ("instance methods of classes", """
            class Counter {
                int combo; public long Total; public int Best;
                public void Hit(int judgement) { if (judgement == 0) { combo = 0; return; } combo++; if (combo > Best) Best = combo; Total += Points(judgement) * Multiplier(); }
                int Points(int j) => j * 100;
                int Multiplier() => combo > 5 ? 4 : combo > 2 ? 2 : 1;
                public bool TryTake(int want, out int got) { if (Best >= want) { got = want; Best -= want; return true; } got = 0; return false; }
            }
            class Base { protected int v = 3; public virtual int Get() => v > 2 ? v : -v; }
            class Derived : Base { public override int Get() => base.Get() * 10; }
            public static class Program { public static string Run() {
                var c = new Counter(); var r = new StringBuilder();
                for (int i = 0; i < 40; i++) c.Hit(i % 9);
                r.Append(c.Total).Append(' ').Append(c.Best).Append(' ');
                r.Append(c.TryTake(3, out var got)).Append(got).Append(c.TryTake(99, out got)).Append(got).Append(' ');
                Base b = new Derived(); r.Append(b.Get()).Append(' ');
                Counter none = null;
                try { none.Hit(0); } catch (NullReferenceException) { r.Append("null hit "); }
                try { none.TryTake(1, out got); } catch (NullReferenceException) { r.Append("null take"); }
                return r.ToString(); } }
            """),
        ("recursion through inlined bodies", """
            public static class Program {
                static int Even(int n) => n == 0 ? 1 : Odd(n - 1);
                static int Odd(int n) => n == 0 ? 0 : Even(n - 1);
                static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
                public static string Run() => Even(101) + " " + Even(250) + " " + Fib(20); }
            """),
        ("combined delegates", """
            delegate void Bump(ref int x);
            delegate int Shift(P p);
            struct P { public int V; public int Take(int k) { V += k; return V; } }
            class Sink { public List<string> Log = new(); public virtual int Note(int v) { Log.Add("base" + v); return v; } }
            class LoudSink : Sink { public override int Note(int v) { Log.Add("loud" + v); return -v; } }
            public static class Program {
                static List<string> log = new();
                static int Twice(int v) { log.Add("twice" + v); return v * 2; }
                static void Inc(ref int x) => x++;
                public static string Run() {
                    int bonus = 5; Sink sink = new LoudSink(); var p = new P { V = 1 };
                    Func<int, int> f = Twice;
                    f += sink.Note;
                    f += v => { log.Add("lambda" + v); return v + bonus; };
                    f += p.Take;
                    var r1 = f(3); bonus = 7; var r2 = f(4);
                    f -= sink.Note; var r3 = f(5);
                    Bump b = Inc; b += Inc; b += (ref int x) => x *= 10; int n = 1; b(ref n);
                    Shift s = q => { q.V += 100; return q.V; }; s += q => q.V; var r4 = s(new P { V = 2 });
                    Action<int> bad = v => log.Add("first" + v); bad += v => throw new InvalidOperationException("second " + v); bad += v => log.Add("never");
                    string caught = "";
                    try { bad(9); } catch (InvalidOperationException e) { caught = e.Message; }
                    return $"{r1} {r2} {r3} {n} {r4} {p.V} {caught} {string.Join(",", log)} {string.Join(",", sink.Log)}"; } }
            """),
        ("events raised again from their handlers and failing handlers", """
            class Bus { public event Action<int> Hit; public int Depth; public void Raise(int v) { Depth++; Hit?.Invoke(v); Depth--; } }
            public static class Program { public static string Run() {
                var bus = new Bus(); var log = new List<string>();
                bus.Hit += v => log.Add("a" + v + ":" + bus.Depth);
                bus.Hit += v => { if (v > 0) bus.Raise(v - 1); };
                bus.Hit += v => { if (v == 1) throw new InvalidOperationException("at " + v); log.Add("c" + v); };
                for (int round = 0; round < 3; round++)
                {
                    try { bus.Raise(round); } catch (InvalidOperationException e) { log.Add(e.Message + " depth " + bus.Depth); bus.Depth = 0; }
                }
                return string.Join(",", log); } }
            """),
        ("type tests of interpreted objects", """
            interface IA { } interface IB : IA { } interface IG<T> { }
            class Base : IB { } sealed class Leaf : Base, IG<int> { } class Other { }
            public static class Program { public static string Run() {
                var items = new object[] { new Base(), new Leaf(), new Other(), null, "text" };
                var sb = new StringBuilder();
                foreach (var o in items)
                    sb.Append(o is IA ? 1 : 0).Append(o is IB ? 1 : 0).Append(o is Base ? 1 : 0).Append(o is Leaf ? 1 : 0)
                      .Append(o is IG<int> ? 1 : 0).Append(o is IG<long> ? 1 : 0).Append((o as Other) != null ? 1 : 0).Append(' ');
                IA a = (IA)items[1]; Base b = (Base)a; var ok = (IG<int>)b;
                try { var bad = (Leaf)items[0]; sb.Append("no"); } catch (InvalidCastException e) { sb.Append(e.GetType().Name); }
                try { var bad = (IB)items[2]; sb.Append("no"); } catch (InvalidCastException e) { sb.Append(e.GetType().Name); }
                return sb.ToString(); } }
            """),
        ("native interface calls on module iterators and on native enumerators at one site", """
            class Countdown : IEnumerable<int> { int n; public Countdown(int n) { this.n = n; }
                public IEnumerator<int> GetEnumerator() { for (int i = n; i > 0; i--) yield return i; }
                System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator(); }
            public static class Program {
                static IEnumerable<int> Evens(int count) { for (int i = 0; i < count; i++) if (i % 2 == 0) yield return i; }
                static IEnumerable<int> Pick(int k) => (k % 4) switch { 0 => Evens(7), 1 => new List<int> { 5, 6 }, 2 => new Countdown(3), _ => new[] { 9, 8, 7 } };
                public static string Run() {
                    var sb = new StringBuilder(); long sum = 0;
                    for (int round = 0; round < 60; round++)
                    {
                        using var e = Pick(round).GetEnumerator();
                        while (e.MoveNext()) sum = sum * 31 + e.Current;
                        if (round % 15 == 0) sb.Append(sum).Append(' ');
                    }
                    IEnumerator<int> none = null;
                    try { none.MoveNext(); } catch (NullReferenceException) { sb.Append("null"); }
                    return sb.ToString(); } }
            """),
        ("iterators translated in place, with results branched on, kept and stored, and properties read into locals", """
            interface IProbe { int Count { get; } long Big { get; } double Ratio { get; } string Name { get; } }
            class Probe : IProbe { public int Count { get; set; } public long Big { get; set; } public double Ratio { get; set; } public string Name { get; set; } }
            class Other : IProbe { public int Count => 7; public long Big => 1L << 40; public double Ratio => 0.25; public string Name => "other"; }
            struct Pair : IEnumerator<int> { int at; public int Current => at * 11; object System.Collections.IEnumerator.Current => Current;
                public bool MoveNext() => ++at <= 2; public void Reset() { at = 0; } public void Dispose() { } }
            class Pairs : IEnumerable<int> { public IEnumerator<int> GetEnumerator() => new Pair();
                System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator(); }
            public static class Program {
                static IEnumerable<int> Small(int n) { for (int i = 0; i < n; i++) yield return i * 3; }
                static IEnumerable<int> Guarded(int n, List<string> log) { try { for (int i = 0; i < n; i++) yield return -i; } finally { log.Add("done" + n); } }
                static IEnumerable<int> Pick(int k, List<string> log) => (k % 4) switch { 0 => Small(k % 5), 1 => Guarded(k % 4, log), 2 => new Pairs(), _ => new List<int> { k, k + 1 } };
                public static string Run() {
                    var log = new List<string>(); long total = 0; int kept = 0;
                    for (int round = 0; round < 30; round++)
                    {
                        using (var e = Pick(round, log).GetEnumerator())
                        {
                            bool more;
                            while (more = e.MoveNext()) { int v = e.Current; total = total * 31 + v; }
                            if (!more) kept++;
                            var again = e.MoveNext();
                            if (again) total += 1000;
                            kept += again ? 100 : 1;
                            if (!e.MoveNext()) total ^= round;
                        }
                        IProbe p = round % 2 == 0 ? new Probe { Count = round, Big = round * 3L, Ratio = round / 4.0, Name = "p" + round } : new Other();
                        int c = p.Count; long b = p.Big; double r = p.Ratio; string name = p.Name;
                        total = total * 7 + c + b + (long)(r * 8) + name.Length;
                        if (round % 10 == 0) log.Add(name + c);
                    }
                    return total + " " + kept + " " + string.Join(",", log); } }
            """),
        ("virtual and interface calls over a few classes, translated in place behind a type test", """
            interface IScore { int Score(int x); int Bonus(int x) => x * 2; string Name => "plain"; }
            interface IRate { float Rate { get; set; } }
            abstract class Shape : IScore, IRate {
                protected int size; public float Rate { get; set; }
                protected Shape(int s) { size = s; }
                public abstract int Score(int x);
                public virtual long Weight => size;
                public virtual double Area(double k) => size * k;
                public virtual string Label() => "shape" + size;
                public virtual void Grow(int by) { size += by; }
                protected int Dist(int x) => x > size ? x - size : size - x;
            }
            class Square : Shape { public Square(int s) : base(s) { } public override int Score(int x) { int d = Dist(x); return d < 3 ? 3 : d < 9 ? 2 : 0; } }
            sealed class Circle : Shape { public Circle(int s) : base(s) { } public override int Score(int x) => x % 2 == 0 ? size : -size; public override long Weight => 1L << 40; public override string Label() => null; public int Bonus(int x) => x + 1000; }
            class Dot : Shape { public Dot() : base(1) { } public override int Score(int x) { for (int i = 0; i < 3; i++) x += i; return x; } public override void Grow(int by) { } public override double Area(double k) => k; }
            class Wrapped<T> : Shape { public Wrapped(int s) : base(s) { } public override int Score(int x) => -x; public override string Label() => "wrapped" + typeof(T).Name; }
            struct Tally : IScore { public int N; public int Score(int x) { N += x; return N; } }
            class A { public virtual int F(int n) => n; } class B : A { public override int F(int n) => n + 1; } class C : A { } class D : B { public override int F(int n) => base.F(n) * 2; } class E : D { } class G : E { public override int F(int n) => 7; }
            struct Pt { public int X, Y; }
            public static class Program {
                static int Twice<T>(T x) where T : IScore => x.Score(1) + x.Score(1) + x.Bonus(2);
                public static string Run() {
                var sb = new StringBuilder(); long total = 0; double area = 0;
                var shapes = new Shape[] { new Square(4), new Circle(5), new Dot(), new Square(9), null };
                var p = new Pt { X = 3, Y = 4 };
                for (int round = 0; round < 60; round++)
                {
                    if (round == 40) shapes[2] = new Wrapped<int>(2);
                    foreach (var s in shapes)
                    {
                        try
                        {
                            total = total * 31 + s.Score(round + p.X) + s.Weight;
                            area += s.Area(p.Y + round * 0.5);
                            IScore i = s; total += i.Bonus(round) + i.Score(3);
                            s.Rate = s.Rate + 0.5f; IRate r = s; r.Rate = r.Rate * 1.5f;
                            if (round % 20 == 0) { s.Grow(round); sb.Append(s.Label() ?? "null").Append(i.Name).Append(';'); }
                        }
                        catch (NullReferenceException) { if (round % 20 == 0) sb.Append("null;"); }
                    }
                    IScore t = new Tally { N = round }; total += t.Score(2) + t.Bonus(1) + Twice(new Tally { N = round }) + Twice(shapes[1]);
                    p.X++;
                }
                var many = new A[] { new A(), new B(), new C(), new D(), new E(), new G() };
                foreach (var a in many) total = total * 7 + a.F(3);
                return total + " " + area + " " + sb; } }
            """),
        ("delegates of static, instance, virtual and struct methods called again and again", """
            class Table { static readonly int[] t; static Table() { t = new int[8]; for (int i = 0; i < 8; i++) t[i] = i * i; } public static int Get(int i) => t[i & 7]; public static void Log(int v) => Program.Sink += t[v & 7]; }
            class Unit { public int Hp = 10; public virtual int Hit(int d) { Hp -= d; return Hp; } public void Heal(int v) => Hp += v; }
            class Tank : Unit { public override int Hit(int d) { Hp -= d / 2; return Hp * 10; } }
            struct Acc { public int Sum; public int Add(int v) { Sum += v; return Sum; } }
            public static class Program {
                public static long Sink;
                public static string Run() {
                    Unit u = new Tank(); var acc = new Acc();
                    Func<int, int> get = Table.Get, hit = u.Hit, add = acc.Add;
                    Action<int> both = Table.Log; both += u.Heal; both += v => Sink -= v;
                    long total = 0;
                    for (int i = 0; i < 50; i++) { total = total * 3 + get(i) + hit(i & 3) + add(i); both(i); }
                    return total + " " + Sink + " " + u.Hp + " " + acc.Sum; } }
            """),
        ("combined delegates of many parts, with results, deep calls and a part that throws while others wait", """
            class Counter { public int N; public int Add(int v) { N += v; return N; } }
            public static class Program {
                static int Depth(int n) => n <= 0 ? 0 : 1 + Depth(n - 1);
                static int Last(int v) => v * 100;
                public static string Run() {
                    var log = new List<string>(); var c = new Counter();
                    Func<int, int> f = null;
                    for (int k = 0; k < 11; k++) { int kk = k; f += v => { log.Add(kk + ":" + v); return kk + v + Depth(kk); }; }
                    f += c.Add; f += Last;
                    int r1 = f(2), r2 = f(3);
                    Action<int, string> g = (v, s) => { if (v == 1) throw new InvalidOperationException(s + v); log.Add("g1" + s); };
                    g += (v, s) => log.Add("g2" + s + v);
                    g += (v, s) => log.Add("g3" + s + v + Depth(v));
                    int caught = 0;
                    for (int v = 0; v < 3; v++) { try { g(v, "x"); } catch (InvalidOperationException e) { caught++; log.Add(e.Message); } }
                    return $"{r1} {r2} {c.N} {caught} {string.Join(",", log)}"; } }
            """),
        ("delegates made and called in one method, translated in place behind a test of their method", """
            class Box<T> { public T V; public Func<T, T> Keep = x => x; }
            public static class Program {
                static int Apply(int v, Func<int, int> f) => f(v);
                static long Wide(int v, Func<int, long> f) => f(v);
                static string Name(int v, Func<int, string> f) => f(v);
                static Func<int, int> Make(int k) => x => x * k;
                public static string Run() {
                    var log = new List<string>(); int bonus = 3; long total = 0;
                    Func<int, int> scale = x => x * 2 + bonus;
                    Func<int, int, int> mix = (a, b) => a ^ b;
                    Action<int> note = v => { if (v % 7 == 0) log.Add("n" + v); };
                    Func<int, int> swap = x => x + 1;
                    Func<int, int> other = x => x - 1;
                    for (int i = 0; i < 40; i++)
                    {
                        int v = scale(i); v = mix(v, i); v = Apply(v, x => x - 1); note(v);
                        total = total * 3 + v + swap(i);
                        if (i == 10) swap = other;
                        if (i == 20) swap = Make(5);
                        if (i == 30) swap += x => { log.Add("c" + x); return x; };
                        bonus = i & 7;
                    }
                    Func<int, int> gone = x => x;
                    gone = null;
                    try { gone(1); } catch (NullReferenceException) { log.Add("null"); }
                    Func<int, int> bad = x => 10 / x;
                    try { bad(0); } catch (DivideByZeroException) { log.Add("div"); }
                    var box = new Box<int> { V = 4 }; Func<int, int> keep = box.Keep;
                    Func<int, string> text = x => "t" + x; Func<int, long> wide = x => x * 3000000000L;
                    string last = null; long w = 0; Func<int, int> twice = x => x * 2;
                    for (int i = 0; i < 3; i++)
                    {
                        last = text(i); w = wide(i); if (i == 1) text = x => "u" + x;
                        int k = Apply(i, twice); k = Apply(k, twice); w += Wide(k, wide); last += Name(k, text) + Name(k, x => "n" + x);
                    }
                    return $"{total} {keep(box.V)} {text(5)} {wide(2)} {last} {w} {string.Join(",", log)}"; } }
            """),
        ("a delegate of a static method runs its class constructor first", """
            class Clock { static Clock() { Program.Log.Add("cctor"); } public static int Tick(int v) { Program.Log.Add("tick" + v); return v + 1; } }
            public static class Program {
                public static List<string> Log = new();
                public static string Run() {
                    Func<int, int> f = Clock.Tick;
                    Log.Add("made");
                    var r = f(1) + f(2);
                    return r + " " + string.Join(",", Log); } }
            """),
        ("bodies that throw, caught by the caller, which goes on with its own state", """
            class Pile {
                public int Top, Count;
                public void Push(int v) { if (Count > 0 && v >= Top) throw new InvalidOperationException("on a smaller one"); Top = v; Count++; }
                public int Pop() { if (Count == 0) throw new InvalidOperationException("empty"); Count--; var v = Top; Top = Count > 0 ? Top + 1 : 0; return v; } }
            public static class Program {
                static int Checked(int v) { if (v < 0) throw new ArgumentOutOfRangeException(nameof(v), v, "negative"); return v * 2; }
                public static string Run() {
                    var r = new List<string>(); var p = new Pile(); long total = 0;
                    for (int i = -2; i < 4; i++) {
                        var before = total;
                        try { total += Checked(i); p.Push(3 - i); total += p.Pop() * 10 + p.Count; p.Push(9 - i); }
                        catch (ArgumentOutOfRangeException e) { r.Add(e.ParamName + e.ActualValue); }
                        catch (InvalidOperationException e) { r.Add(e.Message + (total - before)); }
                        finally { total++; }
                    }
                    try { p.Pop(); p.Pop(); p.Pop(); } catch (InvalidOperationException e) { r.Add(e.Message + p.Count); }
                    return total + " " + string.Join(",", r); } }
            """),
        ("exceptions inside inlined bodies", """
            class Meter { int[] cells = new int[4]; public int At(int i) => i >= 0 ? cells[i] : cells[-i]; }
            public static class Program {
                static int Ratio(int a, int b) => a > 0 ? a / b : b / a;
                public static string Run() {
                    var r = new List<string>(); var m = new Meter();
                    for (int i = -1; i < 2; i++) { try { r.Add(Ratio(i, i + 1).ToString()); } catch (DivideByZeroException e) { r.Add(e.GetType().Name); } }
                    try { r.Add(m.At(-9).ToString()); } catch (IndexOutOfRangeException e) { r.Add(e.GetType().Name); }
                    return string.Join(",", r); } }
            """));

    /// <summary>
    /// Many programs fold each step into a running total such as total * 31 + v, so one wrong value
    /// or two swapped steps in an early round still change the final string. A combined delegate
    /// returns the value of its last part though the earlier ones run too: in the case with many
    /// parts f(2) gives 200 from Last, and c.N ends at 5 because Add ran with 2 and with 3. To
    /// cover another kind of call, add a row; the method needs no change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The name only labels the row in the test output and has no part in the outcome. Using it
        // here satisfies the xUnit analyzer rule that a theory should use all its parameters.
        Assert.NotNull(name);
        // The source is passed without using lines, unlike the direct calls of
        // TestCompiler.Compile below, which put TestCompiler.Usings in front themselves.
        Differential.AssertSame(source);
    }

    /// <summary>
    /// Run makes two calls of F3, and each level fans out by ten, so it stands for 2 * 10 * 10 * 10
    /// = 2000 evaluations of F0. The test asks for two things together: the sum must stay right,
    /// and the code of Run must stay short. Either alone would miss a fault, since correct code can
    /// be huge and short code can be wrong.
    /// </summary>
    [Fact]
    public void Nested_small_calls_do_not_multiply_the_size_of_the_method_they_are_inlined_into()
    {
        // Each level calls the next ten times: inlined without bound, Run would hold a thousand copies of F0.
        static string Level(int n) => n == 0
            ? "static int F0(int x) => x * 3 + 1;"
            : $"static int F{n}(int x) => F{n - 1}(x) + F{n - 1}(x + 1) + F{n - 1}(x + 2) + F{n - 1}(x + 3) + F{n - 1}(x + 4) + F{n - 1}(x + 5) + F{n - 1}(x + 6) + F{n - 1}(x + 7) + F{n - 1}(x + 8) + F{n - 1}(x + 9);";
        // Range(0, 4) gives the levels 0 to 3, and F3, the top one, is what Run calls; change the
        // two together. The range has to start at 0 because each higher level calls the one below
        // it and only F0 has a body without calls.
        var source = "public static class Program { " + string.Join(" ", Enumerable.Range(0, 4).Select(Level)) + " public static int Run() => F3(1) + F3(2); }";
        // The value can be worked out by hand when this fails: F0(x) = 3x + 1, so F1(x) = 30x +
        // 145, F2(x) = 300x + 2800 and F3(x) = 3000x + 41500. Run returns 44500 + 47500 = 92000,
        // far from the limits of int.
        Differential.AssertSame(source);
        // The comparison above hands back nothing to measure, so the same source is compiled again
        // and loaded into a domain that the test can look into.
        var domain = new ScriptDomain();
        domain.LoadModule(TestCompiler.Compile(TestCompiler.Usings + source));
        // Run is called before its code is read, so the length checked below is that of the code
        // as it stands after a call. The returned value is dropped because the comparison above
        // has already covered it.
        domain.Invoke("Program", "Run", null);
        // InRange includes both ends, so 1 rejects empty code and 5000 is the largest length
        // allowed. Spread over 2000 evaluations of F0, 5000 would leave only 2.5 elements for
        // each, which is what makes the bound tell full expansion from limited inlining. If the
        // fan-out or the number of levels changes, work the bound out again.
        Assert.InRange(domain.GetScriptType("Program")!.GetMethod("Run", 0)!.Compiled.Code.Length, 1, 5000);
    }

    /// <summary>
    /// The recursion runs through a combined delegate held in a captured local. The second lambda
    /// reads the variable deep when it runs, not when it is added, so it calls the whole
    /// combination again, counter included. The program catches the error itself, which shows that
    /// script code can handle it. A native run is no yardstick here, since .NET ends the process on
    /// a real stack overflow.
    /// </summary>
    [Fact]
    public void Unbounded_recursion_through_an_event_ends_in_a_catchable_error()
    {
        // The counting lambda is added first and so runs before the one that recurses: deep(0)
        // makes calls 1, then deep(1) makes it 2, and so on. With the order turned round, the
        // error would come before any count and the program would return False.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program {
                public static string Run() {
                    Action<int> deep = null; int calls = 0;
                    deep += v => calls++;
                    deep += v => deep(v + 1);
                    try { deep(0); } catch (Exception e) { return e.GetType().Name + " " + (calls > 100); }
                    return "none"; } }
            """);
        // The limit has to leave room for more than 100 levels of the delegate, whatever number of
        // calls one level costs, or the program's own test calls > 100 would fail. It is set in
        // the initializer, before the module is loaded and run.
        var domain = new ScriptDomain { MaxCallDepth = 2000 };
        domain.LoadModule(module);
        // The name shows which error ended the recursion, and True shows that it came only after
        // more than 100 rounds and not at the first nested call. "none" would mean that deep(0)
        // returned normally.
        Assert.Equal("ScriptStackOverflowException True", domain.Invoke("Program", "Run", null));
    }

    /// <summary>
    /// The first text is pasted into Run as statements, the second into the comparisons inside
    /// First and Second. The rows place the failing handler differently: in one it is last, after
    /// First has returned, and in the other it is first, with two more still waiting. Only First
    /// and Second can throw, so naming Third as the failing one would leave the program without an
    /// exception.
    /// </summary>
    public static TheoryData<string, string> FailingHandlers => new()
    {
        // the handlers added to the event, the one that throws
        { "Ticked += First; Ticked += Second;", "Second" },
        { "Ticked += First; Ticked += Second; Ticked += Third;", "First" },
    };

    /// <summary>
    /// A handler that has already returned, or has not yet started, is not on the call path when
    /// another one throws. The stack must therefore hold just the failing handler, Raise and Run,
    /// however many handlers were added and wherever the failing one stands among them.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailingHandlers))]
    public void An_exception_in_an_event_handler_names_only_that_handler_and_the_raiser(string handlers, string failing)
    {
        // In a raw string opened with $$, only doubled braces insert a value and single ones stay
        // as C# braces. For failing = "Second" the test in First becomes "Second" == "First",
        // which is false, so First returns and Second throws. Raise copies the event into a local
        // and calls that, so the stack should show the handler directly above Raise.
        var (e, lines) = InterpretedStack.OfFailing<FormatException>($$"""
            public static class Program {
                static event Action<int> Ticked;
                static void First(int v) { if ("{{failing}}" == "First") throw new FormatException("tick " + v); }
                static void Second(int v) { if ("{{failing}}" == "Second") throw new FormatException("tick " + v); }
                static void Third(int v) { }
                static void Raise() { var t = Ticked; t(4); }
                public static int Run() { {{handlers}} Raise(); return 0; } }
            """, maxCallDepth: 500);
        // The 4 comes from t(4) in Raise, so the message proves that the argument reached the
        // handler and that the exception is the one the script threw, not another FormatException.
        Assert.Equal("tick 4", e.Message);
        // The exact count is what keeps other handlers out. The Contains checks below would still
        // pass if an extra line for First or Third, or for the delegate call itself, followed at
        // the end.
        Assert.Equal(3, lines.Length);
        Assert.Contains($"Program.{failing}", lines[0]);
        Assert.Contains("Program.Raise", lines[1]);
        Assert.Contains("Program.Run", lines[2]);
    }

    /// <summary>
    /// Calling a delegate adds no line of its own to the expected stack: the lambda stands directly
    /// above Run, as if it had been called by name. This must hold even when its body has been
    /// merged into the code of Run.
    /// </summary>
    [Fact]
    public void An_exception_in_a_lambda_translated_in_place_names_it_and_its_caller()
    {
        // div is a captured variable and not a literal, because the C# compiler rejects a division
        // by the constant zero. The first round already fails, with ratio(0) computing 0 / 0 on
        // integers, so sum is never changed.
        var (_, lines) = InterpretedStack.OfFailing<DivideByZeroException>("""
            public static class Program {
                public static int Run() {
                    int div = 0;
                    Func<int, int> ratio = x => x / div;
                    int sum = 0;
                    for (int i = 0; i < 3; i++) sum += ratio(i);
                    return sum; } }
            """);
        Assert.Equal(2, lines.Length);
        // A lambda has no name in the source; the C# compiler builds one from the method that
        // contains it. Renaming Run, or putting another lambda before this one, can change the
        // text expected here.
        Assert.Contains("<Run>b__0", lines[0]);
        Assert.Contains("Program.Run", lines[1]);
    }

    /// <summary>
    /// Two classes call each other through one interface, so each call site has a receiver of one
    /// class whose body holds the next interface call. Merging such bodies into each other has no
    /// natural end, and the depth limit must still stop the run with an error that the script can
    /// catch.
    /// </summary>
    [Fact]
    public void Unbounded_recursion_through_interface_calls_ends_in_a_catchable_error()
    {
        // The objects form a ring: o.Next is e, and e.Next is set to o afterwards because o does
        // not exist without e. Depth starts at 0 and only grows, so the exit n < 0 in Odd is not
        // reached before the limit. Odd adds 1 after its call returns, so its frame has work left
        // while the deeper calls run.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            interface INode { int Depth(int n); }
            class Even : INode { public INode Next; public int Depth(int n) => Next.Depth(n + 1); }
            class Odd : INode { public INode Next; public int Depth(int n) => n < 0 ? 0 : Next.Depth(n + 1) + 1; }
            public static class Program {
                public static string Run() {
                    var e = new Even(); var o = new Odd { Next = e }; e.Next = o;
                    try { return o.Depth(0).ToString(); } catch (Exception x) { return x.GetType().Name; } } }
            """);
        // Without a wrap of int the recursion has no end, so the limit alone decides when it
        // stops. A figure in the thousands keeps the test quick and stays far below the two
        // billion calls that n would need to turn negative.
        var domain = new ScriptDomain { MaxCallDepth = 2000 };
        domain.LoadModule(module);
        // A number here instead of the type name would mean that Depth had returned, which the
        // ring of objects does not allow within the limit.
        Assert.Equal("ScriptStackOverflowException", domain.Invoke("Program", "Run", null));
    }

    /// <summary>
    /// The target of r.Apply depends on the object passed in, so the stack line has to name the
    /// class whose body really ran, Div, and neither the interface IRule nor the other
    /// implementation, Sum.
    /// </summary>
    [Fact]
    public void An_exception_in_a_virtual_target_translated_in_place_names_it_in_the_interpreted_stack()
    {
        // The call with Sum comes first and succeeds with 1 + (1 - 3) = -1, so the call site in
        // Compute has met another class before it meets Div. Then Compute(new Div(), 3) calls
        // Apply(3, 0), takes the branch a > 0 and fails on 3 / 0. The early return for x < 0 gives
        // Compute a branch of its own and is not taken here.
        var (_, lines) = InterpretedStack.OfFailing<DivideByZeroException>("""
            interface IRule { int Apply(int a, int b); }
            class Div : IRule { public int Apply(int a, int b) => a > 0 ? a / b : b; }
            class Sum : IRule { public int Apply(int a, int b) => a + b; }
            public static class Program {
                static int Compute(IRule r, int x) { if (x < 0) return 0; return r.Apply(x, x - 3); }
                public static int Run() => Compute(new Sum(), 1) + Compute(new Div(), 3); }
            """);
        Assert.Equal(3, lines.Length);
        // The pattern wants the class and method, a parameter list of any content and an IL offset
        // of four upper-case hex digits. The offset itself is left open, so a change in the
        // compiled body of Apply does not break the test.
        Assert.Matches(@"at Div\.Apply\(.*\) \[IL_[0-9A-F]{4}\]", lines[0]);
        Assert.Contains("Program.Compute", lines[1]);
        Assert.Contains("Program.Run", lines[2]);
    }

    /// <summary>
    /// Here the callee is an ordinary instance method with a single possible target, so no type
    /// test stands between caller and body. The stack must still show Score, Compute and Run as
    /// three calls, though the code of the first may be part of the second.
    /// </summary>
    [Fact]
    public void An_exception_in_an_inlined_body_names_it_in_the_interpreted_stack()
    {
        // bias is never assigned and so is 0. Score(3, 0) finds 3 > 0 and fails on 3 / 0. With a
        // bias of 3 or more the other branch would compute 0 / 3 and nothing would be thrown, so
        // the field's value matters to the test.
        var (_, lines) = InterpretedStack.OfFailing<DivideByZeroException>("""
            class Scorer { int bias; public int Score(int a, int b) => a > bias ? a / b : b / a; }
            public static class Program {
                static int Compute(Scorer s, int x) { if (x < 0) return 0; return s.Score(x, x - 3); }
                public static int Run() => Compute(new Scorer(), 3); }
            """);
        // Three lines mean one for each call in the source: a merged body must neither lose its
        // own line nor add a second one for its caller.
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"at Scorer\.Score\(.*\) \[IL_[0-9A-F]{4}\]", lines[0]);
        Assert.Contains("Program.Compute", lines[1]);
        Assert.Contains("Program.Run", lines[2]);
    }

    /// <summary>
    /// The exception comes from a throw in the script and not from a failing instruction such as a
    /// division. The callee creates the exception object itself, and the stack must still start at
    /// Pop, not at Take, where the call stands.
    /// </summary>
    [Fact]
    public void A_throw_in_a_small_callee_names_it_in_the_interpreted_stack()
    {
        // Top of a new Pile is null, so the ?? goes to the throw and the rest of Pop does not run.
        // Take is given 3 to get past its x < 0 exit; a negative number would return null and no
        // exception would come.
        const string source = """
            class Pile { public object Top; public object Pop() { var t = Top ?? throw new InvalidOperationException("empty"); Top = null; return t; } }
            public static class Program {
                static object Take(Pile p, int x) { if (x < 0) return null; return p.Pop(); }
                public static object Run() => Take(new Pile(), 3); }
            """;
        var (e, lines) = InterpretedStack.OfFailing<InvalidOperationException>(source);
        // The text identifies the exception as the one made in Pop, since an
        // InvalidOperationException could also arise elsewhere.
        Assert.Equal("empty", e.Message);
        Assert.Equal(3, lines.Length);
        Assert.Matches(@"at Pile\.Pop\(.*\) \[IL_[0-9A-F]{4}\]", lines[0]);
        Assert.Contains("Program.Take", lines[1]);
        Assert.Contains("Program.Run", lines[2]);
    }

    /// <summary>
    /// C# refuses to compile a read of a local that may be unassigned, so the case cannot be
    /// written as source. The test compiles a valid program and then edits its IL bytes. The CLR
    /// zeroes such locals on entry when the method asks for it, as methods from the C# compiler
    /// normally do, and the interpreter has to match that.
    /// </summary>
    [Fact]
    public void A_local_some_path_reads_before_writing_starts_at_zero_in_every_call()
    {
        // x = 0 taken out of Pick's IL: on the path where c <= 0 it is read unwritten, and must read
        // zero although the calls before (a frame in the same slots, or the same body inlined in a
        // loop) wrote it.
        var m = new ModulePatch(TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program {
                static int Pick(int c) { int x = 0; int y; if (c > 0) { y = 5; x = y + c; } else y = 7; return x * 100 + y; }
                public static string Run() { var r = ""; for (int i = 2; i >= -1; i--) r += Pick(i) + ","; return r; } }
            """));
        // x is the first local of Pick and so sits in slot 0, which makes stloc.0 the store to
        // look for. at is the position of that instruction in m.Bytes, and store describes the
        // decoded instruction.
        var (at, store) = m.Find("Program", "Pick", ILOpCode.Stloc_0);
        // Checks that the store found is the one for x = 0, with its constant pushed by the byte
        // just before. The later x = y + c also uses stloc.0 but follows an add, so matching that
        // one would fail here and not damage the wrong code.
        Assert.Equal((byte)ILOpCode.Ldc_i4_0, m.Bytes[at - 1]);
        // Both bytes must go together: the first pushes a value and the second pops it, so
        // removing only one would leave the stack unbalanced. Writing nop in place keeps the
        // length of the body, so the branch offsets and the method's recorded size stay valid.
        m.Bytes[at - 1] = m.Bytes[at] = (byte)ILOpCode.Nop;
        // Confirms that the store takes a single byte, so the nop written at its position has
        // replaced all of it and left no stray operand behind.
        Assert.Equal(1, store.Next - store.Offset);
        // The native run uses the patched bytes as well, so it has to come after the edit. It
        // shows that the runtime accepts the changed IL and gives the reading to compare with.
        var native = Differential.Native(m.Bytes, "Program", "Run");
        // For i = 2, y is 5 and x is 7, giving 705; for i = 1, x is 6, giving 605. For 0 and -1
        // nothing writes x, so the result is 0 * 100 + 7 = 7. A value left over from the call
        // before would show up as 607 in third place. The inner quotes are part of how a string
        // result is reported.
        Assert.Equal("\"705,605,7,7,\"", native.Result);
        // The same bytes go to the interpreter, so a difference can only come from how the two
        // treat the unwritten local and not from two separate compilations.
        Assert.Equal(native.Result, Differential.Interpreted(m.Bytes, "Program", "Run").Result);
    }
}
