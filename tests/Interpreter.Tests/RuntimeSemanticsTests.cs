/*
 * Runs small C# programs, kept as string literals, both natively and through the interpreter, and
 * fails when the two outcomes differ. Each table property holds named programs on one theme, and
 * the theory whose MemberData names it passes every row to Check. Check hands the source to
 * Differential.AssertSame twice, once per compiler setting, and that method calls Program.Run on
 * both sides. No expected text is stored, because the native run supplies it. A program must
 * therefore show what it tests through its result, printed output or exception, and give the same
 * text on every run.
 */
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// What the runtime guarantees beyond the instructions themselves: signatures over constrained type
/// parameters, interned string literals, struct references through spans and the runtime's helpers,
/// and base classes that are plain classes on this runtime.
/// </summary>
public class RuntimeSemanticsTests
{
    /// <summary>
    /// Covers T? where T is a struct type parameter, so that the signature holds Nullable&lt;T&gt;,
    /// closed over both native types and the interpreted struct P. In the first program
    /// Or&lt;int&gt;(null, 4) falls back to 4 and Or&lt;int&gt;(5, 4) keeps 5, and the whole line
    /// reads "4 5 True False 3 True P2 P9 3 P1". The last program puts T into INumber&lt;T&gt;,
    /// List&lt;T?&gt; and Dictionary&lt;string, T?&gt;, which are native generics, and gives "3 5
    /// 14 2 True 4".
    /// </summary>
    public static TheoryData<string, string> ConstrainedSignatures => Programs.Table(
        ("generic methods taking and returning T? with T : struct", """
            struct P { public int X; public override string ToString() => "P" + X; }
            public static class Program {
                static T Or<T>(T? v, T d) where T : struct => v ?? d;
                static bool Has<T>(T? v) where T : struct => v.HasValue;
                static T? Pick<T>(bool b, T v) where T : struct => b ? v : null;
                static T?[] Many<T>(T v, int n) where T : struct { var a = new T?[n]; a[0] = v; return a; }
                public static string Run() =>
                    $"{Or<int>(null, 4)} {Or<int>(5, 4)} {Has<double>(1.5)} {Has<long>(null)} {Pick(true, 3)} {Pick(false, 'x') == null} {Or<P>(null, new P { X = 2 })} {Pick(true, new P { X = 9 })} {Many(7, 3).Length} {Many(new P { X = 1 }, 2)[0]}"; }
            """),
        ("a generic class over T : struct with T? members", """
            struct P { public int X; public override string ToString() => "P" + X; }
            class Slot<T> where T : struct { public T? Value; public T Get(T d) => Value ?? d; public void Set(T? v) { Value = v; } public static T? None() => null; public U? Map<U>(Func<T, U> f) where U : struct => Value.HasValue ? f(Value.Value) : null; }
            public static class Program { public static string Run() {
                var s = new Slot<int>(); var a = s.Get(3); s.Set(8); var p = new Slot<P>(); p.Set(new P { X = 4 });
                return $"{a} {s.Get(3)} {Slot<double>.None() == null} {p.Get(default)} {s.Map(v => v * 0.5)} {p.Map(v => v.X + 1)}"; } }
            """),
        ("virtual and interface generic methods over T : struct with T?", """
            interface IReader { T? Read<T>(object o) where T : struct; }
            abstract class Base { public abstract T Value<T>(T? v) where T : struct; }
            class Impl : Base, IReader { public override T Value<T>(T? v) => v.GetValueOrDefault(); public T? Read<T>(object o) where T : struct => o is T t ? t : null; }
            public static class Program { public static string Run() {
                Base b = new Impl(); IReader r = new Impl();
                return $"{b.Value<int>(5)} {b.Value<int>(null)} {r.Read<int>(4)} {r.Read<int>("x") == null} {r.Read<double>(2.5)}"; } }
            """),
        ("generic methods whose signatures carry a native constrained interface", """
            using System.Numerics;
            public static class Program {
                static INumber<T> AsNumber<T>(T x) where T : INumber<T> => x;
                static T Twice<T>(INumber<T> x) where T : INumber<T> => (T)x + (T)x;
                static List<T?> Wrap<T>(T x) where T : struct => new List<T?> { x, null };
                static Dictionary<string, T?> Named<T>(T x) where T : struct => new() { ["a"] = x };
                public static string Run() => $"{AsNumber(3)} {Twice(AsNumber(2.5))} {Twice<int>(7)} {Wrap(1).Count} {Wrap('c')[1] == null} {Named(4)["a"]}"; }
            """));

    /// <summary>
    /// Identity is tested with ReferenceEquals or an identity comparer, since == on strings would
    /// also pass for equal copies. In the second program the built string is not the literal, but
    /// string.Intern must lead back to it, giving "False True True True True"; the random Guid
    /// shows only through a null check, which keeps the text stable. In the third, i runs from 0 to
    /// 4 and counts "even" 3 times and "odd" 2 times, giving "3 2 2 1". Were the literals separate
    /// objects, the lookup of "even" in Run would throw KeyNotFoundException.
    /// </summary>
    public static TheoryData<string, string> InternedLiterals => Programs.Table(
        ("the same literal in two methods and two types is one object", """
            class Other { public static string Name() => "note-hit"; public string Field = "note-hit"; }
            public static class Program {
                static string A() => "note-hit";
                static string B() { return "note-" + "hit"; }
                public static string Run() => $"{ReferenceEquals(A(), B())} {ReferenceEquals(A(), Other.Name())} {ReferenceEquals(new Other().Field, A())} {ReferenceEquals(A(), "note-hit")} {(object)A() == (object)Other.Name()}"; }
            """),
        ("string.Intern of a built string returns the literal", """
            public static class Program {
                static string Literal() => "combo-42";
                public static string Run() {
                    var built = new StringBuilder("combo-").Append(42).ToString(); var joined = string.Concat("combo-", 42.ToString());
                    return $"{ReferenceEquals(built, Literal())} {ReferenceEquals(string.Intern(built), Literal())} {ReferenceEquals(string.IsInterned(joined), Literal())} {ReferenceEquals(string.Intern(joined), string.Intern(built))} {string.IsInterned(new string('q', 7) + Guid.NewGuid()) == null}"; } }
            """),
        ("interned literals as locks, keys and switch cases", """
            public static class Program {
                static readonly Dictionary<object, int> byIdentity = new(ReferenceEqualityComparer.Instance);
                static string Key(int i) => i % 2 == 0 ? "even" : "odd";
                public static string Run() {
                    for (int i = 0; i < 5; i++) { var k = Key(i); byIdentity[k] = byIdentity.TryGetValue(k, out var n) ? n + 1 : 1; }
                    int hits = 0; lock ("even") { hits += byIdentity["even"]; }
                    var s = string.Intern(new string(new[] { 'o', 'd', 'd' }));
                    return $"{hits} {byIdentity.Count} {byIdentity[s]} {s switch { "odd" => 1, _ => 0 }}"; } }
            """));

    /// <summary>
    /// These programs fail if a struct is copied where a reference is due, or if its fields are
    /// misjudged as free of references. In the span program a[1] starts at 5, becomes 15 through r,
    /// 26 in the first Grow (+1, +10) and 36 in the second, where it is element 0 of the slice. The
    /// result is "10first,36first,30seven 36first 3". Setting copy.X to -1 must leave the array
    /// alone, because copy is a value taken out of the span.
    /// </summary>
    public static TheoryData<string, string> StructReferences => Programs.Table(
        ("IsReferenceOrContainsReferences over interpreted types", """
            using System.Runtime.CompilerServices;
            struct Plain { public int X; public float Y; }
            struct WithText { public int X; public string Name; }
            struct Nested { public Plain P; public long L; }
            struct NestedRef { public Plain P; public WithText T; }
            struct WithNative { public DateTime When; public KeyValuePair<int, string> Pair; }
            struct Generic<T> { public T Value; public int N; }
            class Node { public int X; }
            enum Lane : byte { A, B }
            interface IShape { }
            public static class Program {
                static bool R<T>() => RuntimeHelpers.IsReferenceOrContainsReferences<T>();
                static string Inner<T>() => R<Generic<T>>() + "/" + R<T[]>() + "/" + R<T>();
                public static string Run() => string.Join(" ", R<Plain>(), R<WithText>(), R<Nested>(), R<NestedRef>(), R<WithNative>(), R<Generic<int>>(), R<Generic<Node>>(),
                    R<Node>(), R<Lane>(), R<IShape>(), R<Plain?>(), R<WithText?>(), R<int>(), Inner<Plain>(), Inner<string>(), Inner<Lane>()); }
            """),
        ("writes through the reference a span indexer returns, over an interpreted struct", """
            struct P { public int X; public string Tag; public void Bump() { X += 10; } public override string ToString() => X + (Tag ?? "-"); }
            public static class Program {
                static void Grow(Span<P> s) { for (int i = 0; i < s.Length; i++) { s[i].X += i; s[i].Bump(); } s[0].Tag = "first"; }
                public static string Run() {
                    var a = new P[3]; a[1].X = 5;
                    Span<P> s = a; s[2] = new P { X = 7, Tag = "seven" }; ref P r = ref s[1]; r.X *= 3;
                    Grow(s); Grow(a.AsSpan(1));
                    ReadOnlySpan<P> ro = a; var copy = ro[1]; copy.X = -1;
                    return string.Join(",", a) + " " + ro[1] + " " + s.Length; } }
            """),
        ("a span over a list of interpreted structs", """
            using System.Runtime.InteropServices;
            struct P { public int X; public override string ToString() => "p" + X; }
            public static class Program { public static string Run() {
                var list = new List<P> { new P { X = 1 }, new P { X = 2 } };
                var s = CollectionsMarshal.AsSpan(list); s[0].X = 40; s[1] = new P { X = 50 };
                return string.Join(",", list); } }
            """));

    /// <summary>
    /// The classes here have a native base other than object, so virtual calls, base calls, casts
    /// and native collections must all see one and the same object. For Logged, Call("a") logs the
    /// text, then base.Call("A") raises calls to 1, giving "A1/1"; the second call gives "B2/2",
    /// while a fresh Service starts again with "c1". Hash codes are only compared with each other,
    /// as their values may differ between runs. In the second program Sort goes through the
    /// interpreted CompareTo and puts rank 1 first.
    /// </summary>
    public static TheoryData<string, string> MarshalByRefClasses => Programs.Table(
        ("classes deriving from MarshalByRefObject", """
            class Service : MarshalByRefObject { protected int calls; public virtual string Call(string what) { calls++; return what + calls; } }
            sealed class Logged : Service { readonly List<string> log = new(); public Logged() : base() { } public override string Call(string what) { log.Add(what); return base.Call(what.ToUpperInvariant()) + "/" + log.Count; } }
            class Plain : MarshalByRefObject { public int N = 3; public override string ToString() => "plain" + N; }
            public static class Program { public static string Run() {
                Service s = new Logged(); var p = new Plain(); object o = p;
                var r = s.Call("a") + " " + s.Call("b") + " " + new Service().Call("c");
                return $"{r} {p} {o is MarshalByRefObject} {s is MarshalByRefObject m && m == s} {p.GetHashCode() == p.GetHashCode()} {p.Equals(o)} {typeof(Plain).BaseType == typeof(MarshalByRefObject)}"; } }
            """),
        ("a MarshalByRefObject subclass in native collections and as an interface", """
            interface INamed { string Name { get; } }
            class Entity : MarshalByRefObject, INamed, IComparable<Entity> { public string Name { get; set; } public int Rank; public int CompareTo(Entity other) => Rank.CompareTo(other.Rank); }
            public static class Program { public static string Run() {
                var list = new List<Entity> { new Entity { Name = "b", Rank = 2 }, new Entity { Name = "a", Rank = 1 } };
                list.Sort(); var set = new HashSet<Entity>(list); INamed n = list[0]; MarshalByRefObject b = list[1];
                return $"{list[0].Name}{list[1].Name} {set.Count} {n.Name} {set.Contains(list[1])} {b is INamed} {((Entity)b).Rank}"; } }
            """));

    /// <summary>
    /// The runner calls this once per row of the table, with the row's two strings as name and
    /// source. Each source is compiled into a module of its own, so rows may reuse type names such
    /// as Plain or P.
    /// </summary>
    [Theory]
    [MemberData(nameof(MarshalByRefClasses))]
    public void Classes_deriving_from_MarshalByRefObject_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The spans are ref structs and can't be returned from Run as an object, so the programs
    /// report the backing array or list as text after writing through the span.
    /// </summary>
    [Theory]
    [MemberData(nameof(StructReferences))]
    public void Interpreted_structs_through_the_runtime_helpers_and_spans_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// The comparison of outcomes only sees strings, so each program turns its identity checks into
    /// True or False before returning. A returned literal alone would look the same whether
    /// interned or not.
    /// </summary>
    [Theory]
    [MemberData(nameof(InternedLiterals))]
    public void String_literals_are_interned_as_natively(string name, string source) => Check(name, source);

    /// <summary>
    /// A signature that the interpreter resolves wrongly shows up here either as a different result
    /// or as an error where the native run has none; both are part of the compared outcome.
    /// </summary>
    [Theory]
    [MemberData(nameof(ConstrainedSignatures))]
    public void Signatures_over_constrained_type_parameters_run_like_native(string name, string source) => Check(name, source);

    /// <summary>
    /// Shared body of the theories. A mismatch in outcome fails inside AssertSame, with both
    /// outcomes in the message.
    /// </summary>
    private static void Check(string name, string source)
    {
        // The name only labels the row in the test report; the program that runs depends on source
        // alone.
        Assert.NotNull(name);
        // A debug build keeps every local and load: both shapes of the code.
        Differential.AssertSame(source);
        // The call above uses the default, optimize: true. It runs first, so if the optimised
        // build differs, this one is not reached and the failure says nothing about it.
        Differential.AssertSame(source, optimize: false);
    }
}
