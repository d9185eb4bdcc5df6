/*
 * Compiles small C# programs and checks that each behaves the same interpreted as it does
 * natively, with the weight on calls from interpreted code into library methods. Each row of the
 * table gives a label and a whole program, and the theory hands the program to
 * Differential.AssertSame. A program packs many calls into one Run and joins what it sees into a
 * string, so a single comparison covers return values, variables written through references, and
 * the order of effects. Some programs let an exception leave Run, so failing calls are compared as
 * well. The rows share no state and can run in any order.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Calls into native methods through every argument and receiver shape the call sites bind directly.</summary>
public class NativeCallTests
{
    /// <summary>
    /// A row holds no expected text, so a new one needs only a public static Program.Run whose
    /// result is the same on every run. Order and aliasing matter inside the programs. With d =
    /// {1:7, 7:9} and k = 1, TryGetValue(k, out k) sets k to 7 and the next call sets it to 9.
    /// Pick(d, 3) gives 0 and not -3, because the failed lookup has already cleared k. Rest(walk)
    /// gives 5 twice while walk.Current stays 3, because the struct enumerator is passed as a copy;
    /// a call that moved the caller's copy would change the second 5.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("out and ref arguments into every kind of variable", """
            using System.Threading;
            class Item { public int Value; public Item(int v) { Value = v; } }
            class Holder { public int Hp; public Item Found; public static long Total; public static Item Last; }
            public static class Program { public static string Run() {
                var hp = new Dictionary<int, int> { [1] = 10, [2] = 20 };
                var items = new Dictionary<string, Item> { ["sword"] = new Item(5) };
                var sb = new StringBuilder();
                sb.Append(hp.TryGetValue(1, out int a)).Append(a).Append(hp.TryGetValue(3, out a)).Append(a).Append(';');
                var arr = new int[3]; var h = new Holder();
                hp.TryGetValue(2, out arr[1]); hp.TryGetValue(1, out h.Hp);
                sb.Append(arr[1]).Append(',').Append(h.Hp).Append(';');
                sb.Append(items.TryGetValue("sword", out h.Found)).Append(h.Found.Value).Append(items.TryGetValue("bow", out Holder.Last)).Append(Holder.Last == null).Append(';');
                sb.Append(int.TryParse("123", out int p)).Append(p).Append(int.TryParse("x1", out p)).Append(p).Append(';');
                long total = 5; int counter = 0;
                Interlocked.Add(ref total, 7); Interlocked.Increment(ref counter); Interlocked.Increment(ref counter);
                Interlocked.Increment(ref arr[2]); Interlocked.Add(ref Holder.Total, 40);
                sb.Append(total).Append(',').Append(counter).Append(',').Append(arr[2]).Append(',').Append(Holder.Total).Append(';');
                Item slot = null; var old = Interlocked.Exchange(ref slot, new Item(9));
                sb.Append(old == null).Append(slot.Value).Append(';');
                var names = new Dictionary<string, DayOfWeek> { ["mon"] = DayOfWeek.Monday };
                sb.Append(names.TryGetValue("mon", out var day)).Append(day).Append((int)day).Append(';');
                sb.Append(hp.Remove(2)).Append(hp.Remove(9)).Append(hp.ContainsKey(2)).Append(hp.Count);
                return sb.ToString(); } }
            """),
        ("struct receivers: enumerators, copies, fields and primitives", """
            class Holder { public List<int>.Enumerator E; }
            public static class Program {
                static int Rest(List<int>.Enumerator e) { int n = 0; while (e.MoveNext()) n += e.Current; return n; }
                public static string Run() {
                var list = new List<int> { 3, 1, 4 }; var sb = new StringBuilder();
                var walk = list.GetEnumerator(); walk.MoveNext();
                sb.Append(Rest(walk)).Append(Rest(walk)).Append(walk.Current).Append(';');
                var e = list.GetEnumerator();
                e.MoveNext(); var copy = e; copy.MoveNext();
                sb.Append(e.Current).Append(copy.Current).Append(';');
                var h = new Holder { E = list.GetEnumerator() };
                while (h.E.MoveNext()) sb.Append(h.E.Current);
                sb.Append(';');
                var map = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
                foreach (var kv in map) sb.Append(kv.Key).Append(kv.Value);
                var pair = new KeyValuePair<int, string>(7, "seven");
                sb.Append(pair.Key).Append(pair.Value).Append(';');
                int n = 255; double d = 2.5; char c = 'q'; long big = 1L << 40;
                sb.Append(n.ToString()).Append(n.ToString("X")).Append(n.CompareTo(300)).Append(d.ToString("F2")).Append(c.ToString()).Append(big.ToString()).Append(';');
                var span = TimeSpan.FromSeconds(90); var date = new DateTime(2024, 2, 29);
                sb.Append(span.TotalMinutes).Append(date.DayOfWeek).Append(date.AddDays(1).Month).Append(';');
                var ok = new List<int>.Enumerator[1]; ok[0] = list.GetEnumerator(); ok[0].MoveNext(); ok[0].MoveNext();
                sb.Append(ok[0].Current);
                return sb.ToString(); } }
            """),
        ("an out argument into a variable whose slot an earlier call left holding another type", """
            struct Cell : IEquatable<Cell> {
                public int X, Y; public Cell(int x, int y) { X = x; Y = y; }
                public readonly bool Equals(Cell other) => X == other.X && Y == other.Y;
                public override readonly bool Equals(object obj) => obj is Cell other && Equals(other);
                public override readonly int GetHashCode() => HashCode.Combine(X, Y); }
            public static class Program {
                static int Noise() {
                    Func<int> a = () => 1, b = a, c = b, d = c, e = d, f = e, g = f, h = g, i = h, j = i, k = j, l = k;
                    return a() + b() + c() + d() + e() + f() + g() + h() + i() + j() + k() + l(); }
                static string Lookup(Dictionary<Cell, string> names, Dictionary<Cell, int> counts) {
                    var sb = new StringBuilder();
                    Cell moved = new Cell(1, 1); moved.Y++;
                    sb.Append(names.TryGetValue(moved, out string found)).Append(found).Append(names.TryGetValue(new Cell(2, 1), out found)).Append(found == null);
                    sb.Append(counts.TryGetValue(new Cell(3, 4), out int c)).Append(c).Append(counts.TryGetValue(moved, out c)).Append(c);
                    return sb.ToString(); }
                public static string Run() {
                    var names = new Dictionary<Cell, string> { [new Cell(1, 2)] = "a" };
                    var counts = new Dictionary<Cell, int> { [new Cell(3, 4)] = 7 };
                    return Noise() + Lookup(names, counts); } }
            """),
        ("nullables and enums as arguments and results", """
            enum Lane { Left = 1, Right = 2 }
            public static class Program { public static string Run() {
                var maybe = new List<int?> { 1, null, 3 }; var sb = new StringBuilder();
                sb.Append(maybe[1].HasValue).Append(maybe[2]).Append(maybe.Contains(null)).Append(maybe.IndexOf(3)).Append(';');
                var byName = new Dictionary<string, int?> { ["x"] = null, ["y"] = 4 };
                sb.Append(byName.TryGetValue("x", out var x)).Append(x == null).Append(byName["y"]).Append(';');
                var lanes = new List<Lane> { Lane.Right, Lane.Left }; lanes.Sort();
                sb.Append(lanes[0]).Append(lanes.IndexOf(Lane.Right)).Append(';');
                var parts = "a,,b".Split(',', StringSplitOptions.RemoveEmptyEntries);
                sb.Append(parts.Length).Append("Combo".EndsWith("bo", StringComparison.Ordinal)).Append("ABC".IndexOf("c", StringComparison.OrdinalIgnoreCase));
                sb.Append(string.Equals("a", "A", StringComparison.OrdinalIgnoreCase)).Append(DayOfWeek.Friday.HasFlag(DayOfWeek.Monday));
                return sb.ToString(); } }
            """),
        ("overloads, generic methods and interpreted objects as native arguments", """
            class Enemy { public int Hp; public Enemy(int hp) { Hp = hp; } public override string ToString() => "E" + Hp; }
            class Countdown : IEnumerable<string> {
                public IEnumerator<string> GetEnumerator() { for (int i = 3; i > 0; i--) yield return i.ToString(); }
                IEnumerator IEnumerable.GetEnumerator() => GetEnumerator(); }
            class ByHp : IComparer<Enemy> { public int Compare(Enemy a, Enemy b) => a.Hp.CompareTo(b.Hp); }
            public static class Program { public static string Run() {
                var sb = new StringBuilder();
                sb.Append(1).Append('c').Append("s").Append(true).Append(2.5).Append(3L).Append(1.5f).Append((object)null).Append(new Enemy(4)).Append(';');
                sb.Append(Math.Max(3, 9)).Append(Math.Max(2.5, 1.0)).Append(Math.Max(5L, 6L)).Append(Math.Abs(-7)).Append(Math.Clamp(12, 0, 10)).Append(MathF.Sqrt(16f)).Append(';');
                sb.Append(Math.Sin(0.5) + Math.Cos(0.5) + Math.Tan(0.5) + Math.Atan2(1, -2) + Math.Pow(2, 0.5)).Append(Math.Floor(-2.5)).Append(Math.Ceiling(-2.5)).Append(Math.Round(2.5));
                sb.Append(MathF.Sin(0.5f) + MathF.Cos(0.5f) + MathF.Atan2(1f, -2f)).Append(MathF.Floor(-1.5f)).Append(MathF.Round(3.5f)).Append(MathF.Abs(-2f)).Append(MathF.Max(1f, 2f)).Append(MathF.Min(1f, 2f)).Append(Math.Abs(-1.5)).Append(Math.Abs(-1.5f)).Append(';');
                var enemies = new List<Enemy> { new Enemy(5), new Enemy(2), new Enemy(9) }; var second = enemies[1];
                sb.Append(enemies.IndexOf(second)).Append(enemies.Contains(second)).Append(Array.IndexOf(enemies.ToArray(), second)).Append(Array.IndexOf(new[] { 4, 5, 6 }, 6)).Append(';');
                enemies.Sort(new ByHp()); enemies.Insert(0, new Enemy(1)); enemies.RemoveAt(3);
                sb.Append(string.Join(",", enemies)).Append(';');
                sb.Append(string.Join("-", new Countdown())).Append(';');
                var words = new List<string>(); words.AddRange(new Countdown()); words.Add("go");
                sb.Append(string.Concat(words)).Append(words.Count).Append(EqualityComparer<int>.Default.Equals(3, 3));
                return sb.ToString(); } }
            """),
        ("arguments read where they lie: variables, components, results, inlined helpers", """
            struct Pair { public int A; public int B; }
            public static class Program {
                static int Pick(Dictionary<int, int> d, int k) => d.TryGetValue(k, out k) ? k : -k;
                static string Twice(string s) => string.Concat(s, s);
                public static string Run() {
                    var d = new Dictionary<int, int> { [1] = 7, [7] = 9 }; var sb = new StringBuilder();
                    int k = 1; bool found = d.TryGetValue(k, out k); found = d.TryGetValue(k, out k) && found;
                    sb.Append(found).Append(k).Append(Pick(d, 1)).Append(Pick(d, 3)).Append(';');
                    string s = "ab"; s = string.Concat(s, s); s = Twice(s);
                    sb.Append(s).Append(';');
                    var l = new List<int>(); int i = 0; l.Add(i++); l.Add(i); l.Insert(0, i * 2); l.Add(l.Count); l.Add(l[l.Count - 1] + l[0]);
                    sb.Append(string.Join(",", l)).Append(';');
                    var p = new Pair { A = 3, B = 8 }; var t = (X: 4, Y: -2);
                    sb.Append(Math.Max(p.A, p.B)).Append(Math.Min(t.X, t.Y)).Append(Math.Abs(t.Y)); p.A = 10;
                    sb.Append(Math.Max(p.A, p.B));
                    return sb.ToString(); } }
            """),
        ("interpreted callbacks of numbers called by native code", """
            class Scorer { public int Bias; public virtual int Score(int x) => x + Bias; }
            class Doubler : Scorer { public override int Score(int x) => 2 * x + Bias; }
            public static class Program {
                static int Desc(int a, int b) => b.CompareTo(a);
                public static string Run() {
                    var sb = new StringBuilder(); int calls = 0;
                    var l = new List<int> { 5, 3, 9, 1 };
                    l.Sort((a, b) => { calls++; return a.CompareTo(b); });
                    sb.Append(string.Join(",", l)).Append(calls > 0).Append(';');
                    l.Sort(Desc); sb.Append(string.Join(",", l)).Append(';');
                    Scorer s = new Doubler { Bias = 1 }; Func<int, int> f = s.Score;
                    sb.Append(string.Join(",", l.Select(f))).Append(';');
                    sb.Append(l.Where(x => x > 2).Count()).Append(l.Find(x => x % 3 == 0)).Append(l.Sum(x => x * 2)).Append(';');
                    int total = 0; l.ForEach(x => total += x); sb.Append(total).Append(';');
                    sb.Append(new[] { 1.0, 4.0, 9.0 }.Select(x => x * 0.5).Sum()).Append(';');
                    try { l.Sort((a, b) => throw new ArgumentException("cmp")); }
                    catch (Exception e) { sb.Append(e.GetType().Name).Append(e.InnerException?.GetType().Name).Append(e.InnerException?.Message); }
                    return sb.ToString(); } }
            """),
        ("index out of range from a native indexer", """
            public static class Program { public static int Run() { var l = new List<int> { 1 }; return l[1]; } }
            """),
        ("character index out of range", """
            public static class Program { public static int Run() { var s = "abc"; int n = 0; for (int i = 0; i <= s.Length; i++) n += s[i]; return n; } }
            """),
        ("missing key from a native indexer", """
            public static class Program { public static int Run() { var d = new Dictionary<string, int>(); return d["nope"]; } }
            """),
        ("null receiver of a native method", """
            public static class Program { public static int Run() { List<int> l = null; l.Add(1); return 0; } }
            """),
        ("null string receiver", """
            public static class Program { public static int Run() { string s = null; return s.Length; } }
            """),
        ("a native method throws through an out argument", """
            public static class Program { public static string Run() {
                var d = new Dictionary<string, int> { ["a"] = 1 }; int v = 5;
                try { d.TryGetValue(null, out v); } catch (ArgumentNullException e) { return "caught " + e.ParamName + " " + v; }
                return "none"; } }
            """),
        ("parse errors caught by interpreted handlers", """
            public static class Program { public static string Run() {
                var log = new StringBuilder();
                foreach (var s in new[] { "12", "x", "99999999999" }) {
                    try { log.Append(int.Parse(s)); } catch (FormatException) { log.Append("F"); } catch (OverflowException) { log.Append("O"); } }
                return log.ToString(); } }
            """));

    /// <summary>
    /// Runs once for each row, so a failure points at one kind of call. The row with Noise depends
    /// on its call order: Noise fills twelve delegate locals and returns 12, and only then does
    /// Lookup run, whose out variables may land in slots that still hold those delegates. There
    /// moved starts as (1,1) and Y++ makes it (1,2), so the first lookup finds "a" and the whole
    /// result is "12TrueaFalseTrueTrue7False0". Calling Lookup first, or cutting the delegates from
    /// Noise, would keep the test passing but lose what it checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        // The label tells rows apart in the test output and has no part in the run; this is its
        // only use in the method. It can be reworded freely, while the source decides what is
        // tested.
        Assert.NotNull(name);
        // The programs use List, StringBuilder and LINQ without importing them, so those
        // namespaces have to come from the harness; a row that needs another one, such as
        // System.Threading, must open with its own using directive, ahead of any type. Five rows
        // end in an uncaught exception, for example l[1] on a list of one item, or Add on a null
        // list. Others catch it inside: parsing "12", "x" and "99999999999" gives "12FO", and
        // TryGetValue(null, out v) gives "caught key 5", since the exception comes before v is
        // written and its old value must survive.
        Differential.AssertSame(source);
    }
}
