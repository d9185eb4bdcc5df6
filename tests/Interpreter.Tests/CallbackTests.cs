/*
 * Runs small C# programs in which interpreted functions are handed to native code, and checks that
 * the callbacks work and compare as native delegates do. The theories over Unregistered, Equality
 * and Mixed go through Check, which compiles a source, runs Program.Run natively and interpreted
 * from one module, and compares the rendered outcomes. The theory over Declared adds domains that
 * demand registration, and several facts assert exact log lines or error texts instead of a native
 * result. NativeClock is the native partner that many sources use by name, so its member names and
 * call order are part of those programs, and a renamed member shows up only when the sources are
 * compiled during the test run.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>A native delegate type whose argument is passed by reference: no callback class can take it.</summary>
public delegate void Adjust(ref int value);

/// <summary>A native clock as an engine or scheduler has one: timers in a list, an event, a public delegate field.</summary>
public sealed class NativeClock
{
    /// <summary>
    /// Callbacks are held in the order they were added. AddSecondTimer keeps the list free of equal
    /// entries, which is why removing a callback once is enough to be rid of it.
    /// </summary>
    private readonly List<Action> timers = [];

    /// <summary>
    /// Subscribes a native handler before any program can, so handlers that interpreted code adds
    /// to Beat join a delegate that already holds a native one. It also leaves a trace in Seen for
    /// each Fire, even when the program has removed its own handlers.
    /// </summary>
    public NativeClock() => Beat += n => Seen.Add("native " + n);

    /// <summary>
    /// Filled by the constructor's handler alone. Programs put it in their result to show that
    /// adding and removing interpreted handlers left the native one in place.
    /// </summary>
    public List<string> Seen { get; } = [];
    /// <summary>
    /// Being an event, it gives outside code only += and -=, so the native clock does the combining
    /// and removing through the accessors. OnBeat below takes the other route.
    /// </summary>
    public event Action<int>? Beat;
    /// <summary>
    /// A plain field rather than an event: outside code can read it, assign it and combine it
    /// itself. For clock.OnBeat += f the program loads the current delegate, combines it with f and
    /// stores the result, so the combining happens on the interpreted side. It starts as null.
    /// </summary>
    public Action<int>? OnBeat;

    /// <summary>Adds a timer once: a second add of an equal callback is ignored.</summary>
    public void AddSecondTimer(Action tick)
    {
        // Contains compares with Delegate.Equals, not by reference. Naming a method twice makes
        // two delegate objects, so the second add is ignored only if callbacks made from the same
        // target and method compare equal.
        if (!timers.Contains(tick)) timers.Add(tick);
    }

    /// <summary>
    /// Removes the first equal callback and tells whether there was one. After two adds of the same
    /// method the first removal gives true and the next one false, because only one entry was
    /// stored.
    /// </summary>
    public bool RemoveSecondTimer(Action tick) => timers.Remove(tick);
    public int Timers => timers.Count;

    /// <summary>
    /// The order is fixed: the event, then the field, then the timers. Programs that write to one
    /// shared log from several of these depend on it, so changing the order changes their results.
    /// </summary>
    public void Fire(int n)
    {
        Beat?.Invoke(n);
        OnBeat?.Invoke(n);
        // Iterates over a copy, so a timer may add or remove timers while it runs without breaking
        // the loop. Such a change takes effect at the next Fire.
        foreach (var t in timers.ToArray()) t();
    }

    /// <summary>
    /// Returns a delegate whose body is native code but whose log belongs to the interpreted
    /// caller. Programs use it to get a handler that did not come from an interpreted function and
    /// to mix it with handlers that did. Each call makes a separate closure, so removing the
    /// handler again requires the delegate that was kept.
    /// </summary>
    public static Action<int> NativeHandler(List<string> log) => n => log.Add("handler " + n);
    /// <summary>
    /// The callback changes v through the reference. Starting from 1, the lambda (ref int v) =&gt;
    /// v += 2 would make a native call return 3.
    /// </summary>
    public static int Apply(Adjust adjust) { var v = 1; adjust(ref v); return v; }
    /// <summary>
    /// Passes five arguments of different types, so a callback that mixed up their order or their
    /// boxing would give another string. Adding them up from the left in a lambda yields
    /// 1two3.5Truee.
    /// </summary>
    public static string Five(Func<int, string, double, bool, char, string> f) => f(1, "two", 3.5, true, 'e');
}

/// <summary>
/// Interpreted functions handed to native code without registration (shapes built on first use),
/// native callbacks that compare equal, and delegates that hold native and interpreted handlers
/// together; each program against the same program run natively.
/// </summary>
public class CallbackTests
{
    /// <summary>
    /// Drops the log lines about shapes built on first use, for tests that look only at the
    /// outcome. RequireRegisteredCallbacks is left at its default, so the domains that use these
    /// options accept callbacks nobody registered.
    /// </summary>
    private static readonly ScriptDomainOptions quiet = new() { Log = _ => { } };

    /// <summary>
    /// Each row is a name and a source whose Program.Run joins its intermediate results into one
    /// string, so a single wrong callback changes the outcome. In the LINQ row, lane L0 holds beats
    /// 0, 3, 6 and 9, whose scores of 1.5 per beat add up to 27, giving L0:27/4. In the threads
    /// row, 0 to 99 sum to 4950, the extra thread adds 1000 and the pool item stores 5, giving 5950
    /// 5. In the interfaces row, Gen(1), Gen(2) and Gen(3) sum to 0, 1 and 3, so both totals are 4.
    /// </summary>
    public static TheoryData<string, string> Unregistered => Programs.Table(
        ("LINQ over interpreted types", """
            class Note { public string Lane; public int Beat; public double Score; }
            public static class Program { public static string Run() {
                var notes = Enumerable.Range(0, 12).Select(i => new Note { Lane = "L" + (i % 3), Beat = i, Score = i * 1.5 }).ToList();
                var byLane = notes.GroupBy(n => n.Lane).Select(g => g.Key + ":" + g.Sum(n => n.Score) + "/" + g.Count());
                var lookup = notes.ToLookup(n => n.Beat % 2 == 0);
                var dict = notes.ToDictionary(n => n.Beat, n => n.Lane);
                var joined = notes.Join(notes, a => a.Beat, b => b.Beat + 1, (a, b) => a.Beat * 100 + b.Beat).Take(3);
                var total = notes.Aggregate(0.0, (acc, n) => acc + n.Score, acc => acc.ToString("F1"));
                var zip = notes.Zip(notes.Skip(1), (a, b) => a.Lane + b.Lane).First();
                var ordered = notes.OrderByDescending(n => n.Lane).ThenBy(n => n.Beat).Select((n, i) => i + n.Lane).Take(4);
                var many = notes.Take(2).SelectMany(n => Enumerable.Repeat(n.Lane, 2), (n, l) => l + n.Beat);
                return $"{string.Join(",", byLane)} {lookup[true].Count()} {dict[5]} {string.Join(",", joined)} {total} {zip} {notes.MaxBy(n => n.Score).Beat} {string.Join(",", ordered)} {string.Join(",", many)}"; } }
            """),
        ("tasks", """
            public static class Program {
                static async Task<int> Square(int x) { await Task.Yield(); return x * x; }
                public static string Run() {
                    Func<int, Task<int>> f = async x => await Square(x) + 1;
                    var all = Task.WhenAll(Enumerable.Range(1, 4).Select(f)).Result;
                    var run = Task.Run(() => 6 * 7).Result;
                    var then = Task.FromResult(5).ContinueWith(t => "got " + t.Result).Result;
                    var chained = Task.Run(async () => { await Task.Delay(1); return "chained"; }).Result;
                    return $"{string.Join(",", all)} {run} {then} {chained} {new Lazy<string>(() => "lazy").Value}"; } }
            """),
        ("tuples", """
            public static class Program { public static string Run() {
                var scores = new List<(string Name, int Points)> { ("ann", 5), ("bob", 9), ("cy", 5), ("di", 1) };
                Func<(string Name, int Points), (string Name, int Points), int> byPoints =
                    (a, b) => b.Points != a.Points ? b.Points.CompareTo(a.Points) : string.CompareOrdinal(a.Name, b.Name);
                scores.Sort(new Comparison<(string, int)>(byPoints));
                var first = string.Join(",", scores);
                scores.Sort(byPoints.Invoke);
                var top = scores.OrderBy(s => s.Name.Length).ThenBy(s => s.Points).Select(s => (s.Name.ToUpperInvariant(), s.Points * 2)).First();
                var arr = scores.ToArray(); Array.Sort(arr, (a, b) => a.Item1.CompareTo(b.Item1));
                var set = new SortedSet<(string, int)>(scores, Comparer<(string, int)>.Create((a, b) => a.Item2 != b.Item2 ? a.Item2 - b.Item2 : a.Item1.CompareTo(b.Item1)));
                var map = scores.Where(p => p.Points > 1).ToDictionary(p => p.Name, p => p.Points);
                return $"{first} {string.Join(",", scores)} {top} {arr[0]} {set.Min} {map.Count}"; } }
            """),
        ("named delegate types, enums and many arguments", """
            enum Grade { Low, High }
            class Track { public string Title; public int Length; }
            public static class Program { public static string Run() {
                var tracks = new[] { new Track { Title = "b", Length = 200 }, new Track { Title = "a", Length = 90 }, new Track { Title = "c", Length = 120 } };
                var titles = Array.ConvertAll(tracks, t => t.Title);
                var found = Array.Find(tracks, t => t.Length > 100).Title + Array.FindIndex(tracks, t => t.Title == "a");
                var list = new List<Track>(tracks); var removed = list.RemoveAll(t => t.Length < 100);
                var sb = new StringBuilder(); list.ForEach(t => sb.Append(t.Title));
                var counts = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
                counts.GetOrAdd("k", k => k.Length + 40); counts.AddOrUpdate("k", 0, (k, v) => v + 1);
                var grades = tracks.Select(t => t.Length > 100 ? Grade.High : Grade.Low).Where(g => g == Grade.High).Count();
                var replaced = System.Text.RegularExpressions.Regex.Replace("a1b22", "[0-9]+", m => "<" + m.Value.Length + ">");
                Action<int, string, double, bool, char> five = (a, b, c, d, e) => sb.Append(a).Append(b).Append(c).Append(d).Append(e);
                var kept = new List<Action<int, string, double, bool, char>> { five }; kept[0](1, "x", 2.5, true, 'c');
                Func<int, Func<int, int>> curry = a => b => a * 10 + b;
                var curried = new List<Func<int, Func<int, int>>> { curry }[0](4)(2);
                return $"{string.Join("", titles)} {found} {removed} {sb} {counts["k"]} {grades} {replaced} {curried}"; } }
            """),
        ("native code of the test host", """
            using Interpreter.Tests;
            public static class Program { public static string Run() {
                var bonus = 3;
                var log = new List<string>(); var clock = new NativeClock();
                clock.AddSecondTimer(() => log.Add("timer")); clock.Fire(1);
                Action<int>[] handlers = { n => log.Add("first " + n), NativeClock.NativeHandler(log) };
                foreach (var h in handlers) h(2);
                return NativeClock.Five((a, b, c, d, e) => a + b + c + d + e + bonus) + " " + string.Join(",", log); } }
            """),
        ("results that native code takes as interfaces", """
            class Note { public int Beat; }
            public static class Program {
                static IEnumerable<int> Gen(int n) { for (int i = 0; i < n; i++) yield return i; }
                static IEnumerable<Note> Notes(int n) { for (int i = 0; i < n; i++) yield return new Note { Beat = i }; }
                public static string Run() {
                    var a = Enumerable.Range(1, 3).SelectMany(x => Gen(x)).Sum();
                    var b = Enumerable.Range(1, 3).SelectMany(x => Notes(x)).Sum(n => n.Beat);
                    var c = new Lazy<IComparable>(() => "x").Value;
                    return a + " " + b + " " + c; } }
            """),
        ("callbacks on other threads", """
            using System.Threading;
            public static class Program {
                public static string Run() {
                    int total = 0;
                    var gate = new object(); Parallel.For(0, 100, i => { lock (gate) total += i; });
                    var done = new ManualResetEventSlim();
                    int q = 0;
                    ThreadPool.QueueUserWorkItem(s => { q = (int)s; done.Set(); }, 5);
                    done.Wait();
                    var t = new Thread(() => Interlocked.Add(ref total, 1000)); t.Start(); t.Join();
                    return total + " " + q; } }
            """),
        ("interpreted structs, generic code and six arguments", """
            struct Point { public int X; public int Y; public override string ToString() => X + ":" + Y; }
            class Box<T> { public List<T> Items = new List<T>(); public string Show(Func<T, string> f) => string.Join(",", Items.Select(f)); }
            public static class Program {
                static string Names<T>(IEnumerable<T> xs, Func<T, int> key) => string.Join(",", xs.OrderBy(key).Select(x => x.ToString()));
                public static string Run() {
                    var pts = new List<Point> { new Point { X = 3, Y = 1 }, new Point { X = 1, Y = 2 } };
                    var far = pts.Where(p => p.X > 1).Select(p => p.X * 10 + p.Y).Sum();
                    var b = new Box<Point>(); b.Items.AddRange(pts);
                    var six = new Func<int, int, int, int, int, int, int>((q, w, e, r, t, y) => q + w + e + r + t + y);
                    var sixes = new List<Func<int, int, int, int, int, int, int>> { six };
                    var cmp = Comparer<Point>.Create((p, q) => p.Y - q.Y);
                    pts.Sort(cmp);
                    return far + " " + b.Show(p => "(" + p + ")") + " " + Names(pts, p => -p.X) + " " + sixes[0](1, 2, 3, 4, 5, 6) + " " + pts[0]; } }
            """),
        ("handlers of interpreted classes and delegates as arguments", """
            class ScoreArgs { public int Points; }
            class Game { public event Action<object, ScoreArgs> Scored; public void Score(int p) => Scored?.Invoke(this, new ScoreArgs { Points = p }); }
            public static class Program {
                public static string Run() {
                    var g = new Game(); int sum = 0; Action<object, ScoreArgs> h = (s, e) => sum += e.Points;
                    g.Scored += h; g.Score(3); g.Scored -= h; g.Score(4);
                    Func<Action, int> runner = a => { a(); return 1; };
                    var rs = new List<Func<Action, int>> { runner };
                    var r = rs[0](() => sum += 100);
                    return sum + " " + r; } }
            """));

    /// <summary>
    /// Here a method is turned into a delegate more than once, and the copies must count as equal.
    /// In the clock row the second timer is ignored, so the count is 1; two adds and one removal on
    /// Beat leave one handler, and Fire(1) logs player 1 and then lambda 1. Removing the timer
    /// gives True, then False. In the second row Enemy.Equals returns true for everything, yet
    /// delegates compare their targets by identity, so e.Hit and other.Hit stay different and the
    /// set of a, b and c holds 2 entries.
    /// </summary>
    public static TheoryData<string, string> Equality => Programs.Table(
        ("timers, events and fields of a native clock", """
            using Interpreter.Tests;
            class Player {
                public int Ticks; public List<string> Log = new List<string>();
                public void Tick() => Ticks++;
                public void OnBeat(int n) => Log.Add("player " + n);
                public string Play(NativeClock clock) {
                    clock.AddSecondTimer(Tick); clock.AddSecondTimer(Tick); var added = clock.Timers;
                    clock.Beat += OnBeat; clock.Beat += OnBeat; clock.Beat -= OnBeat;
                    clock.OnBeat += OnBeat; clock.OnBeat += n => Log.Add("lambda " + n); clock.OnBeat -= OnBeat;
                    clock.Fire(1);
                    var removed = clock.RemoveSecondTimer(Tick); var again = clock.RemoveSecondTimer(Tick);
                    clock.Beat -= OnBeat; clock.Fire(2);
                    return $"{added} {removed} {again} {clock.Timers} {Ticks} {string.Join(",", Log)} {string.Join(",", clock.Seen)}";
                } }
            public static class Program { public static string Run() => new Player().Play(new NativeClock()); }
            """),
        ("equality of delegates made twice", """
            delegate int Scorer(int x);
            class Enemy {
                public int Hp = 3;
                public void Hit() => Hp--;
                public int Score(int x) => x * Hp;
                public override bool Equals(object o) => true;
                public override int GetHashCode() => 1;
            }
            public static class Program {
                static void Static() { }
                public static string Run() {
                    var e = new Enemy(); var other = new Enemy();
                    Action a = e.Hit, b = e.Hit, c = other.Hit, s1 = Static, s2 = Static;
                    Scorer x = e.Score, y = e.Score;
                    var list = new List<Action> { a, s1 };
                    var set = new HashSet<Action> { a, b, c };
                    var both = a + s1; var same = b + s2;
                    return $"{a == b} {a != b} {a.Equals(b)} {Equals(a, b)} {a.GetHashCode() == b.GetHashCode()} {a == c} {a.Equals(c)} {s1 == s2} {x == y} {x.Equals(y)} {(Delegate)x == (Delegate)y}"
                        + $" {list[0] == b} {b.Equals(list[0])} {b == list[0]} {list.Contains(b)} {list.IndexOf(s2)} {list.Remove(b)} {list.Count} {set.Count} {both == same} {both.Equals(same)} {both == a} {(object)a == (object)b}"; } }
            """),
        ("events of an interpreted class", """
            class Clock {
                public event Action Ticked;
                public event EventHandler<EventArgs> Changed;
                public Action<string> Said;
                public void Fire() { Ticked?.Invoke(); Changed?.Invoke(this, EventArgs.Empty); Said?.Invoke("hi"); }
            }
            class Listener {
                public List<string> Log = new List<string>();
                public void Tick() => Log.Add("tick");
                public void OnChanged(object s, EventArgs e) => Log.Add("changed");
                public void Hear(string s) => Log.Add("heard " + s);
            }
            public static class Program { public static string Run() {
                var c = new Clock(); var l = new Listener();
                c.Ticked += l.Tick; c.Ticked += l.Tick; c.Changed += l.OnChanged; c.Said += l.Hear; c.Said += Console.WriteLine;
                c.Fire();
                c.Ticked -= l.Tick; c.Changed -= l.OnChanged; c.Said -= l.Hear;
                c.Fire();
                c.Ticked -= l.Tick; c.Said -= Console.WriteLine;
                c.Fire();
                Action<string> both = l.Hear; both += s => l.Log.Add("lambda " + s);
                foreach (Action<string> h in both.GetInvocationList()) h("each");
                both.DynamicInvoke("dynamic");
                Action<string> failing = s => throw new InvalidOperationException(s);
                try { failing.DynamicInvoke("thrown"); } catch (System.Reflection.TargetInvocationException e) { l.Log.Add(e.InnerException.Message); }
                Action<string> single = l.Hear;
                return string.Join(",", l.Log) + " " + both.GetInvocationList().Length + " " + (single.Target == l); } }
            """));

    /// <summary>
    /// Covers the rules for removal from mixed delegates. Removal takes out the last match, so rev
    /// goes from Shout, WriteLine, Shout to two Shouts, then one, then null. A delegate of several
    /// handlers is removed only as a contiguous run: taking WriteLine, Shout out of kept leaves the
    /// first Shout. RemoveAll takes out every match, and gives null when nothing is left. In the
    /// second row the lambda given to h -= is a new delegate that was never added, so h keeps its
    /// first and last handlers.
    /// </summary>
    public static TheoryData<string, string> Mixed => Programs.Table(
        ("native and interpreted handlers in one delegate", """
            public static class Program {
                static void Shout(string s) => Console.WriteLine(s.ToUpperInvariant());
                public static string Run() {
                    Action<string> say = Console.WriteLine;
                    say += s => Console.WriteLine("lambda " + s);
                    say("one");
                    say += Shout; say += Console.WriteLine;
                    say("two");
                    say -= Shout; say -= Console.WriteLine;
                    say("three");
                    Action<string> rev = Shout; rev += Console.WriteLine; rev += Shout;
                    rev("four");
                    rev -= Console.WriteLine; rev("five"); rev -= Shout; rev("six"); rev -= Shout;
                    Action<string> both = Shout; both += Console.WriteLine;
                    var removeBoth = (Action<string>)Console.WriteLine + Shout;
                    Action<string> kept = Shout; kept += Console.WriteLine; kept += Shout; kept -= removeBoth;
                    kept("seven");
                    Action<string> often = Shout; often += Console.WriteLine; often += Shout; often += Shout;
                    often = (Action<string>)Delegate.RemoveAll(often, (Action<string>)Shout); often("eight");
                    Action<string> interpretedOnly = Shout; interpretedOnly += Shout;
                    var none = Delegate.RemoveAll(interpretedOnly, (Action<string>)Shout) == null;
                    return $"{rev == null} {say.GetInvocationList().Length} {both == ((Action<string>)Shout + Console.WriteLine)} {none}"; } }
            """),
        ("a native handler from native code joins interpreted ones", """
            using Interpreter.Tests;
            public static class Program { public static string Run() {
                var log = new List<string>();
                Action<int> h = n => log.Add("first " + n);
                var native = NativeClock.NativeHandler(log);
                h += native; h += n => log.Add("last " + n);
                h(1);
                h -= native; h -= n => log.Add("never added"); h(2);
                var clock = new NativeClock();
                clock.OnBeat = native; clock.OnBeat += n => log.Add("field " + n); clock.Fire(3);
                clock.OnBeat -= native; clock.Fire(4);
                return string.Join(",", log) + " | " + string.Join(",", clock.Seen); } }
            """));

    /// <summary>
    /// Programs that each need a few shapes, the first refusal a domain that requires registration
    /// gives, and the registrations that make it run there.
    /// </summary>
    public static TheoryData<string, string, string> Declared => new()
    {
        { "LINQ groups of interpreted objects", """
            class P { public string Name; public int Age; }
            public static class Program { public static string Run() {
                var people = new List<P> { new P { Name = "ann", Age = 31 }, new P { Name = "bob", Age = 24 }, new P { Name = "cy", Age = 38 } };
                return string.Join(",", people.GroupBy(p => p.Age / 10 * 10).Select(g => g.Key + ":" + string.Join("+", g.Select(p => p.Name)))); } }
            """, "RegisterFunctionDelegate<ScriptObject, Int32>()" },
        { "a sort of tuples", """
            public static class Program { public static string Run() {
                var l = new List<(string, int)> { ("a", 3), ("b", 1), ("c", 2) };
                l.Sort((x, y) => x.Item2.CompareTo(y.Item2));
                return string.Join(",", l); } }
            """, "RegisterFunctionDelegate<ValueTuple<String, Int32>, ValueTuple<String, Int32>, Int32>()" },
        { "async selectors", """
            public static class Program { public static string Run() =>
                string.Join(",", Task.WhenAll(new[] { 1, 2, 3 }.Select(async x => { await Task.Yield(); return x * 10; })).Result); }
            """, "RegisterFunctionDelegate<Int32, Task<Int32>>()" },
        { "an event of a native class", """
            using Interpreter.Tests;
            class Fan { public int Heard; public void OnBeat(int n) => Heard += n; }
            public static class Program { public static string Run() {
                var clock = new NativeClock(); var fan = new Fan();
                clock.Beat += fan.OnBeat; clock.Fire(2); clock.Beat -= fan.OnBeat; clock.Fire(5);
                return fan.Heard + " " + string.Join(",", clock.Seen); } }
            """, "RegisterMethodDelegate<Int32>()" },
    };

    /// <summary>
    /// Keyed by the row names of Declared. The theory looks up declarations[name], so a row added
    /// or renamed there without a matching key here fails with a KeyNotFoundException. Each entry
    /// has to cover all the shapes its program needs, not just the one that the row lists as the
    /// first refusal.
    /// </summary>
    private static readonly Dictionary<string, Action<ScriptDomain>> declarations = new()
    {
        ["LINQ groups of interpreted objects"] = d =>
        {
            // The key selector p => p.Age / 10 * 10. Instances of the interpreted class P reach
            // native code as ScriptObject, so that is the type to register, not P. Ages 31, 24 and
            // 38 give the keys 30, 20 and 30, and the program returns 30:ann+cy,20:bob.
            d.Delegates.RegisterFunctionDelegate<Runtime.ScriptObject, int>();
            // The inner selector p => p.Name, which runs while the outer selector is building the
            // text for a group.
            d.Delegates.RegisterFunctionDelegate<Runtime.ScriptObject, string>();
            // The outer selector takes the whole group that GroupBy made, so its argument is a
            // native interface type with ScriptObject as its element type.
            d.Delegates.RegisterFunctionDelegate<IGrouping<int, Runtime.ScriptObject>, string>();
        },
        ["a sort of tuples"] = d =>
        {
            // The lambda itself is carried by this general Func shape. Tuple element names are not
            // part of the type, so the plain (string, int) is enough.
            d.Delegates.RegisterFunctionDelegate<(string, int), (string, int), int>();
            // List.Sort wants a Comparison, and .NET does not convert between delegate types even
            // when their signatures agree. The convertor therefore wraps the Invoke method of the
            // Func in a new Comparison. The cast relies on f having exactly the Func type
            // registered above.
            d.Delegates.RegisterDelegateConvertor<Comparison<(string, int)>>(f => new Comparison<(string, int)>(((Func<(string, int), (string, int), int>)f).Invoke));
        },
        ["async selectors"] = d => d.Delegates.RegisterFunctionDelegate<int, Task<int>>(),
        ["an event of a native class"] = d => d.Delegates.RegisterMethodDelegate<int>(),
    };

    /// <summary>
    /// Takes one module through four runs: natively, in a strict domain with nothing registered, in
    /// a strict domain with the row's registrations, and under default options. The last two must
    /// match the native outcome. The refusal and the log must both name the same missing
    /// registration, so the advice a user reads is the same under either setting.
    /// </summary>
    [Theory]
    [MemberData(nameof(Declared))]
    public void Both_settings_run_like_native_and_a_required_registration_is_named(string name, string source, string missing)
    {
        // The common usings come first, because a source may open with a using directive of its
        // own, and those must precede all type declarations. referenceTests lets sources such as
        // the event row name NativeClock from this assembly.
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run").ToString();
        // Under this setting a shape that nobody registered is refused instead of being built on
        // first use.
        var strict = new ScriptDomainOptions { RequireRegisteredCallbacks = true };

        // No registrations are passed, so the program stops at the first callback that needs one.
        // That is why the row gives the first refusal only, even where the program needs several
        // shapes.
        var refused = Differential.InterpretedWith(strict, module, "Program", "Run");
        Assert.StartsWith("System.InvalidOperationException: no ", refused.Error);
        Assert.Contains("call " + missing, refused.Error);

        // Same options and module as the refused run; only the registrations differ, so they alone
        // account for the success.
        Assert.Equal(native, Differential.InterpretedWith(strict, module, "Program", "Run", declarations[name]).ToString());

        var log = new List<string>();
        Assert.Equal(native, Differential.InterpretedWith(new ScriptDomainOptions { Log = log.Add }, module, "Program", "Run").ToString());
        // The default run must log the call that the strict run asked for. This also proves that
        // the log is not empty, without which the check of all lines below would pass on nothing.
        Assert.Contains(log, line => line.Contains(missing, StringComparison.Ordinal));
        Assert.All(log, line => Assert.Matches("^callback shape .+ built on first use; declare it with Register", line));
    }

    /// <summary>
    /// Runs one program in two domains that share the log and the conversion counter. The first
    /// domain has only a convertor for Comparison&lt;int&gt; and must build the two Func shapes
    /// itself; the second has everything registered and must build none. Since log and converted
    /// carry over, the later asserts state running totals.
    /// </summary>
    [Fact]
    public void A_shape_is_built_and_logged_once_and_registrations_keep_precedence()
    {
        // Each Run calls HostApi.Apply three times with a lambda that captures i, and sorts twice
        // with lambdas that capture nothing. The same shapes thus come up repeatedly, both within
        // one run and across runs.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            using Interpreter.Tests;
            public static class Program { public static string Run() {
                long total = 0; for (int i = 0; i < 3; i++) total += HostApi.Apply(x => x * 2L + i, 10);
                var l = new List<int> { 3, 1, 2 }; l.Sort((a, b) => b - a); l.Sort((a, b) => a - b);
                return total + " " + string.Join(",", l); } }
            """, referenceTests: true);
        var log = new List<string>();
        var domain = new ScriptDomain(new ScriptDomainOptions { Log = log.Add });
        domain.LoadModule(module);
        var converted = 0;
        // Registers the convertor without the Func shape it wraps. The counter proves that the
        // sorts went through this convertor and not through a Comparison built from its signature.
        domain.Delegates.RegisterDelegateConvertor<Comparison<int>>(f => { converted++; return new Comparison<int>(((Func<int, int, int>)f).Invoke); });
        // The number is the sum of 10 * 2 + i for i = 0, 1 and 2, that is 20 + 21 + 22 = 63. The
        // second sort is ascending, hence 1,2,3.
        Assert.Equal("63 1,2,3", domain.Invoke("Program", "Run", null));
        // A second run in the same domain must neither log nor convert anything again; the two
        // asserts that follow check this.
        Assert.Equal("63 1,2,3", domain.Invoke("Program", "Run", null));
        // The comparison is exact, so it fixes the number of lines, their order by first use and
        // their wording. The second line speaks of the Func and not of Comparison<Int32>, because
        // the registered convertor already covers the named type.
        Assert.Equal(
        [
            "callback shape Func<Int32, Int64> built on first use; declare it with RegisterFunctionDelegate<Int32, Int64>()",
            "callback shape Func<Int32, Int32, Int32> built on first use; declare it with RegisterFunctionDelegate<Int32, Int32, Int32>()",
        ], log);
        // Two runs with two sorts each make four sorts but only two conversions, one for each
        // lambda: the second run reuses the converted callbacks.
        Assert.Equal(2, converted);

        // A fresh domain, so it does not benefit from the shapes that the first one built and has
        // to rely on its own registrations. They are made before the first Invoke, and thus before
        // any callback crosses.
        var registered = new ScriptDomain(new ScriptDomainOptions { Log = log.Add });
        registered.LoadModule(module);
        registered.Delegates.RegisterFunctionDelegate<int, long>();
        registered.Delegates.RegisterFunctionDelegate<int, int, int>();
        registered.Delegates.RegisterDelegateConvertor<Comparison<int>>(f => { converted++; return new Comparison<int>(((Func<int, int, int>)f).Invoke); });
        Assert.Equal("63 1,2,3", registered.Invoke("Program", "Run", null));
        // Still the two lines of the first domain: a registered shape is used without a log entry.
        Assert.Equal(2, log.Count);
        // The two earlier conversions plus one for each of the two lambdas in this domain.
        Assert.Equal(4, converted);
    }

    /// <summary>
    /// The counterpart of the test above: with no convertor for Comparison or Converter, the named
    /// delegate type itself is built. The log line then has to name two registrations, the Func
    /// shape and the convertor that wraps it, because strict use needs both.
    /// </summary>
    [Fact]
    public void A_named_type_without_a_convertor_is_built_from_its_signature_and_logged_with_both_registrations()
    {
        var log = new List<string>();
        var outcome = Differential.InterpretedWith(new ScriptDomainOptions { Log = log.Add }, TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program { public static string Run() { var a = new[] { "bb", "a", "ccc" }; Array.Sort(a, (x, y) => y.Length - x.Length); return string.Join(",", Array.ConvertAll(a, s => s.Length)); } }
            """), "Program", "Run");
        // The sort puts the longest string first, so the lengths are 3, 2 and 1. The quotes belong
        // to the expected text: outcome.Result shows a string in quotes, while
        // ScriptDomain.Invoke, used above, returns the bare string.
        Assert.Equal("\"3,2,1\"", outcome.Result);
        Assert.Equal(
        [
            "callback shape Comparison<String> built on first use; declare it with RegisterFunctionDelegate<String, String, Int32>() and RegisterDelegateConvertor<Comparison<String>>(...) wrapping Func<String, String, Int32>",
            "callback shape Converter<String, Int32> built on first use; declare it with RegisterFunctionDelegate<String, Int32>() and RegisterDelegateConvertor<Converter<String, Int32>>(...) wrapping Func<String, Int32>",
        ], log);
    }

    /// <summary>
    /// Runs under both settings and expects the same text. A by-reference parameter cannot cross at
    /// all, so the error must not suggest a registration even when registration is required.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_callback_that_cannot_cross_fails_with_a_clear_error(bool require)
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            using Interpreter.Tests;
            public static class Program { public static int Run() => NativeClock.Apply((ref int v) => v += 2); }
            """, referenceTests: true);
        var outcome = Differential.InterpretedWith(new ScriptDomainOptions { RequireRegisteredCallbacks = require, Log = _ => { } }, module, "Program", "Run");
        Assert.Equal("System.NotSupportedException: a callback of Adjust cannot be built: a by-reference parameter or result (Int32&) cannot cross", outcome.Error);
    }

    /// <summary>
    /// Marks the gap between the two ways to get a callback: building on first use handles five
    /// arguments, while registrations stop at four. Neither message may therefore name a Register
    /// call, since none would help.
    /// </summary>
    [Fact]
    public void Five_arguments_are_built_but_cannot_be_registered()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            using Interpreter.Tests;
            public static class Program { public static string Run() => NativeClock.Five((a, b, c, d, e) => a + b + c + d + e); }
            """, referenceTests: true);
        var log = new List<string>();
        Assert.Equal("\"1two3.5Truee\"", Differential.InterpretedWith(new ScriptDomainOptions { Log = log.Add }, module, "Program", "Run").Result);
        Assert.Equal(["callback shape Func<Int32, String, Double, Boolean, Char, String> built on first use; no registration declares callbacks of 5 arguments"], log);
        // The same module that has just run is refused here, because strict mode allows registered
        // shapes only and none can exist for five arguments.
        var strict = Differential.InterpretedWith(new ScriptDomainOptions { RequireRegisteredCallbacks = true }, module, "Program", "Run");
        Assert.Equal("System.InvalidOperationException: no callback shape can be registered for Func<Int32, String, Double, Boolean, Char, String>: it takes 5 arguments, registrations take at most 4", strict.Error);
    }

    /// <summary>
    /// Covers an interpreted class that derives from a native one, so its instance has a native
    /// object beside it. The instance goes to native code both as a GameComponent and as the target
    /// of m.Tick, and it must stay one object throughout: the last part of the result casts what
    /// native code hands back and compares it with m.
    /// </summary>
    [Fact]
    public void An_instance_with_a_native_counterpart_keeps_it_and_its_callbacks_compare_equal()
    {
        // The instance crosses as a component before its method crosses as a callback, and again
        // afterwards, so both orders are covered. The second add of m.Tick must be ignored:
        // Fire(1) then raises Ticks to 1, one removal succeeds and no timer is left.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            using Interpreter.Tests;
            class Mover : GameComponent {
                public int Ticks;
                public void Tick() => Ticks++;
                public override void Update(int frame) => Log.Add("frame " + frame + " ticks " + Ticks);
            }
            public static class Program { public static string Run() {
                var m = new Mover(); var clock = new NativeClock();
                var frames = HostApi.RunAll(new List<GameComponent> { m }, 1);
                clock.AddSecondTimer(m.Tick); clock.AddSecondTimer(m.Tick); clock.Fire(1);
                frames += HostApi.RunAll(new List<GameComponent> { m }, 2);
                var removed = clock.RemoveSecondTimer(m.Tick);
                return $"{frames} {removed} {clock.Timers} {string.Join(",", m.Log)} {(Mover)HostApi.First(new List<GameComponent> { m }) == m}"; } }
            """, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        // The adaptor is what lets an interpreted class derive from the native GameComponent. It
        // is registered through the setup callback, so it is in place before Run creates a Mover.
        var interpreted = Differential.InterpretedWith(quiet, module, "Program", "Run", d => d.RegisterCrossBindingAdaptor(new GameComponentAdaptor()));
        Assert.Equal(native.ToString(), interpreted.ToString());
    }

    /// <summary>
    /// The domain gets no registrations, so each shape that these programs need has to be built
    /// when it is first used.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unregistered))]
    public void Callbacks_cross_without_registration_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// Equality is observed through native code as well as in the programs: List.Contains, HashSet,
    /// the removal of event handlers and the clock's timers all rely on Equals and GetHashCode of
    /// the delegates.
    /// </summary>
    [Theory]
    [MemberData(nameof(Equality))]
    public void Native_callbacks_made_twice_compare_equal_like_native(string name, string source) => Check(name, source);

    [Theory]
    [MemberData(nameof(Mixed))]
    public void Native_and_interpreted_handlers_combine_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// Shared body of the three theories above. Both runs use the same compiled module, so a
    /// difference comes from how it is executed and not from how it was compiled.
    /// </summary>
    private static void Check(string name, string source)
    {
        // The name plays no part in the comparison; it identifies the row in the test results.
        Assert.NotNull(name);
        var module = TestCompiler.Compile(TestCompiler.Usings + source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.InterpretedWith(quiet, module, "Program", "Run");
        // Prints both outcomes in full, since a program joins many values into one string and the
        // differing one has to be found by reading them side by side.
        if (native.ToString() != interpreted.ToString()) Assert.Fail($"native:\n{native}\n\ninterpreted:\n{interpreted}");
    }
}
