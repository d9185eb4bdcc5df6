using System.Diagnostics;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Mutated modules (<see cref="ModuleMutator"/>) loaded, translated and run: the host never dies, load
/// and translation fail only with the documented errors, and every run ends within its step limit.
/// </summary>
public class FuzzTests
{
    /// <summary>Small programs that between them use most of what the loader and translator handle.</summary>
    private static readonly string[] Sources =
    [
        TestCompiler.Usings + """
            enum Mode : byte { Off, Slow, Fast = 7 }
            struct V { public int X; public float Y; public V(int x, float y) { X = x; Y = y; } public V Add(V o) => new V(X + o.X, Y + o.Y); }
            interface IShape { int Area(); }
            abstract class Shape : IShape { public abstract int Area(); public virtual string Name => "shape"; }
            sealed class Box : Shape { public int W, H; public override int Area() => W * H; public override string Name => "box"; }
            class Outer { public class Inner<T> { public T Value; public static int Count; } }
            public static class Program {
                static readonly int[] Table = { 3, 1, 4, 1, 5, 9, 2, 6 };
                static int seed = 12345;
                static int Next() { seed = seed * 1103515245 + 12345; return (seed >> 16) & 0x7FFF; }
                public static string Run() {
                    var sb = new StringBuilder();
                    var v = new V(1, 2);
                    for (var i = 0; i < 5; i++) v = v.Add(new V(i, 0.5f));
                    IShape s = new Box { W = 3, H = Table[2] };
                    var inner = new Outer.Inner<string> { Value = "in" };
                    Outer.Inner<string>.Count++;
                    var mode = (Mode)(Next() % 3);
                    switch (mode) { case Mode.Off: sb.Append('o'); break; case Mode.Slow: sb.Append('s'); break; default: sb.Append('f'); break; }
                    long total = 0;
                    foreach (var t in Table) total += t * (long)Next();
                    try { total /= Table[0] - 3; } catch (DivideByZeroException) { total = -1; } finally { sb.Append('!'); }
                    return sb.Append(v.X).Append(',').Append(v.Y).Append(s.Area()).Append(((Shape)s).Name).Append(inner.Value).Append(total).Append(mode).ToString();
                }
            }
            """,
        TestCompiler.Usings + """
            class Node<T> where T : IComparable<T> {
                public T Value; public Node<T> Left, Right;
                public Node(T v) { Value = v; }
                public void Insert(T v) { if (v.CompareTo(Value) < 0) { if (Left == null) Left = new Node<T>(v); else Left.Insert(v); } else { if (Right == null) Right = new Node<T>(v); else Right.Insert(v); } }
                public IEnumerable<T> Walk() { if (Left != null) foreach (var x in Left.Walk()) yield return x; yield return Value; if (Right != null) foreach (var x in Right.Walk()) yield return x; }
            }
            class Counter { public event Action<int> Ticked; public int Total; public void Tick(int n) { Total += n; Ticked?.Invoke(Total); } }
            class Failing { public static readonly int Value = Compute(); static int Compute() => int.Parse("12"); }
            public static class Program {
                static int Filter(Exception e) => e.Message.Length;
                public static string Run() {
                    var root = new Node<int>(50);
                    foreach (var x in new[] { 30, 70, 20, 40, 60, 80 }) root.Insert(x);
                    var items = root.Walk().Where(x => x % 20 == 0).Select(x => x / 10).ToList();
                    var c = new Counter();
                    var seen = 0;
                    c.Ticked += t => seen = t;
                    for (var i = 1; i <= 4; i++) c.Tick(i);
                    string caught;
                    try { throw new InvalidOperationException("boom"); }
                    catch (Exception e) when (Filter(e) > 2) { caught = e.Message; }
                    var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = Failing.Value };
                    object o = items.Count;
                    var text = o is int n ? $"n={n}" : "none";
                    return string.Join(",", items) + seen + caught + d["b"] + text + (c.Total > 5 ? "big" : "small");
                }
            }
            """,
        TestCompiler.Usings + """
            struct Pair<A, B> { public A First; public B Second; }
            static class Mathx { public static T Max<T>(T a, T b) where T : IComparable<T> => a.CompareTo(b) >= 0 ? a : b; }
            class Animal { public virtual string Speak() => "..."; }
            class Dog : Animal { public override string Speak() => "woof"; }
            public static class Program {
                static int Fib(int n) => n < 2 ? n : Fib(n - 1) + Fib(n - 2);
                public static string Run() {
                    var grid = new int[3, 3];
                    for (var i = 0; i < 3; i++) for (var j = 0; j < 3; j++) grid[i, j] = i * j;
                    var p = new Pair<int, string> { First = 4, Second = "four" };
                    Animal[] zoo = { new Animal(), new Dog() };
                    var words = "the quick brown fox".Split(' ');
                    words = words.OrderBy(w => w.Length).ToArray();
                    var chars = new char[8];
                    for (var k = 0; k < chars.Length; k++) chars[k] = (char)('a' + k % 26);
                    double acc = 0;
                    for (var k = 1; k < 20; k++) acc += Math.Sqrt(k) / k;
                    uint bits = 0xF0F0u; bits ^= bits >> 3;
                    return grid[2, 2] + p.Second + zoo[1].Speak() + string.Join("", words) + new string(chars) + Mathx.Max(3, 9) + Fib(12) + acc.ToString("F3") + bits;
                }
            }
            """,
    ];

    /// <summary>Mutants per program; INTERPRETER_FUZZ_MUTANTS sets another count for a longer run.</summary>
    private static int MutantsPerProgram =>
        int.TryParse(Environment.GetEnvironmentVariable("INTERPRETER_FUZZ_MUTANTS"), out var n) && n > 0 ? n : 3000;

    private static bool Documented(Exception e) => e is ModuleLoadException or ScriptResolutionException or InvalidScriptCodeException;

    /// <summary>What a run may end in besides a result: anything a program can throw, but nothing of the interpreter's own making.</summary>
    private static bool AllowedAtRun(Exception e) =>
        e is not InvalidProgramException
        && (e.GetType().Assembly != typeof(ScriptDomain).Assembly || Documented(e) || e is ScriptStepLimitException or ScriptStackOverflowException or ScriptException);

    /// <summary>Loads, translates and runs one mutant; returns a description of what went wrong, or null.</summary>
    private static string? Exercise(byte[] bytes)
    {
        // Quiet: a mutant may make the domain build callback shapes, each of which it would note.
        var domain = new ScriptDomain(new ScriptDomainOptions { Log = _ => { } }) { StepLimit = 100_000, StackSize = 1 << 14, MaxCallDepth = 400 };
        try { domain.LoadModule(bytes); }
        catch (Exception e) { return Documented(e) ? null : $"load: {Describe(e)}"; }
        try { domain.TranslateAll(); }
        catch (Exception e) when (Documented(e)) { }
        catch (Exception e) { return $"translate: {Describe(e)}"; }
        try
        {
            StandardShapes.Register(domain);
            domain.Invoke("Program", "Run", null);
        }
        catch (Exception e) when (AllowedAtRun(e)) { }
        catch (Exception e) { return $"run: {Describe(e)}"; }
        return null;
    }

    private static string Describe(Exception e)
    {
        var frame = e.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
        return $"{e.GetType().FullName}: {e.Message} {frame}";
    }

    /// <summary>Runs one mutant on a thread of its own with a small stack, as a host thread might have; a run past the time limit is a hang.</summary>
    private static string? ExerciseBounded(byte[] bytes, TimeSpan limit)
    {
        string? outcome = null;
        var thread = new Thread(() => outcome = Exercise(bytes), 1 << 20) { IsBackground = true };
        thread.Start();
        return thread.Join(limit) ? outcome : $"hang: still running after {limit.TotalSeconds} s";
    }

    [Fact]
    public void Mutated_modules_fail_only_in_documented_ways_and_never_hang()
    {
        var failures = new List<string>();
        var watch = Stopwatch.StartNew();
        var output = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            for (var p = 0; p < Sources.Length; p++)
            {
                var module = TestCompiler.Compile(Sources[p]);
                var mutator = new ModuleMutator(module);
                for (var i = 0; i < MutantsPerProgram; i++)
                {
                    var seed = (ulong)p << 32 | (uint)i;
                    var (bytes, what) = mutator.Mutate(seed);
                    if (ExerciseBounded(bytes, TimeSpan.FromSeconds(10)) is { } failure)
                        failures.Add($"program {p} seed {seed} ({what}): {failure}");
                }
            }
        }
        finally
        {
            Console.SetOut(output);
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {Sources.Length * MutantsPerProgram} mutants in {watch.Elapsed.TotalSeconds:F0} s:\n" + string.Join("\n", failures.Take(40)));
    }

    [Fact]
    public void The_programs_run_unmutated()
    {
        foreach (var source in Sources)
        {
            var module = TestCompiler.Compile(source);
            var native = Differential.Native(module, "Program", "Run");
            var interpreted = Differential.Interpreted(module, "Program", "Run");
            Assert.Equal(native.ToString(), interpreted.ToString());
        }
    }
}
