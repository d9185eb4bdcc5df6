using System.Diagnostics;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>The ScriptRun tool as a user runs it: a module file, a method name, arguments; output and exit code.</summary>
public sealed class RunnerTests : IDisposable
{
    /// <summary>
    /// Created when the instance is built, so it exists before a test body writes to it; the
    /// modules and the bad input files go here.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("scriptrun").FullName;

    /// <summary>
    /// The tests hold results worked out from this text, so change both together. For Main with
    /// "ab" and "cde" the values are 2 * 1 = 2 and 3 * 2 = 6; sorting by descending value puts
    /// "cde" first, and the sum is 8. Fail calls Depth(2), which recurses to Depth(0) and throws
    /// there, leaving several Depth frames above Fail.
    /// </summary>
    private const string Source = """
        namespace Demo {
            public class Item { public string Name; public int Value; }
            public static class Game {
                public static int Main(string[] args) {
                    Console.WriteLine("args: " + string.Join(",", args));
                    var items = args.Select((a, i) => new Item { Name = a, Value = a.Length * (i + 1) }).ToList();
                    items.Sort((x, y) => y.Value.CompareTo(x.Value));
                    Console.WriteLine(items[0].Name);
                    return items.Sum(i => i.Value);
                }
                public static double Scale(int a, double b, bool twice) => twice ? a * b * 2 : a * b;
                public static void Quiet() { }
                static int Depth(int n) => n == 0 ? throw new InvalidOperationException("too deep") : Depth(n - 1);
                public static int Fail() => Depth(2);
            }
        }
        """;

    /// <summary>
    /// The recursive delete takes the written modules along with the directory; xUnit calls this
    /// after each test case, even a failed one.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Each call compiles again and overwrites the same path, so a test that runs the tool twice
    /// keeps the returned path instead.
    /// </summary>
    private string Module()
    {
        var path = Path.Combine(dir, "game.dll");
        File.WriteAllBytes(path, TestCompiler.Compile(TestCompiler.Usings + Source));
        return path;
    }

    /// <summary>
    /// Line endings are normalized to \n so that the expected strings hold on Windows too.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool is looked up beside the running test assembly, so the build must place
        // ScriptRun.dll in the test output directory.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ScriptRun.dll"));
        // ArgumentList escapes each entry itself, so a path with spaces stays one argument.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If the child filled one redirected pipe while nobody
        // read it, it would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "runner did not finish");
        return (p.ExitCode, stdout.Result.Replace("\r\n", "\n"), stderr.Result.Replace("\r\n", "\n"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Runs_a_method_with_string_arguments_and_prints_the_result_last(bool native)
    {
        var module = Module();
        var args = native ? new[] { "--native", module, "Demo.Game.Main", "ab", "cde" } : new[] { module, "Demo.Game.Main", "ab", "cde" };
        var (code, output, error) = Run(args);
        Assert.True(code == 0, error);
        Assert.Equal("", WithoutCallbackNotes(error));
        Assert.Equal("args: ab,cde\ncde\n8\n", output);
    }

    [Fact]
    public void Parses_simple_typed_arguments_and_prints_nothing_for_void()
    {
        var module = Module();
        // The three strings must arrive as int, double and bool: 3 * 1.25 * 2 is 7.5, while false
        // for the last would give 3.75.
        Assert.Equal((0, "7.5\n", ""), Run(module, "Demo.Game.Scale", "3", "1.25", "true"));
        Assert.Equal((0, "", ""), Run(module, "Demo.Game.Quiet"));
    }

    [Fact]
    public void Exception_prints_type_message_and_interpreted_stack_and_exits_1()
    {
        var (code, output, error) = Run(Module(), "Demo.Game.Fail");
        Assert.Equal(1, code);
        Assert.Equal("", output);
        var lines = error.TrimEnd().Split('\n');
        Assert.Equal("System.InvalidOperationException: too deep", lines[0]);
        Assert.Contains("at Demo.Game.Depth(Int32 n) [IL_", lines[1]);
        Assert.Contains("at Demo.Game.Fail() [IL_", lines[^1]);
    }

    private const string Game = """
        namespace Demo {
            public enum Lane { Left, Right }
            public class Note { public string Name; public Lane Lane; public int Beat; }
            public class Conductor {
                public event Action<Note> Played;
                readonly List<Action> timers = new List<Action>();
                public void AddTimer(Action a) { if (!timers.Contains(a)) timers.Add(a); }
                public void RemoveTimer(Action a) => timers.Remove(a);
                public int Timers => timers.Count;
                public void Play(Note n) { Played?.Invoke(n); foreach (var t in timers) t(); }
            }
            public class Score { public int Ticks; public int Points; public void Tick() => Ticks++; public void OnPlayed(Note n) => Points += n.Beat; }
            public static class Season {
                static async Task<int> Judge(Note n) { await Task.Delay(1); return n.Beat * 10; }
                public static int Run() {
                    var notes = Enumerable.Range(0, 8).Select(i => new Note { Name = "n" + i, Lane = i % 3 == 0 ? Lane.Left : Lane.Right, Beat = i }).ToList();
                    foreach (var g in notes.GroupBy(n => n.Lane).OrderBy(g => g.Key)) Console.WriteLine(g.Key + ": " + string.Join(" ", g.Select(n => n.Name)));
                    Func<Note, Task<int>> judge = Judge;
                    Console.WriteLine("judged " + Task.WhenAll(notes.Take(3).Select(judge)).Result.Sum());
                    var ranks = notes.Select(n => (n.Name, Points: n.Beat * 7 % 5)).ToList();
                    ranks.Sort((a, b) => a.Points != b.Points ? b.Points - a.Points : string.CompareOrdinal(a.Name, b.Name));
                    Console.WriteLine("top " + string.Join(" ", ranks.Take(3)));
                    var conductor = new Conductor(); var score = new Score();
                    conductor.Played += score.OnPlayed; conductor.Played += n => Console.WriteLine("played " + n.Name);
                    conductor.AddTimer(score.Tick); conductor.AddTimer(score.Tick);
                    conductor.Play(notes[5]);
                    conductor.Played -= score.OnPlayed; conductor.RemoveTimer(score.Tick);
                    conductor.Play(notes[7]);
                    Console.WriteLine($"ticks {score.Ticks} points {score.Points} timers {conductor.Timers}");
                    return score.Points + score.Ticks;
                }
            }
        }
        """;

    [Fact]
    public void Runs_a_game_of_LINQ_tasks_tuples_and_events_with_nothing_registered_as_natively()
    {
        var path = Path.Combine(dir, "season.dll");
        File.WriteAllBytes(path, TestCompiler.Compile(TestCompiler.Usings + Game));
        var native = Run("--native", path, "Demo.Season.Run");
        var interpreted = Run(path, "Demo.Season.Run");
        Assert.True(native.Code == 0, native.Err);
        Assert.True(interpreted.Code == 0, interpreted.Err);
        Assert.Equal(native.Out, interpreted.Out);
        Assert.Contains("RegisterFunctionDelegate<ScriptObject, Task<Int32>>()", interpreted.Err);
        Assert.Equal("", WithoutCallbackNotes(interpreted.Err));
    }

    /// <summary>Standard error without the interpreter's notes of callback shapes built on first use.</summary>
    private static string WithoutCallbackNotes(string error) =>
        string.Concat(error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => !l.StartsWith("callback shape ", StringComparison.Ordinal)));

    [Fact]
    public void Invalid_IL_found_when_the_method_is_translated_exits_2_with_the_reason()
    {
        var patch = new ModulePatch(TestCompiler.Compile(TestCompiler.Usings + Source));
        patch.Bytes[patch.Find("Game", "Quiet", System.Reflection.Metadata.ILOpCode.Ret).At] = 0x00;
        var path = Path.Combine(dir, "bad.dll");
        File.WriteAllBytes(path, patch.Bytes);
        var (code, output, error) = Run(path, "Demo.Game.Quiet");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.Contains("invalid IL in Demo.Game::Quiet at IL_0000", error);
    }

    [Fact]
    public void Unloadable_module_or_unknown_method_exits_2_with_the_reason()
    {
        var text = Path.Combine(dir, "notes.dll");
        File.WriteAllText(text, "not a module");
        var (code, _, error) = Run(text, "Demo.Game.Main");
        Assert.Equal(2, code);
        Assert.Contains("cannot load", error);
        // Either wording passes, and the actual text is shown if neither occurs.
        Assert.True(error.Contains("corrupt") || error.Contains("not a managed module"), error);

        // Here the module is valid and only the method name is wrong, which must give the same
        // code as a bad file but a message naming the method.
        var (code2, _, error2) = Run(Module(), "Demo.Game.Missing");
        Assert.Equal(2, code2);
        Assert.Contains("Missing", error2);

        // This path is never written, so it covers a missing file as opposed to an unreadable one.
        var (code3, _, error3) = Run(Path.Combine(dir, "absent.dll"), "Demo.Game.Main");
        Assert.Equal(2, code3);
        Assert.Contains("absent.dll", error3);
    }
}
