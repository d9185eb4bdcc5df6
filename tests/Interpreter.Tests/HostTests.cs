using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Tests.Support;
using Interpreter.Types;

namespace Interpreter.Tests;

/// <summary>A native base class that interpreted classes may derive from through an adaptor.</summary>
public abstract class GameComponent
{
    public List<string> Log { get; } = [];
    public abstract void Update(int frame);
    public virtual string Describe() => "component";
    /// <summary>
    /// Passes frame numbers 0 to frames - 1, so three frames give Update 0, 1 and 2, and zero
    /// frames give no call.
    /// </summary>
    public void Tick(int frames) { for (var i = 0; i < frames; i++) Update(i); }
}

/// <summary>The test host's adaptor: stands for an interpreted GameComponent and forwards to it.</summary>
public sealed class GameComponentAdaptor : CrossBindingAdaptor
{
    public override Type BaseCLRType => typeof(GameComponent);
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateCLRInstance(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    /// <summary>
    /// This native object is what host code holds in place of the script object. It carries the
    /// real GameComponent state, such as Log, while overridden behaviour is looked up on the script
    /// type once, at construction, by name and parameter count.
    /// </summary>
    public sealed class Adaptor(ScriptDomain domain, ScriptObject instance) : GameComponent, IScriptAdaptor
    {
        private readonly ScriptMethod? update = instance.Type.GetMethod("Update", 1);
        /// <summary>
        /// Null when the script class has no Describe of its own, as with Idle in the tests; the
        /// override below depends on that to choose its branch.
        /// </summary>
        private readonly ScriptMethod? describe = instance.Type.GetMethod("Describe", 0);
        public ScriptObject Instance => instance;
        /// <summary>
        /// Update is abstract in the base, so a concrete script class has to supply a one-parameter
        /// version for the lookup above to find.
        /// </summary>
        public override void Update(int frame) => domain.Invoke(update!, instance, frame);
        /// <summary>
        /// The fallback is a non-virtual base call, so a script class without an override answers
        /// "component" instead of re-entering this method.
        /// </summary>
        public override string Describe() => describe != null ? (string)domain.Invoke(describe, instance)! : base.Describe();
    }
}

/// <summary>A native interface that interpreted classes implement through an adaptor.</summary>
public interface IScoreSource
{
    int Score(int round);
}

public sealed class ScoreSourceAdaptor : CrossBindingAdaptor
{
    /// <summary>
    /// There is no native base class to stand for, so this is null and the interface is listed in
    /// BaseCLRTypes instead.
    /// </summary>
    public override Type? BaseCLRType => null;
    public override Type[] BaseCLRTypes => [typeof(IScoreSource)];
    public override Type AdaptorType => typeof(Adaptor);
    public override object CreateCLRInstance(ScriptDomain domain, ScriptObject instance) => new Adaptor(domain, instance);

    public sealed class Adaptor(ScriptDomain domain, ScriptObject instance) : IScoreSource, IScriptAdaptor
    {
        private readonly ScriptMethod score = instance.Type.GetMethod("Score", 1)!;
        public ScriptObject Instance => instance;
        /// <summary>
        /// Invoke returns a boxed object, and unboxing needs exactly an int, so the script's Score
        /// must return int.
        /// </summary>
        public int Score(int round) => (int)domain.Invoke(score, instance, round)!;
    }
}

/// <summary>Native code that receives interpreted objects and callbacks.</summary>
public static class HostApi
{
    public static int RunAll(List<GameComponent> components, int frames)
    {
        foreach (var c in components) c.Tick(frames);
        // Counts log entries, not frames: a component whose Update logs nothing adds zero however
        // often it ticks.
        return components.Sum(c => c.Log.Count);
    }

    public static long Apply(Func<int, long> f, int v) => f(v);
    public static GameComponent First(List<GameComponent> components) => components[0];
    public static string Twice(Action a) { a(); a(); return "done"; }
    public static int Add(int a, int b) => a + b;
    /// <summary>
    /// Rounds run from 0 to rounds - 1; with Score = round * 2 + 1 and four rounds the total is 1 +
    /// 3 + 5 + 7 = 16.
    /// </summary>
    public static int Total(IScoreSource source, int rounds) { var t = 0; for (var i = 0; i < rounds; i++) t += source.Score(i); return t; }
    public static string NameOf<T>() => typeof(T).Name;

    /// <summary>Steps a routine the way an engine's routine runner does: advance, read the current value.</summary>
    public static string Drive(System.Collections.IEnumerator routine)
    {
        // Records each yielded value in order, writing a yielded null as the text "null" so that
        // it stays visible in the joined result.
        var seen = new List<string>();
        while (routine.MoveNext()) seen.Add(routine.Current?.ToString() ?? "null");
        (routine as IDisposable)?.Dispose();
        return string.Join(",", seen);
    }
}

/// <summary>The extension points a host uses: redirections, callback shapes, adaptors, invocation by name.</summary>
public class HostTests
{
    private static ScriptDomain Load(string source, ScriptDomainOptions? options = null)
    {
        var domain = new ScriptDomain(options ?? new ScriptDomainOptions());
        domain.LoadModule(TestCompiler.Compile(TestCompiler.Usings + "using Interpreter.Tests;\n" + source, referenceTests: true));
        return domain;
    }

    [Fact]
    public void Redirection_replaces_a_native_method_and_sees_its_arguments_on_the_stack()
    {
        var domain = Load("public static class Program { public static int Run() => HostApi.Add(3, 4) * 10; }");
        var calls = 0;
        // The handler reads its arguments from the interpreter's stack and returns the new top.
        // Weighting the first argument by 100 exposes the order: 3 and 4 give 304, then 3040 after
        // the script's own multiplication, where swapped arguments would give 4030 and the native
        // Add 70.
        domain.RegisterRedirection(typeof(HostApi).GetMethod(nameof(HostApi.Add))!, (interp, top, objects, method, construct) =>
        {
            calls++;
            // Arguments in call order below the top, the last on top; the result replaces the first.
            var b = StackSlots.GetInt32(interp, top - 1);
            var a = StackSlots.GetInt32(interp, top - 2);
            StackSlots.SetInt32(interp, top - 2, a * 100 + b);
            Assert.False(construct);
            // Two argument slots are consumed and one result is left, so the top drops by one.
            return top - 1;
        });
        Assert.Equal(3040, domain.Invoke("Program", "Run", null));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Redirection_of_a_generic_method_gets_the_interpreted_type_argument()
    {
        var domain = Load("class Enemy { } public static class Program { public static string Run() => HostApi.NameOf<Enemy>() + HostApi.NameOf<int>(); }");
        var seen = new List<string>();
        // The open generic definition is registered once and the handler runs for both
        // instantiations, reading the type argument from the method it is handed.
        domain.RegisterRedirection(typeof(HostApi).GetMethod(nameof(HostApi.NameOf))!, (interp, top, objects, method, construct) =>
        {
            var t = method.GenericArguments.Single();
            seen.Add((t.IsInterpreted ? "interpreted " : "native ") + t.Name);
            // NameOf takes no arguments, so the result goes into the slot at top itself and the
            // returned top grows by one.
            StackSlots.SetObject(interp, top, t.Name);
            return top + 1;
        });
        Assert.Equal("EnemyInt32", domain.Invoke("Program", "Run", null));
        Assert.Equal(["interpreted Enemy", "native Int32"], seen);
    }

    [Fact]
    public void Unregistered_callback_shape_names_the_missing_registration_where_registration_is_required()
    {
        var domain = Load("public static class Program { public static long Run() => HostApi.Apply(x => x * 2L, 21); }", new ScriptDomainOptions { RequireRegisteredCallbacks = true });
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Program", "Run", null));
        Assert.Contains("RegisterFunctionDelegate<Int32, Int64>()", e.Message);
        domain.Delegates.RegisterFunctionDelegate<int, long>();
        Assert.Equal(42L, domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Parameterless_action_needs_no_registration()
    {
        var domain = Load("public static class Program { static int n; public static string Run() => HostApi.Twice(() => n++) + n; }", new ScriptDomainOptions { RequireRegisteredCallbacks = true });
        Assert.Equal("done2", domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Named_delegate_type_needs_a_convertor_where_registration_is_required()
    {
        var domain = Load("public static class Program { public static int Run() { var l = new List<int> { 3, 1, 2 }; l.Sort((a, b) => b - a); return l[0] * 100 + l[2]; } }", new ScriptDomainOptions { RequireRegisteredCallbacks = true });
        domain.Delegates.RegisterFunctionDelegate<int, int, int>();
        var e = Assert.Throws<InvalidOperationException>(() => domain.Invoke("Program", "Run", null));
        Assert.Contains("RegisterDelegateConvertor<Comparison<Int32>>", e.Message);
        domain.Delegates.RegisterDelegateConvertor<Comparison<int>>(f => new Comparison<int>(((Func<int, int, int>)f).Invoke));
        Assert.Equal(301, domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Interpreted_class_derives_from_a_native_class_through_an_adaptor()
    {
        // Mover adds frames 0, 1 and 2 to reach 0, 1 and 3, so it logs three entries while Idle
        // logs none. The cast of HostApi.First back to Mover and the back == m check require the
        // script object to keep its identity after a trip through native code.
        var domain = Load("""
            class Mover : GameComponent { int moved; public override void Update(int frame) { moved += frame; Log.Add("m" + moved); } public override string Describe() => "mover " + moved; }
            class Idle : GameComponent { public override void Update(int frame) { } }
            public static class Program { public static string Run() {
                var m = new Mover(); var list = new List<GameComponent> { m, new Idle() };
                var count = HostApi.RunAll(list, 3);
                var back = (Mover)HostApi.First(list);
                return count + " " + string.Join(",", m.Log) + " " + m.Describe() + " " + list[1].Describe() + " " + (back == m) + " " + (HostApi.First(list) is Idle); } }
            """);
        domain.RegisterCrossBindingAdaptor(new GameComponentAdaptor());
        Assert.Equal("3 m0,m1,m3 mover 3 component True False", domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Interpreted_class_implements_a_native_interface_through_an_adaptor()
    {
        // Both routes to Score are used: HostApi.Total calls from native code and sums 16, while
        // s.Score(10) is called by the script and gives 21, so the result is 16 * 100 + 21.
        var domain = Load("""
            class Doubler : IScoreSource { public int Bonus = 1; public int Score(int round) => round * 2 + Bonus; }
            public static class Program { public static int Run() { var d = new Doubler(); IScoreSource s = d; return HostApi.Total(d, 4) * 100 + s.Score(10); } }
            """);
        domain.RegisterCrossBindingAdaptor(new ScoreSourceAdaptor());
        Assert.Equal(1621, domain.Invoke("Program", "Run", null));
    }

    [Fact]
    public void Native_code_steps_an_interpreted_routine()
    {
        // Built without Load because the same compiled module is run both natively and
        // interpreted. The finally block runs inside the last MoveNext, so cleaned is already 1
        // when Drive disposes the routine, and disposing does not raise it again.
        var source = TestCompiler.Usings + """
            using Interpreter.Tests;
            public static class Program {
                static int cleaned;
                static IEnumerator Routine(int n) { try { for (int i = 0; i < n; i++) { yield return i; yield return null; } yield return "end"; } finally { cleaned++; } }
                public static string Run() => HostApi.Drive(Routine(2)) + " cleaned " + cleaned; }
            """;
        var module = TestCompiler.Compile(source, referenceTests: true);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.Interpreted(module, "Program", "Run");
        Assert.Equal(native.ToString(), interpreted.ToString());
        // Equality alone would also hold if both runs went wrong alike, so the native result is
        // pinned too; the expected text includes the quotes that Result puts around a string.
        Assert.Equal("\"0,null,1,null,end cleaned 1\"", native.Result);
    }

    [Fact]
    public void Native_base_without_adaptor_is_a_clear_error()
    {
        var domain = Load("class Mover : GameComponent { public override void Update(int frame) { } } public static class Program { public static object Run() => new Mover(); }");
        // Loading a class with a native base succeeds; the missing adaptor is reported when the
        // script is invoked.
        var e = Assert.Throws<Interpreter.Loading.InvalidScriptCodeException>(() => domain.Invoke("Program", "Run", null));
        Assert.Contains("no cross-binding adaptor is registered", e.Message);
    }

    [Fact]
    public async Task The_main_loop_compiles_ahead_on_a_worker_thread_and_code_then_runs_as_usual()
    {
        await Task.Run(ScriptInterpreter.PrepareMainLoop);

        var domain = Load("public static class Program { public static int Run(int n) { var s = 0; for (var i = 1; i <= n; i++) s += i; return s; } }");
        Assert.Equal(5050, domain.Invoke("Program", "Run", null, 100));
    }

    [Fact]
    public void Lookup_and_invocation_by_name()
    {
        var domain = Load("""
            namespace Game { public class Base { public virtual string Hello(string n) => "base " + n; public string Plain() => "plain"; }
            public class Hero : Base { public int Level = 3; public override string Hello(string n) => "hero " + n + Level; }
            public static class Boot { public static int Started; public static void Init() { Started++; } public static int Sum(int a, int b) => a + b; } }
            """);
        var hero = domain.GetScriptType("Game.Hero")!;
        Assert.True(hero.IsInterpreted);
        Assert.False(domain.GetType("System.String")!.IsInterpreted);
        // Plain is declared on Base, so finding it through Hero shows that lookup includes
        // inherited methods, and the next line shows that the parameter count must match.
        Assert.NotNull(hero.GetMethod("Plain", 0));
        Assert.Null(hero.GetMethod("Plain", 1));
        // Without runConstructor the field initializer does not run, so Level is 0 here and 3 on
        // the constructed instance below.
        var instance = domain.Instantiate(hero);
        Assert.Equal("hero x0", domain.Invoke(hero.GetMethod("Hello", 1)!, instance, "x"));
        var constructed = domain.Instantiate(hero, runConstructor: true);
        Assert.Equal("hero y3", domain.Invoke(hero.GetMethod("Hello", 1)!, constructed, "y"));
        // A void method yields null. For static methods the instance argument is null and the
        // call's own arguments follow it.
        Assert.Null(domain.Invoke("Game.Boot", "Init", null));
        Assert.Equal(7, domain.Invoke("Game.Boot", "Sum", null, 3, 4));
        Assert.Throws<Interpreter.Loading.ScriptResolutionException>(() => domain.Invoke("Game.Missing", "Init", null));
    }
}
