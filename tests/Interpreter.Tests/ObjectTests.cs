/*
 * Feeds small C# programs about the object model through Differential.AssertSame, one theory case
 * per program, to check that interpreted code behaves as native code does. Cases is the table: it
 * pairs a label with a complete source text, and Runs_like_native receives one pair per case. No
 * expected result is stored beside a program, so what counts is the outcome of running it: the
 * value Run returns, the text it prints, or the exception that leaves it. The cases share no state
 * here, since each source declares its own types and its own entry point, and their order in the
 * table does not matter.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Classes, inheritance, virtual and interface dispatch, properties, statics, operators, events.</summary>
public class ObjectTests
{
    /// <summary>
    /// Each source declares a public static class Program with a public static, parameterless Run
    /// returning string or int; a new case needs the same shape. The texts hold no using directives
    /// yet use short names such as StringBuilder, so those namespaces must come from outside the
    /// text. Most programs fold many checks into one string, so order shows too. In the constructor
    /// case, Log.Next("arg") runs before the static constructor of Counted, giving "arg[cctor]".
    /// There, new Derived(1, "x") sets tag to "d" before the base constructor calls Describe, so a
    /// becomes 1 + 9 and the text is "10/dx".
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("virtual and abstract", """
            abstract class Shape { public abstract double Area(); public virtual string Name => "shape"; public override string ToString() => Name + ":" + Area().ToString("F2"); }
            class Circle : Shape { double r; public Circle(double r) { this.r = r; } public override double Area() => Math.PI * r * r; public override string Name => "circle"; }
            class Square : Shape { protected double s; public Square(double s) { this.s = s; } public override double Area() => s * s; }
            sealed class Cube : Square { public Cube(double s) : base(s) { } public override double Area() => 6 * base.Area(); public override string Name => "cube/" + base.Name; }
            public static class Program { public static string Run() {
                var shapes = new Shape[] { new Circle(1), new Square(2), new Cube(3) };
                var sb = new StringBuilder(); foreach (var s in shapes) sb.Append(s).Append(';'); return sb.ToString(); } }
            """),
        ("references to fields of objects and struct copies out of the heap", """
            struct V { public float X, Y; public V(float x, float y) { X = x; Y = y; } public static float Dot(in V a, in V b) => a.X * b.X + a.Y * b.Y; }
            class Holder { public int Count; public V Pos; public V[] Trail = { new V(1, 2), new V(3, 4) }; }
            public static class Program {
                static void Bump(ref int n) => n += 2;
                static float Len(in V v) => v.X * v.X + v.Y * v.Y;
                public static string Run() {
                    var h = new Holder(); Holder none = null; var sb = new StringBuilder();
                    ref int r = ref h.Count; r++; Bump(ref h.Count); Bump(ref r);
                    h.Pos = new V(2, 5); var copy = h.Pos; h.Pos.X = 7;
                    sb.Append(h.Count).Append(' ').Append(Len(h.Pos)).Append(' ').Append(copy.X).Append(' ');
                    for (int i = 0; i < h.Trail.Length; i++) sb.Append(V.Dot(h.Trail[i], h.Pos)).Append(' ').Append(Len(in h.Trail[i])).Append(' ');
                    ref V rv = ref h.Trail[1]; V val = rv; rv.X = 9; ref V pv = ref h.Pos; V pos = pv; pv.Y = 1;
                    sb.Append(val.X).Append(h.Trail[1].X).Append(pos.Y).Append(h.Pos.Y).Append(' ');
                    var holders = new Holder[] { h, new Holder() }; ref Holder slot = ref holders[1]; slot = null; ref V first = ref h.Trail[0]; first.Y = 12;
                    sb.Append(holders[1] == null).Append(h.Trail[0].Y).Append(' ');
                    try { var bad = new V[1]; ref V outside = ref bad[1]; sb.Append("no"); } catch (IndexOutOfRangeException) { sb.Append("bounds "); }
                    try { Bump(ref none.Count); sb.Append("no"); } catch (NullReferenceException) { sb.Append("null ref"); }
                    try { sb.Append(Len(none.Pos)); } catch (NullReferenceException) { sb.Append(" null in"); }
                    return sb.ToString(); } }
            """),
        ("interfaces and default methods", """
            interface IGreeter { string Greet(string n); string Twice(string n) => Greet(n) + Greet(n); }
            interface ICounter { int Count { get; set; } }
            class Hello : IGreeter, ICounter { public int Count { get; set; } public string Greet(string n) { Count++; return "hi " + n; } }
            class Loud : IGreeter { string IGreeter.Greet(string n) => n.ToUpperInvariant() + "!"; public string Twice(string n) => "loud"; }
            public static class Program { public static string Run() {
                IGreeter a = new Hello(), b = new Loud(); var s = a.Twice("x") + "|" + b.Twice("y") + "|" + b.Greet("z");
                return s + "|" + ((ICounter)a).Count + "|" + (a is ICounter) + (b is ICounter); } }
            """),
        ("one call site over many receiver types", """
            interface IScore { int Score(int t); int Bonus => 1; }
            abstract class Note : IScore { protected int at; public abstract int Score(int t); public virtual int Weight => at; }
            class Tap : Note { public Tap(int a) { at = a; } public override int Score(int t) => t > at ? t - at : at - t; }
            class Hold : Tap { public Hold(int a) : base(a) { } public override int Score(int t) => base.Score(t) * 2; public override int Weight => 7; }
            sealed class Flick : Note, IScore { public Flick(int a) { at = a; } public override int Score(int t) => at ^ t; int IScore.Bonus => 3; }
            struct Mark : IScore { public int V; public int Score(int t) { V++; return V + t; } }
            class Plain : IScore { public int Score(int t) => -t; public override string ToString() => "plain"; }
            class K1 : Tap { public K1() : base(1) { } } class K2 : Tap { public K2() : base(2) { } } class K3 : Tap { public K3() : base(3) { } }
            class K4 : Tap { public K4() : base(4) { } } class K5 : Tap { public K5() : base(5) { } } class K6 : Tap { public K6() : base(6) { } }
            public static class Program { public static string Run() {
                var all = new IScore[] { new Tap(3), new Hold(5), new Flick(9), new Mark(), new Plain(), new K1(), new K2(), new K3(), new K4(), new K5(), new K6() };
                long sum = 0; var sb = new StringBuilder();
                for (int round = 0; round < 3; round++)
                    for (int i = 0; i < all.Length; i++)
                    {
                        IScore s = all[round == 1 ? all.Length - 1 - i : i];
                        sum = sum * 31 + s.Score(i + round) + s.Bonus;
                        if (s is Note n) sum += n.Weight;
                        if (round == 2) sb.Append(s.ToString()!.Length).Append(',');
                    }
                IScore nothing = null;
                try { nothing.Score(1); } catch (NullReferenceException) { sb.Append("null"); }
                return sum + " " + sb; } }
            """),
        ("static constructor order", """
            class Config { public static readonly int Value; public static int Reads; static Config() { Console.WriteLine("cctor"); Value = 42; } public static int Get() { Reads++; return Value; } }
            public static class Program { public static int Run() { Console.WriteLine("start"); var a = Config.Get(); var b = Config.Get(); Console.WriteLine(Config.Reads); return a + b; } }
            """),
        ("properties indexers operators", """
            class Vec { public int X { get; } public int Y { get; init; } public Vec(int x, int y) { X = x; Y = y; }
              public static Vec operator +(Vec a, Vec b) => new Vec(a.X + b.X, a.Y + b.Y);
              public static bool operator ==(Vec a, Vec b) => a.X == b.X && a.Y == b.Y; public static bool operator !=(Vec a, Vec b) => !(a == b);
              public override bool Equals(object o) => o is Vec v && v == this; public override int GetHashCode() => X * 31 + Y;
              public static implicit operator int(Vec v) => v.X * v.Y; public override string ToString() => $"({X},{Y})"; }
            class Grid { int[] cells = new int[9]; public int this[int r, int c] { get => cells[r * 3 + c]; set => cells[r * 3 + c] = value; } }
            public static class Program { public static string Run() {
                var g = new Grid(); for (int i = 0; i < 3; i++) g[i, i] = i + 1; g[0, 2] += 5;
                var v = new Vec(1, 2) + new Vec(3, 4); int area = v;
                return $"{v} {area} {v == new Vec(4, 6)} {v.Equals(new Vec(4, 7))} {g[0, 2]} {g[1, 1]} {v.GetHashCode()}"; } }
            """),
        ("events and static fields", """
            class Button { public event Action<string> Clicked; public event EventHandler Done; public void Click(string w) { Clicked?.Invoke(w); Done?.Invoke(this, EventArgs.Empty); } }
            public static class Program { static int total; public static string Run() {
                var b = new Button(); var log = new List<string>();
                Action<string> h1 = s => log.Add("1" + s); Action<string> h2 = s => { log.Add("2" + s); total += s.Length; };
                b.Clicked += h1; b.Clicked += h2; b.Done += (o, e) => log.Add("done"); b.Click("a"); b.Clicked -= h1; b.Click("bc");
                return string.Join(",", log) + " " + total; } }
            """),
        ("object methods on interpreted instances", """
            class Plain { } class Named { public override string ToString() => "named"; }
            public static class Program { public static string Run() {
                object p = new Plain(), n = new Named(); var same = p;
                return $"{p} {n} {p.Equals(same)} {p.Equals(n)} {ReferenceEquals(p, same)} {string.Concat(n, "!")} {n.ToString().Length}"; } }
            """),
        ("null dereference", """
            class Node { public Node Next; public int V; }
            public static class Program { public static int Run() { var n = new Node { V = 1 }; return n.Next.V; } }
            """),
        ("invalid cast", """
            class A { } class B : A { } class C : A { }
            public static class Program { public static string Run() { A a = new C(); object o = "s"; var r = (a as B) == null ? "null" : "b"; B b = (B)a; return r; } }
            """),
        ("boxing and unboxing", """
            enum Color { Red, Green = 5, Blue }
            [Flags] enum Bits { None = 0, A = 1, B = 2, C = 4 }
            public static class Program { public static string Run() {
                object i = 42, d = 2.5, c = Color.Blue, f = Bits.A | Bits.C, ch = 'x', bo = true;
                int back = (int)i; Color col = (Color)c; var list = new List<object> { i, d, c, col, f, ch, bo, (long)7 };
                return string.Join(" ", list) + " " + back + " " + (col == Color.Blue) + " " + (int)col + " " + i.Equals(42) + " " + Color.Green; } }
            """),
        ("the values and names of an interpreted enum", """
            enum Color : byte { Red = 3, Green = 1, Blue = 200 }
            enum Judge { Miss, Good, Great, Perfect }
            public static class Program { public static string Run() {
                var counts = Enum.GetValues(typeof(Judge)).Cast<Judge>().ToDictionary(j => j, _ => 0);
                counts[Judge.Great]++;
                var values = ""; foreach (Color c in Enum.GetValues(typeof(Color))) values += (int)c + c.ToString() + ",";
                return $"{values} {string.Join(",", Enum.GetNames(typeof(Color)))} {Enum.GetName(typeof(Color), (byte)200)} {Enum.IsDefined(typeof(Judge), 2)} {Enum.IsDefined(typeof(Judge), "Bad")} {Enum.GetUnderlyingType(typeof(Color)).Name} {counts.Count} {counts[Judge.Great]}"; } }
            """),
        ("enum members through System.Enum", """
            [Flags] enum Lane : byte { None = 0, Left = 1, Right = 2, Both = 3 }
            enum Big : long { A = 1L << 40, B = 2 }
            enum Small : sbyte { Low = -2, High = 5 }
            public static class Program { public static string Run() {
                var l = Lane.Both; Enum e = Lane.Left; object o = Big.A; var s = (Small)(-7);
                return $"{l.HasFlag(Lane.Left)} {Lane.Left.HasFlag(Lane.Right)} {l.HasFlag(Lane.None)} {Big.A.HasFlag(Big.A)} {e} {o} {l.CompareTo(Lane.Left)} {Small.Low.CompareTo(Small.High)} {Lane.Right.Equals(Lane.Right)} {Lane.Right.Equals(Lane.Left)} {l.GetHashCode()} {s} {Small.Low} {(Lane)8}"; } }
            """),
        ("native sorting by an interpreted CompareTo", """
            class Score : IComparable<Score> { public int V; public int CompareTo(Score? o) => V.CompareTo(o!.V); public override string ToString() => "s" + V; }
            struct Rank : IComparable { public int R; public int CompareTo(object? o) => R - ((Rank)o!).R; }
            class Plain { }
            public static class Program { public static string Run() {
                var l = new List<Score> { new Score { V = 3 }, new Score { V = 1 }, new Score { V = 2 } }; l.Sort();
                var ranks = new List<Rank> { new Rank { R = 9 }, new Rank { R = 4 } }; ranks.Sort();
                var failed = ""; try { new List<Plain> { new Plain(), new Plain() }.Sort(); } catch (InvalidOperationException e) { failed = e.InnerException!.Message; }
                return $"{string.Join(",", l)} {l.Max()} {new SortedSet<Score>(l).Min} {ranks[0].R} {failed}"; } }
            """),
        ("constructors translated into the caller", """
            class Log { public static StringBuilder Text = new StringBuilder(); public static int Next(string w) { Text.Append(w); return Text.Length; } }
            class Counted { public static int Made; static Counted() { Log.Text.Append("[cctor]"); } public readonly int Id; public Counted(int id) { Id = id; Made++; } }
            class Node { public int Value = 7; public Node Next; public List<Node> Seen; public Node(int v, Node next) { if (v > 3) Value = v * 2; else Value += v; Next = next; Seen = new List<Node> { this }; } }
            class Base { protected int a; public Base(int a) { this.a = a + Describe().Length; } public virtual string Describe() => "base"; }
            class Derived : Base { readonly string tag = "d"; public Derived(int a, string tag) : base(a) { this.tag += tag; } public override string Describe() => "derived:" + tag; public override string ToString() => a + "/" + tag; }
            class Empty { }
            class Failing { public int X; public Failing(int[] a, int i) { X = a[i]; } }
            public static class Program { public static string Run() {
                var sb = Log.Text;
                Node list = null; for (int i = 0; i < 6; i++) list = new Node(i, list);
                for (var n = list; n != null; n = n.Next) sb.Append(n.Value).Append(n.Seen[0] == n ? "" : "!").Append(' ');
                var c = new Counted(Log.Next("arg")); sb.Append(c.Id).Append(Counted.Made).Append(' ');
                sb.Append(new Derived(1, "x")).Append(' ').Append(new Empty() != new Empty()).Append(' ');
                try { new Failing(new int[1], 3); } catch (IndexOutOfRangeException e) { sb.Append(e.GetType().Name); }
                return sb.ToString(); } }
            """),
        ("unbox of the wrong type", """
            public static class Program { public static int Run() { object o = 5L; return (int)o; } }
            """));

    /// <summary>
    /// Three programs let an exception leave Run on purpose: the null dereference reads n.Next.V
    /// while Next is null, the invalid cast turns a C into a B, and the unboxing reads a boxed long
    /// as int. For these the failure is itself the result to reproduce, so don't wrap them in a try
    /// block. Other programs catch the exception inside Run and append a marker, which also shows
    /// that execution carries on properly afterwards. In the case on references to fields, "bounds
    /// ", "null ref" and " null in" are added in that order, and a "no" would mean that an expected
    /// throw was missed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The label plays no part in running the program; it tells the cases apart in test output,
        // and this check gives the parameter a use in the body.
        Assert.NotNull(name);
        // Only the source is passed, so a case is changed by editing its text alone. Two traces
        // help when one fails. In the events case, Click("a") logs 1a, 2a and done; after h1 is
        // removed, Click("bc") logs 2bc and done, and total is 1 + 2, giving "1a,2a,done,2bc,done
        // 3". In the static constructor case, "start" must be printed before "cctor", because a
        // type with an explicit static constructor is initialized at its first use and not
        // earlier; then Reads prints 2 and Run returns 42 + 42 = 84.
        Differential.AssertSame(source);
    }
}
