/*
 * Checks that exceptions thrown in interpreted code are caught, filtered, rethrown and reported as
 * they should be. The table of sources goes through Differential.AssertSame, which compares with a
 * native run. The facts cover what has no native counterpart to compare with: the interpreted
 * stack attached to an escaping exception, and two kinds of endless growth that must end in an
 * exception the program itself can catch.
 */
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>Exception handling: catch by type, filters, finally, nesting, rethrow, custom exceptions, native exceptions.</summary>
public class ExceptionTests
{
    /// <summary>
    /// Each program records its steps in the returned string, so the order of handlers counts as
    /// well as the choice. The first row yields ok0,f0,I:io,f1,A:arg,f2,E:InvalidCastException,f3.
    /// In the rethrow row depth gains 1, 10 and 100, which gives 111. In the filter row the inner
    /// filter rejects and the outer accepts: n-x1,y-x1,outer. In the finally row continue and
    /// return both pass through finally, giving 20:0,1,2,1. The row in which the exception escapes
    /// has no result, only a failure.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("catch by type and finally order", """
            public static class Program {
                static void Step(int i, List<string> log) { try { if (i == 1) throw new InvalidOperationException("io"); if (i == 2) throw new ArgumentException("arg"); if (i == 3) { object o = "s"; var n = (int[])o; } log.Add("ok" + i); }
                    catch (ArgumentException e) { log.Add("A:" + e.Message); } catch (InvalidOperationException e) when (e.Message == "io") { log.Add("I:" + e.Message); }
                    catch (Exception e) { log.Add("E:" + e.GetType().Name); } finally { log.Add("f" + i); } }
                public static string Run() { var log = new List<string>(); for (int i = 0; i < 4; i++) Step(i, log); return string.Join(",", log); } }
            """),
        ("nested handlers and rethrow", """
            public static class Program {
                static int depth;
                static void Inner() { try { throw new FormatException("deep"); } finally { depth++; } }
                static void Middle() { try { Inner(); } catch (FormatException) { depth += 10; throw; } finally { depth += 100; } }
                public static string Run() { try { Middle(); } catch (Exception e) { return e.GetType().Name + " " + e.Message + " " + depth; } return "none"; } }
            """),
        ("filters see state", """
            public static class Program {
                static bool Log(List<string> l, string s) { l.Add(s); return s.StartsWith("y"); }
                public static string Run() { var l = new List<string>();
                    try { try { throw new Exception("x1"); } catch (Exception e) when (Log(l, "n-" + e.Message)) { l.Add("wrong"); } }
                    catch (Exception e) when (Log(l, "y-" + e.Message)) { l.Add("outer"); }
                    return string.Join(",", l); } }
            """),
        ("custom exception classes", """
            class GameError : Exception { public int Code; public GameError(string m, int code) : base(m) { Code = code; } }
            class FatalError : GameError { public FatalError() : base("fatal", 99) { } }
            public static class Program { public static string Run() {
                var r = new List<string>();
                try { throw new FatalError(); } catch (GameError e) { r.Add(e.Message + e.Code + (e is FatalError)); }
                try { throw new GameError("soft", 1); } catch (FatalError) { r.Add("no"); } catch (Exception e) { r.Add(e.Message); }
                return string.Join(",", r); } }
            """),
        ("custom exception escapes", """
            class GameError : Exception { public GameError(string m) : base(m) { } }
            public static class Program { public static int Run() { throw new GameError("lost"); } }
            """),
        ("native exceptions from the library", """
            public static class Program { public static string Run() {
                var r = new List<string>(); var d = new Dictionary<string, int>();
                try { var x = d["missing"]; } catch (KeyNotFoundException e) { r.Add(e.GetType().Name); }
                try { int.Parse("abc"); } catch (FormatException e) { r.Add(e.GetType().Name); }
                try { new List<int>()[3] = 1; } catch (ArgumentOutOfRangeException e) { r.Add(e.ParamName); }
                try { string s = null; var n = s.Length; } catch (NullReferenceException) { r.Add("nre"); }
                return string.Join(",", r); } }
            """),
        ("finally runs on return and break", """
            public static class Program {
                static int F(List<int> l) { for (int i = 0; ; i++) { try { if (i == 2) return i * 10; if (i == 1) continue; } finally { l.Add(i); } } }
                public static string Run() { var l = new List<int>(); var v = F(l); using (var s = new System.IO.StringWriter()) { s.Write("w"); l.Add(s.ToString().Length); } return v + ":" + string.Join(",", l); } }
            """),
        ("exception from a callback through native code", """
            public static class Program { public static string Run() {
                var list = new List<int> { 3, 1, 2 };
                try { list.Sort((a, b) => throw new InvalidOperationException("cmp")); } catch (InvalidOperationException e) { return e.Message + "|" + e.InnerException?.Message; }
                return "none"; } }
            """));

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_like_native(string name, string source)
    {
        Assert.NotNull(name);
        Differential.AssertSame(source);
    }

    /// <summary>
    /// Compute(3) calls Divide(3, 0), so the division fails two calls below Run. The stack must
    /// list the three methods from the innermost outwards.
    /// </summary>
    [Fact]
    public void Exception_leaving_interpreted_code_carries_the_interpreted_stack()
    {
        var (_, lines) = InterpretedStack.OfFailing<DivideByZeroException>("""
            public static class Program {
                static int Divide(int a, int b) => a / b;
                static int Compute(int x) => Divide(x, x - 3);
                public static int Run() => Compute(3); }
            """);
        Assert.Equal(3, lines.Length);
        // Checks the form of the line: parameter types and names, then an IL offset of four hex
        // digits. The offset itself is left open, since it depends on the compiled code.
        Assert.Matches(@"at Program\.Divide\(Int32 a, Int32 b\) \[IL_[0-9A-F]{4}\]", lines[0]);
        Assert.Contains("Program.Compute", lines[1]);
        Assert.Contains("Program.Run", lines[2]);
    }

    /// <summary>
    /// A constructor merged into its caller has no call of its own at run time, yet it must still
    /// appear as a separate line above the caller.
    /// </summary>
    [Fact]
    public void The_interpreted_stack_names_a_constructor_translated_into_its_caller()
    {
        // The first Cell reads index 1 of two elements and succeeds; the second reads index 5 and
        // throws. The failure thus comes from the second of two uses of the same constructor
        // within Run.
        var (_, lines) = InterpretedStack.OfFailing<IndexOutOfRangeException>("""
            class Cell { public int V; public Cell(int[] a, int i) { V = a[i] + 1; } }
            public static class Program { public static int Run() { var c = new Cell(new int[2], 1); return new Cell(new int[2], 5).V + c.V; } }
            """);
        Assert.Equal(2, lines.Length);
        // The two dots are right: the type name, a separating dot, and then the constructor's own
        // name, .ctor.
        Assert.Matches(@"at Cell\.\.ctor\(Int32\[\] a, Int32 i\) \[IL_[0-9A-F]{4}\]", lines[0]);
        Assert.Contains("Program.Run", lines[1]);
    }

    /// <summary>
    /// Depth on N&lt;int&gt; needs N&lt;N&lt;int&gt;&gt;, which needs
    /// N&lt;N&lt;N&lt;int&gt;&gt;&gt;, and so on, so each call asks for a type not seen before. The
    /// expansion has to be cut off with an exception that the program's own catch block receives.
    /// </summary>
    [Fact]
    public void Unbounded_generic_expansion_ends_in_a_catchable_error()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            class N<T> { public int Depth() => new N<N<T>>().Depth() + 1; }
            public static class Program { public static string Run() { try { return new N<int>().Depth().ToString(); } catch (Exception e) { return e.GetType().Name; } } }
            """);
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        // The name comes from e.GetType() inside the interpreted program, which proves that the
        // error was caught there and did not leave Run.
        Assert.Equal("ScriptResolutionException", domain.Invoke("Program", "Run", null));
    }

    /// <summary>
    /// There is no native run to compare with, because a real stack overflow ends the .NET process
    /// and cannot be caught.
    /// </summary>
    [Fact]
    public void Unbounded_recursion_ends_in_a_catchable_error()
    {
        // Down has no end condition, and the + 1 after the call means each caller must stay on the
        // stack until its callee returns.
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program {
                static int Down(int n) => Down(n + 1) + 1;
                public static string Run() { try { return Down(0).ToString(); } catch (Exception e) { return "caught " + e.GetType().Name; } } }
            """);
        // The limit counts interpreted calls. At 2000 the test ends quickly, long before n could
        // overflow.
        var domain = new ScriptDomain { MaxCallDepth = 2000 };
        domain.LoadModule(module);
        Assert.Equal("caught ScriptStackOverflowException", domain.Invoke("Program", "Run", null));
    }
}
