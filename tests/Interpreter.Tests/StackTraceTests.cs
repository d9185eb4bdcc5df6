/*
 * Checks the stack traces that interpreted code produces, mostly by setting them beside the trace
 * of the same module run natively. In the comparing tests the program catches its own exception
 * and returns StackTrace as a string, which Frames cuts down to a list of names, with file and
 * line on request. The other tests let the exception escape, to a domain.Invoke call or to a
 * separate ScriptRun process, and check the text that the host sees. Symbols are handed to
 * LoadModule with the module or, for ScriptRun, lie beside it on disk, and a bad symbol file must
 * be refused.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// Exception.StackTrace of exceptions raised in interpreted code, against the same program run natively.
/// The texts differ by design (interpreted frames add their IL offset), so each trace is compared as its
/// list of frames: method names in order, and file and line where the module comes with its PDB. The
/// modules are unoptimised, so that the native run keeps every frame (no inlining by the JIT).
/// </summary>
public class StackTraceTests
{
    /// <summary>
    /// Each program returns e.StackTrace, or "none" where nothing was thrown. In the first, Run
    /// calls Compute(3), which calls Divide(3, 0), so the frames are Program.Divide,
    /// Program.Compute, Program.Run. The two rethrow cases form a pair: "throw;" keeps Inner at the
    /// top, while "throw e;" starts the trace afresh at Middle. Frames only recognises module code
    /// by the prefixes Program., Outer. and GameError, so a new case with another outermost type
    /// needs its prefix added there.
    /// </summary>
    public static TheoryData<string, string> Cases => Programs.Table(
        ("nested static calls", """
            public static class Program {
                static int Divide(int a, int b) => a / b;
                static int Compute(int x) => Divide(x, x - 3) + 1;
                public static string Run() { try { return Compute(3).ToString(); } catch (DivideByZeroException e) { return e.StackTrace; } } }
            """),
        ("raised inside a native method", """
            public static class Program {
                static int Read(string s) => int.Parse(s);
                public static string Run() { try { return Read("x").ToString(); } catch (FormatException e) { return e.StackTrace; } } }
            """),
        ("instance methods, a constructor, a nested generic class and a generic method", """
            class Outer { public class Inner<T> { public T Value; public Inner(T v) { Value = v; Check(); } void Check() { if (Value == null) throw new ArgumentNullException("v"); } } }
            public static class Program {
                static object Make<T>(T v) => new Outer.Inner<T>(v);
                public static string Run() { try { return Make<string>(null).ToString(); } catch (ArgumentNullException e) { return e.StackTrace; } } }
            """),
        ("through a callback from native code", """
            public static class Program {
                static void Fail(int x) { if (x == 2) throw new InvalidOperationException("two"); }
                public static string Run() { try { new List<int> { 1, 2, 3 }.ForEach(x => Fail(x)); return "none"; } catch (InvalidOperationException e) { return e.StackTrace; } } }
            """),
        ("rethrow keeps the original trace", """
            public static class Program {
                static int count;
                static void Inner() => throw new InvalidOperationException("inner");
                static void Middle() { try { Inner(); } catch (InvalidOperationException) { count++; throw; } }
                public static string Run() { try { Middle(); return "none"; } catch (Exception e) { return e.StackTrace; } } }
            """),
        ("throwing a caught exception again starts a new trace", """
            public static class Program {
                static void Inner() => throw new InvalidOperationException("inner");
                static void Middle() { try { Inner(); } catch (InvalidOperationException e) { throw e; } }
                public static string Run() { try { Middle(); return "none"; } catch (Exception e) { return e.StackTrace; } } }
            """),
        ("through finally blocks and a declining filter", """
            public static class Program {
                static int log;
                static void Inner() { try { throw new ArgumentException("a"); } finally { log++; } }
                static void Middle() { try { Inner(); } catch (ArgumentException e) when (e.Message == "b") { log += 10; } finally { log += 100; } }
                public static string Run() { try { Middle(); return "none"; } catch (ArgumentException e) { return e.StackTrace; } } }
            """),
        ("an iterator shows as the method written", """
            public static class Program {
                static IEnumerable<int> Numbers(int limit) { for (var i = 0; ; i++) { if (i == limit) throw new InvalidOperationException("end"); yield return i; } }
                public static string Run() { var sum = 0; try { foreach (var n in Numbers(3)) sum += n; return "none"; } catch (InvalidOperationException e) { return e.StackTrace; } } }
            """),
        ("an awaited async method", """
            public static class Program {
                static void Fail(int n) => throw new InvalidOperationException("n" + n);
                static async Task Work(int n) { await Task.Yield(); Fail(n); }
                public static string Run() { try { Work(1).GetAwaiter().GetResult(); return "none"; } catch (InvalidOperationException e) { return e.StackTrace; } } }
            """),
        ("an interpreted exception class from a lambda", """
            class GameError : Exception { public GameError(string m) : base(m) { } }
            public static class Program {
                public static string Run() { Func<int, int> f = x => throw new GameError("lost " + x);
                    try { return f(4).ToString(); } catch (GameError e) { return e.StackTrace; } } }
            """));

    /// <summary>
    /// Both sides run the same module bytes, so any difference in the frames comes from how the
    /// code was run and not from how it was compiled.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Interpreted_code_reads_the_frames_native_code_would(string name, string source)
    {
        Assert.NotNull(name);
        var module = TestCompiler.Compile(TestCompiler.Usings + source, optimize: false);
        var native = Differential.Native(module, "Program", "Run");
        var interpreted = Differential.Interpreted(module, "Program", "Run");
        // The programs catch the exception they provoke. If another one escaped, Result would be
        // empty and the frame lists would tell nothing, so this is checked first.
        Assert.Null(native.Error);
        Assert.Null(interpreted.Error);
        var expected = Frames(native.Result, withLines: false);
        // Without this check a program that returned "none" on both sides would pass, since two
        // empty lists are equal.
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Frames(interpreted.Result, withLines: false));
        // Frames drops the IL offset, so its form is checked on the raw text: four upper-case hex
        // digits after the parameter list. Differential.Format puts quotes around a string result,
        // and the leading one must go or the pattern, anchored at the line start, could not match
        // a first line.
        Assert.Matches(@"^   at \S+\(.*\) \[IL_[0-9A-F]{4}\]", interpreted.Result.Trim('"').Split('\n').First(l => l.Contains("Program", StringComparison.Ordinal)));
    }

    [Fact]
    public void Frames_name_files_and_lines_from_the_symbol_file()
    {
        var (module, symbols) = TestCompiler.CompileWithSymbols(TestCompiler.Usings + """
            public static class Program {
                static void Fail(int x)
                {
                    if (x == 2)
                        throw new InvalidOperationException("two");
                }
                static void Each(List<int> l)
                {
                    l.ForEach(x => Fail(x));
                }
                public static string Run()
                {
                    try { Each(new List<int> { 1, 2, 3 }); return "none"; }
                    catch (InvalidOperationException e) { return e.StackTrace; }
                }
            }
            """);
        // Differential.Native loads the module without symbols, so the native run is done by hand
        // here with both streams. Run catches its exception and returns a string, so the trace
        // outlives the unloading of the context.
        var alc = new AssemblyLoadContext("native-symbols", isCollectible: true);
        string nativeTrace;
        try
        {
            var run = alc.LoadFromStream(new MemoryStream(module), new MemoryStream(symbols)).GetType("Program")!.GetMethod("Run")!;
            nativeTrace = (string)run.Invoke(null, null)!;
        }
        finally
        {
            alc.Unload();
        }
        // Follows the order of Differential.Interpreted, module first, then the standard shapes,
        // then the call, but passes the symbols along with the module.
        var domain = new ScriptDomain();
        domain.LoadModule(module, symbols);
        StandardShapes.Register(domain);
        var interpreted = (string)domain.Invoke("Program", "Run", null)!;
        var expected = Frames(nativeTrace, withLines: true);
        // Makes sure that the native trace really has file and line. Otherwise both lists could
        // match on bare method names and prove nothing about symbols.
        Assert.Contains(expected, f => f.EndsWith("Program.cs:line 6", StringComparison.Ordinal));
        Assert.Equal(expected, Frames(interpreted, withLines: true));
    }

    /// <summary>
    /// Here the exception is not caught in the program, so its trace has to join interpreted frames
    /// with those of the calling test.
    /// </summary>
    [Fact]
    public void An_exception_that_reaches_the_host_shows_interpreted_frames_then_the_hosts()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            public static class Program {
                static int Divide(int a, int b) => a / b;
                public static int Run() => Divide(1, 0); }
            """, optimize: false);
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        // Assert.Throws accepts the exact type only, so the native exception must come out of
        // Invoke as itself and not inside a wrapper.
        var e = Assert.Throws<DivideByZeroException>(() => domain.Invoke("Program", "Run", null));
        var lines = e.StackTrace!.Split(Environment.NewLine);
        Assert.StartsWith("   at Program.Divide(Int32 a, Int32 b) [IL_", lines[0], StringComparison.Ordinal);
        Assert.StartsWith("   at Program.Run() [IL_", lines[1], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.Contains(nameof(An_exception_that_reaches_the_host_shows_interpreted_frames_then_the_hosts), StringComparison.Ordinal));
        // The frames of the machinery between the program and this test must be hidden. The test's
        // own frame is in Interpreter.Tests, which the pattern does not match, so it may stay, as
        // the check above requires.
        Assert.DoesNotContain(lines, l => Regex.IsMatch(l, @"at (Interpreter\.(Runtime|Interop|Translation|ScriptDomain)|System\.Reflection)"));
        Assert.Contains("Program.Divide", e.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_interpreted_exception_class_writes_its_type_message_and_trace()
    {
        var module = TestCompiler.Compile(TestCompiler.Usings + """
            class GameError : Exception { public GameError(string m, Exception inner) : base(m, inner) { } }
            public static class Program {
                static void Fail() => throw new GameError("bad save", new FormatException("digits"));
                public static void Run() => Fail(); }
            """, optimize: false);
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        // An exception of an interpreted class reaches the host as a ScriptException, yet its text
        // must name GameError, the class in the program.
        var text = Assert.Throws<ScriptException>(() => domain.Invoke("Program", "Run", null)).ToString().Split(Environment.NewLine);
        Assert.Equal("GameError: bad save ---> System.FormatException: digits", text[0]);
        // The inner FormatException is created but never thrown, so it has no frames and the end
        // marker follows the header line at once.
        Assert.Equal("   --- End of inner exception stack trace ---", text[1]);
        Assert.StartsWith("   at Program.Fail() [IL_", text[2], StringComparison.Ordinal);
        Assert.StartsWith("   at Program.Run() [IL_", text[3], StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptRun_reads_the_pdb_beside_the_module_and_refuses_a_broken_one()
    {
        var (module, symbols) = TestCompiler.CompileWithSymbols(TestCompiler.Usings + """
            public static class Program {
                static int Depth(int n) => n == 0 ? throw new InvalidOperationException("too deep") : Depth(n - 1);
                public static int Run() => Depth(1);
            }
            """);
        var dir = Directory.CreateTempSubdirectory("scriptrun-pdb").FullName;
        try
        {
            var path = Path.Combine(dir, "game.dll");
            File.WriteAllBytes(path, module);
            // Only the path of the module is passed to ScriptRun, so it has to find the symbols by
            // itself, by the same base name in the same directory.
            File.WriteAllBytes(Path.Combine(dir, "game.pdb"), symbols);
            var (code, error) = RunScriptRun(path, "Program.Run");
            // The exit codes tell two failures apart: 1 when the program throws, and 2 below, when
            // the module can't be loaded because of its symbol file.
            Assert.Equal(1, code);
            Assert.Contains("   at Program.Depth(Int32 n) [IL_", error, StringComparison.Ordinal);
            Assert.Contains("Program.cs:line 3", error, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(dir, "game.pdb"), "not a pdb");
            (code, error) = RunScriptRun(path, "Program.Run");
            Assert.Equal(2, code);
            Assert.Contains("cannot load", error, StringComparison.Ordinal);
            Assert.Contains("portable PDB", error, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Starts ScriptRun.dll from the test's output directory with the dotnet command, so both must
    /// be present. Returns the exit code and the standard error text.
    /// </summary>
    private static (int Code, string Err) RunScriptRun(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScriptRun.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left unread, its pipe could
        // fill up and block the child, and the wait below would run into its 60 second limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "runner did not finish");
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    [Fact]
    public void A_symbol_file_that_is_not_a_pdb_is_refused_at_load()
    {
        // The module itself is valid, so the refusal can only come from the four bytes passed as
        // symbols. It must happen in LoadModule, before anything is invoked.
        var module = TestCompiler.Compile(TestCompiler.Usings + "public static class Program { public static int Run() => 1; }");
        var domain = new ScriptDomain();
        var e = Assert.Throws<Loading.ModuleLoadException>(() => domain.LoadModule(module, [1, 2, 3, 4]));
        Assert.Contains("portable PDB", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The frames of a trace down to its last frame in the module's own code (below it, the native run
    /// has reflection's frames): "Type.Method" each, with " in file:line n" when asked.
    /// </summary>
    private static List<string> Frames(string trace, bool withLines)
    {
        var frames = new List<string>();
        foreach (Match m in Regex.Matches(trace.Trim('"'), @"^\s*at ([^(]+)\((.*?)\)(?: \[IL_[0-9A-F]{4}\])?(?: in (.*):line (\d+))?\s*$", RegexOptions.Multiline))
            frames.Add(m.Groups[1].Value + (withLines && m.Groups[3].Success ? " in " + Path.GetFileName(m.Groups[3].Value) + ":line " + m.Groups[4].Value : ""));
        // Native frames above the last module frame stay in the list, such as List's ForEach
        // between a lambda and Run, so these must agree too. With no module frame the index is -1
        // and the slice is empty.
        var last = frames.FindLastIndex(f => f.StartsWith("Program.", StringComparison.Ordinal) || f.StartsWith("Outer.", StringComparison.Ordinal) || f.StartsWith("GameError", StringComparison.Ordinal));
        return frames[..(last + 1)];
    }
}
