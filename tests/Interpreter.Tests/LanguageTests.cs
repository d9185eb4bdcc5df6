/*
 * Checks that C# language features behave the same interpreted as they do natively. Each table
 * holds pairs of a case name and a complete program, which Programs.Table turns into theory data;
 * a theory feeds each pair to Check, which passes the source to Differential.AssertSame. No
 * expected results are written here, so a program must be deterministic and put what it wants
 * compared into the value returned by the parameterless static Program.Run. The sources contain no
 * using directives: common namespaces are supplied from outside, and other types are written in
 * full, as with System.Numerics.INumber.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Generics, delegates and lambdas, iterators, switch and patterns, records and tuples, async.</summary>
public class LanguageTests
{
    /// <summary>
    /// Covers type arguments that are script types, native types or nested generics. Box maps 20 to
    /// 50 and then to "v50". Changing the copied Point leaves pts[0].X at 1 while pts[1].X is 50,
    /// which fails if structs in a native List are shared instead of copied. Counter keeps one
    /// Count per constructed type, giving 2,1,0. In the static abstract case Money inherits the
    /// interface's Twice, so 5 + 7 becomes 24, while Tally supplies its own and gives "abx2"; Sum
    /// applies the same kind of constraint to native numbers, giving 12 and 7.5.
    /// </summary>
    public static TheoryData<string, string> Generics => Programs.Table(
        ("generic class and method", """
            class Box<T> { public T Value; public Box(T v) { Value = v; } public Box<U> Map<U>(Func<T, U> f) => new Box<U>(f(Value)); public override string ToString() => "Box(" + Value + ")"; }
            class Pair<A, B> where A : IComparable<A> { public A First; public B Second; public bool Less(A other) => First.CompareTo(other) < 0; }
            public static class Program {
                static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b;
                static List<T> Repeat<T>(T v, int n) { var l = new List<T>(); for (int i = 0; i < n; i++) l.Add(v); return l; }
                public static string Run() {
                    var b = new Box<int>(20).Map(x => x * 2.5).Map(d => "v" + d);
                    var p = new Pair<string, int> { First = "m", Second = 1 };
                    return $"{b} {Max(3, 9)} {Max("pear", "apple")} {p.Less("z")} {Repeat('x', 3).Count} {new Box<Box<string>>(new Box<string>("in"))}"; } }
            """),
        ("native generics over interpreted types", """
            class Item { public string Name; public int Score; public override string ToString() => Name + "=" + Score; }
            struct Point { public int X; public int Y; }
            class Cache<T> where T : struct { readonly Dictionary<string, T> map = new(); public void Put(string k, T v) => map[k] = v; public T Get(string k) => map[k]; }
            public static class Program { public static string Run() {
                var items = new List<Item> { new Item { Name = "a", Score = 5 }, new Item { Name = "b", Score = 2 }, new Item { Name = "c", Score = 9 } };
                items.Sort((x, y) => x.Score.CompareTo(y.Score));
                var byName = new Dictionary<string, Item>(); foreach (var i in items) byName[i.Name] = i;
                var pts = new List<Point> { new Point { X = 1, Y = 2 } }; var p0 = pts[0]; p0.X = 50; pts.Add(p0);
                var c = new Cache<DateTime>(); c.Put("d", new DateTime(2020, 1, 1)); var set = new HashSet<Item>(items);
                return $"{string.Join(",", items)} {byName["c"].Score} {pts[0].X} {pts[1].X} {c.Get("d").Year} {set.Contains(items[1])} {items.IndexOf(byName["a"])}"; } }
            """),
        ("generic virtual and interface methods", """
            interface IVisitor { string Visit<T>(T value); }
            class Printer : IVisitor { public string Visit<T>(T value) => typeof(T).Name + ":" + value; }
            abstract class Base { public abstract T Make<T>() where T : new(); }
            class Impl : Base { public override T Make<T>() => new T(); }
            class Thing { public int N = 7; }
            public static class Program { public static string Run() {
                IVisitor v = new Printer(); Base b = new Impl();
                return v.Visit(3) + " " + v.Visit("s") + " " + b.Make<Thing>().N + " " + b.Make<List<int>>().Count; } }
            """),
        ("static fields of generic types", """
            class Counter<T> { public static int Count; public static void Hit() => Count++; }
            public static class Program { public static string Run() { Counter<int>.Hit(); Counter<int>.Hit(); Counter<string>.Hit(); return Counter<int>.Count + "," + Counter<string>.Count + "," + Counter<object>.Count; } }
            """),
        ("static abstract and static virtual interface members", """
            interface IAdd<T> where T : IAdd<T> { static abstract T operator +(T a, T b); static abstract T Zero { get; } static virtual T Twice(T x) => x + x; }
            struct Money : IAdd<Money> { public int Cents; public static Money operator +(Money a, Money b) => new Money { Cents = a.Cents + b.Cents }; public static Money Zero => default; }
            class Tally : IAdd<Tally> { public string Marks = ""; public static Tally operator +(Tally a, Tally b) => new Tally { Marks = a.Marks + b.Marks }; static Tally IAdd<Tally>.Zero => new Tally(); public static Tally Twice(Tally x) => new Tally { Marks = x.Marks + "x2" }; }
            interface INamed { static abstract string Name { get; } }
            class Square : INamed { public static string Name => "square"; }
            public static class Program {
                static T Total<T>(T[] xs) where T : IAdd<T> { var s = T.Zero; foreach (var x in xs) s += x; return T.Twice(s); }
                static T Sum<T>(T[] xs) where T : System.Numerics.INumber<T> { var s = T.Zero; foreach (var x in xs) s += x; return s * T.CreateChecked(2); }
                static string NameOf<T>() where T : INamed => T.Name;
                public static string Run() {
                    var m = Total(new[] { new Money { Cents = 5 }, new Money { Cents = 7 } });
                    var t = Total(new[] { new Tally { Marks = "a" }, new Tally { Marks = "b" } });
                    return $"{m.Cents} {t.Marks} {Sum(new[] { 1, 2, 3 })} {Sum(new[] { 1.5, 2.25 })} {NameOf<Square>()}"; } }
            """));

    /// <summary>
    /// The loop copies i into a fresh j on each pass, so the three closures print 0, 10 and 20;
    /// capturing i itself would make them share one variable that ends at 3. Local reads counter
    /// when it is called, after two increments, so Local(4) is 8. Subtracting null from the
    /// multicast delegate leaves it unchanged, and its targets run in the order added, logging
    /// "axbx". In the LINQ case script objects and lambdas pass through native operators: ordering
    /// gives bob,cy,ann, and groups appear in order of first occurrence, as 30:2,20:1.
    /// </summary>
    public static TheoryData<string, string> Delegates => Programs.Table(
        ("lambdas and closures", """
            public static class Program {
                static Func<int, int> Adder(int n) => x => x + n;
                public static string Run() {
                    var fs = new List<Func<int>>(); for (int i = 0; i < 3; i++) { int j = i; fs.Add(() => j * 10); }
                    int counter = 0; Action inc = () => counter++; inc(); inc();
                    Func<int, int> add5 = Adder(5); Func<int, int> twice = x => add5(add5(x));
                    int Local(int a) => a * counter;
                    Func<string, string> up = s => s.ToUpperInvariant(); Func<double, double> sq = Math.Sqrt;
                    return $"{fs[0]()}{fs[1]()}{fs[2]()} {counter} {twice(1)} {Local(4)} {up("ab")} {sq(16)}"; } }
            """),
        ("delegate types and multicast", """
            delegate int Op(int a, int b);
            class Calc { int bias; public Calc(int b) { bias = b; } public int Add(int a, int b) => a + b + bias; public static int Mul(int a, int b) => a * b; }
            public static class Program { public static string Run() {
                Op o1 = new Calc(1).Add; Op o2 = Calc.Mul; var log = new List<string>();
                Action<string> all = s => log.Add("a" + s); all += s => log.Add("b" + s); all("x"); all -= null;
                Func<int, bool> isEven = n => n % 2 == 0;
                return $"{o1(2, 3)} {o2(2, 3)} {string.Join("", log)} {isEven(4)} {o1.Invoke(0, 0)}"; } }
            """),
        ("LINQ", """
            class P { public string Name; public int Age; }
            public static class Program { public static string Run() {
                var nums = Enumerable.Range(1, 20).ToList();
                var evens = nums.Where(n => n % 2 == 0).Select(n => n * n).Take(4);
                var people = new List<P> { new P { Name = "ann", Age = 30 }, new P { Name = "bob", Age = 20 }, new P { Name = "cy", Age = 30 } };
                var byAge = people.OrderBy(p => p.Age).ThenByDescending(p => p.Name).Select(p => p.Name);
                var groups = people.GroupBy(p => p.Age).Select(g => g.Key + ":" + g.Count());
                return $"{string.Join(",", evens)} {nums.Sum()} {nums.Any(n => n > 19)} {string.Join(",", byAge)} {string.Join(",", groups)} {people.Max(p => p.Age)} {people.First(p => p.Age < 25).Name}"; } }
            """));

    /// <summary>
    /// Leaving a foreach early must still dispose the iterator: the break after "x" runs the
    /// finally block in Words, and string.Join later drains a second iterator, so "cleanup" is
    /// printed twice. Fib swaps through a tuple, which needs both right-hand values read before
    /// either is assigned; the even terms among the first 15 are 0, 2, 8, 34 and 144, summing to
    /// 188. Countdown is enumerated three times, by foreach, Count and Reverse, and each time a new
    /// enumerator starts again from 4, giving 4321, 4 and 1,2,3,4.
    /// </summary>
    public static TheoryData<string, string> Iterators => Programs.Table(
        ("yield return", """
            public static class Program {
                static IEnumerable<int> Fib(int n) { int a = 0, b = 1; for (int i = 0; i < n; i++) { yield return a; (a, b) = (b, a + b); } }
                static IEnumerable<string> Words() { try { yield return "x"; yield return "y"; } finally { Console.WriteLine("cleanup"); } }
                public static string Run() {
                    var s = new StringBuilder(); foreach (var f in Fib(10)) s.Append(f).Append(' ');
                    foreach (var w in Words()) { s.Append(w); break; }
                    return s + " " + Fib(15).Where(x => x % 2 == 0).Sum() + " " + string.Join("|", Words()); } }
            """),
        ("custom enumerable class", """
            class Countdown : IEnumerable<int> { int from; public Countdown(int f) { from = f; }
              public IEnumerator<int> GetEnumerator() { for (int i = from; i > 0; i--) yield return i; }
              IEnumerator IEnumerable.GetEnumerator() => GetEnumerator(); }
            public static class Program { public static string Run() { var c = new Countdown(4); int s = 0; foreach (var i in c) s = s * 10 + i; return s + " " + c.Count() + " " + string.Join(",", c.Reverse()); } }
            """));

    /// <summary>
    /// Two programs end in an exception instead of a value: Broken's static initializer fails in
    /// int.Parse, which surfaces as a TypeInitializationException, and the last array loop reads
    /// a[3] of a three-element array. Elsewhere, arm order matters, since 50 must meet the guarded
    /// int arm before the plain one. Adding 10 to the byte 250 wraps to 4. The shifted array has
    /// lower bounds of 1, so index 2 is valid and index 0 throws. Twice reads the live call count,
    /// so the five additions are 0, 3, 6, 9 and 12, totalling 30.
    /// </summary>
    public static TheoryData<string, string> Patterns => Programs.Table(
        ("switch on integers and strings", """
            public static class Program {
                static string Kind(int n) { switch (n) { case 0: return "zero"; case 1: case 2: return "small"; case 7: return "seven"; default: return n < 0 ? "neg" : "big"; } }
                static int Code(string s) => s switch { "alpha" => 1, "beta" => 2, "gamma" => 3, "delta" => 4, "epsilon" => 5, "zeta" => 6, "eta" => 7, _ => -1 };
                public static string Run() { var sb = new StringBuilder(); for (int i = -1; i < 9; i++) sb.Append(Kind(i)).Append(','); foreach (var w in new[] { "beta", "eta", "x", "alpha" }) sb.Append(Code(w)); return sb.ToString(); } }
            """),
        ("pattern matching", """
            abstract record Shape; record Circle(double R) : Shape; record Rect(double W, double H) : Shape;
            public static class Program {
                static string Describe(object o) => o switch { int i when i > 10 => "big int", int i => "int " + i, string { Length: 0 } => "empty", string s => "str " + s, Circle { R: > 2 } c => "large circle", Circle c => "circle " + c.R, Rect(var w, var h) => $"rect {w}x{h}", null => "null", _ => "other" };
                public static string Run() => string.Join(";", new object[] { 5, 50, "", "hi", new Circle(1), new Circle(3), new Rect(2, 3), null, 2.5 }.Select(Describe)); }
            """),
        ("records and tuples", """
            record Person(string Name, int Age) { public string Tag => Name + Age; }
            record struct Pt(int X, int Y);
            public static class Program {
                static (int Min, int Max) Range(int[] xs) => (xs.Min(), xs.Max());
                public static string Run() {
                    var p = new Person("ann", 3); var q = p with { Age = 4 }; var pt = new Pt(1, 2); var pt2 = pt with { Y = 5 };
                    var (lo, hi) = Range(new[] { 4, -2, 9 }); var t = (a: 1, b: "x");
                    return $"{p} {q.Tag} {p == new Person("ann", 3)} {p == q} {pt} {pt2} {pt == new Pt(1, 2)} {lo} {hi} {t} {t.b}"; } }
            """),
        ("local functions, lock and interlocked", """
            public static class Program {
                static readonly object gate = new object(); static int counter;
                public static string Run() {
                    int total = 0, calls = 0;
                    void Add(int v) { total += v; calls++; }
                    int Twice(int v) => v * 2 + calls;
                    for (int i = 0; i < 5; i++) Add(Twice(i));
                    lock (gate) { counter++; }
                    System.Threading.Interlocked.Increment(ref counter); System.Threading.Interlocked.Add(ref counter, 5);
                    var names = new Dictionary<string, List<int>>(); foreach (var w in "a b a c b a".Split(' ')) { if (!names.TryGetValue(w, out var l)) names[w] = l = new List<int>(); l.Add(l.Count); }
                    var sb = new StringBuilder(); foreach (var kv in names) sb.Append(kv.Key).Append('=').Append(kv.Value.Count).Append(';');
                    return $"{total} {calls} {counter} {sb}"; } }
            """),
        ("static constructor failure", """
            class Broken { public static int V = int.Parse("x"); }
            public static class Program { public static int Run() => Broken.V; }
            """),
        ("strings", """
            public static class Program { public static string Run() {
                var s = "Hello, World"; var parts = s.Split(','); var sb = new StringBuilder();
                for (int i = 0; i < s.Length; i++) if (char.IsUpper(s[i])) sb.Append(s[i]);
                var fmt = string.Format("{0:D4}|{1,6:F2}|{2}", 42, 3.14159, true);
                return $"{parts[1].Trim()} {sb} {s.IndexOf('W')} {s.Substring(7, 5).ToLowerInvariant()} {s.Replace("l", "L")} {fmt} {string.Join("-", "abc".ToCharArray().Reverse())} {s.Contains("World")} {"x".PadLeft(3, '.')} {s[^1]} {s[..5]}"; } }
            """),
        ("arrays", """
            public static class Program { public static string Run() {
                int[] a = { 5, 3, 8, 1 }; Array.Sort(a); var m = new int[3, 4]; for (int i = 0; i < 3; i++) for (int j = 0; j < 4; j++) m[i, j] = i * j;
                int[][] jag = new int[3][]; for (int i = 0; i < 3; i++) { jag[i] = new int[i + 1]; jag[i][i] = i; }
                var strs = new string[2]; strs[1] = "z"; var bytes = new byte[] { 250, 10 }; bytes[0] += 10; var chars = new char[] { 'a', 'b' };
                double[] ds = new double[3]; ds[1] = 1.5; ds[2] = ds[1] * 2; long[] ls = { 1L << 40 }; bool[] bs = new bool[2]; bs[1] = true;
                return $"{string.Join(",", a)} {m[2, 3]} {m.Length} {m.GetLength(1)} {jag[2][2]} {jag[1].Length} {strs[0] == null}{strs[1]} {bytes[0]} {new string(chars)} {ds.Sum()} {ls[0]} {bs[1]} {Array.IndexOf(a, 8)} {Made()}"; }
                static string Made() { var sb = new StringBuilder(); foreach (Array x in new Array[] { new int[1], new float[1], new double[1], new object[1], new string[1], new long[1], new byte[1], new bool[1], new char[1], new uint[0] }) sb.Append(x.GetType().Name).Append(x.Length); return sb.ToString(); } }
            """),
        ("two-dimensional arrays of scalars", """
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                var ints = new int[3, 4]; var floats = new float[2, 2]; var doubles = new double[2, 3]; var longs = new long[2, 2]; var uints = new uint[2, 2]; var bools = new bool[2, 2]; var names = new string[2, 2];
                for (int i = 0; i < 3; i++) for (int j = 0; j < 4; j++) { ints[i, j] = i * 10 + j; ints[i, j] += 5; ints[i, j]++; }
                floats[1, 0] = 1.5f; floats[1, 0] *= 3f; doubles[1, 2] = 0.25; doubles[1, 2] += 1; longs[0, 1] = 1L << 40; longs[0, 1] -= 3; uints[1, 1] = 4000000000u; uints[1, 1] += 5; bools[0, 1] = true; bools[0, 1] &= true; names[1, 1] = "n"; names[1, 1] += "m";
                var shifted = (int[,])Array.CreateInstance(typeof(int), new[] { 2, 2 }, new[] { 1, 1 }); shifted[2, 1] = 7; shifted[2, 1] += 1;
                sb.Append(ints[2, 3]).Append(' ').Append(floats[1, 0]).Append(' ').Append(doubles[1, 2]).Append(' ').Append(longs[0, 1]).Append(' ').Append(uints[1, 1]).Append(' ').Append(bools[0, 1]).Append(' ').Append(names[1, 1]).Append(' ').Append(shifted[2, 1]).Append(' ');
                try { ints[3, 0] = 1; } catch (IndexOutOfRangeException e) { sb.Append(e.GetType().Name).Append(' '); }
                try { ints[0, 4]++; } catch (IndexOutOfRangeException e) { sb.Append(e.GetType().Name).Append(' '); }
                try { sb.Append(shifted[0, 1]); } catch (IndexOutOfRangeException e) { sb.Append(e.GetType().Name); }
                return sb.ToString(); } }
            """),
        ("array index out of range", """
            public static class Program { public static int Run() { var a = new int[3]; int s = 0; for (int i = 0; i <= 3; i++) s += a[i]; return s; } }
            """));

    /// <summary>
    /// Task.Yield makes each method really suspend and resume through its continuation, where
    /// awaiting an already completed task would run straight on. Locals must survive that: s and i
    /// are kept across awaits while Sum adds 0, 2 and 4 to get 6. In the second program the
    /// exception is thrown after the suspension, so it travels inside the task and is rethrown by
    /// the await in Catch, whose handler returns "caught bad". Each Run blocks until its task
    /// finishes, so the caller sees a plain value and not a task.
    /// </summary>
    public static TheoryData<string, string> Async => Programs.Table(
        ("async and await over tasks", """
            public static class Program {
                static async Task<int> Twice(int x) { await Task.Yield(); return x * 2; }
                static async Task<int> Sum() { int s = 0; for (int i = 0; i < 3; i++) s += await Twice(i); await Task.Delay(1); return s; }
                public static int Run() => Sum().Result; }
            """),
        ("async exceptions", """
            public static class Program {
                static async Task Fail() { await Task.Yield(); throw new InvalidOperationException("bad"); }
                static async Task<string> Catch() { try { await Fail(); return "no"; } catch (InvalidOperationException e) { return "caught " + e.Message; } }
                public static string Run() => Catch().GetAwaiter().GetResult(); }
            """));

    /// <summary>
    /// xUnit calls this once for each row, so a failing program is reported on its own and the rest
    /// of the table still runs. MemberData finds the table by name, which is why the property has
    /// to stay public and static.
    /// </summary>
    [Theory]
    [MemberData(nameof(Generics))]
    public void Generics_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The tuple order in the table fixes the parameters: the first string arrives as name, the
    /// second as source. Swapping them would still compile, since both are strings, but the case
    /// name would then be handed over as the program.
    /// </summary>
    [Theory]
    [MemberData(nameof(Delegates))]
    public void Delegates_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// A row covers the whole life of its iterators, from creation to disposal, because each
    /// program consumes its sequences inside Run and returns plain text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Iterators))]
    public void Iterators_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// This table reaches past patterns to strings, arrays, locking and programs that throw, so a
    /// case here may end in an exception as long as both runs end the same way.
    /// </summary>
    [Theory]
    [MemberData(nameof(Patterns))]
    public void Patterns_and_data_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The test is an ordinary void method because the programs wait for their own tasks; nothing
    /// is left to await here.
    /// </summary>
    [Theory]
    [MemberData(nameof(Async))]
    public void Async_runs_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The single path from the theories to the comparison, so a change here affects each table at
    /// once.
    /// </summary>
    private static void Check(string name, string source)
    {
        // The name identifies the row in the test report and has no effect on the comparison,
        // which depends on the source alone.
        Assert.NotNull(name);
        // Takes the source with no expected value, because the native run of the same program
        // serves as the reference. A case can therefore be added by writing a program, without
        // working out its result by hand.
        Differential.AssertSame(source);
    }
}
