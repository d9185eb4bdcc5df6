/*
 * Checks the interpreter's warm-up from two sides: that its embedded module gives the same result
 * interpreted as native, and that running it, well or badly, does not change what Init does later.
 * Most tests call ScriptHostWarmUp.Run directly and read the rig's log straight after; the last
 * one goes through ScriptHostManager.Prepare and compares a start before it with a start after it.
 * Game is the script started for those comparisons, and it reports through both HostProbe and the
 * log.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Hosting;
using Interpreter;
using Shell.Assets;
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>The warm-up Prepare runs: it computes what its module computes natively, and leaves Init's behaviour alone.</summary>
public sealed class WarmUpTests : IDisposable
{
    /// <summary>
    /// Sorts with an interpreted comparison and fires an engine event, so a disturbed start would
    /// show in the events: beats 3, 1, 2 must come out as "sorted 123". The log line at the end
    /// lets a test count how often Init ran.
    /// </summary>
    private const string Game = """
        public class Note { public int Beat; public Note(int beat) { Beat = beat; } }
        public static class MainManager
        {
            public static void Init()
            {
                var notes = new List<Note> { new Note(3), new Note(1), new Note(2) };
                notes.Sort((a, b) => a.Beat.CompareTo(b.Beat));
                var click = new Engine.Events.EngineEvent();
                click.AddListener(() => HostProbe.Record("clicked at " + (new Vector3(1, 2, 3) + Vector3.One)));
                click.Invoke();
                HostProbe.Record("sorted " + notes[0].Beat + notes[1].Beat + notes[2].Beat);
                Log.Info("game: Init ran");
            }
        }
        """;

    private readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void The_embedded_module_computes_interpreted_what_it_computes_natively()
    {
        var domain = new ScriptDomain();
        domain.LoadModule(ScriptHostWarmUp.EmbeddedModule());
        // Registration comes before Invoke, so the module runs with the same registrations that
        // ScriptHostManager gives a domain.
        ScriptHostManager.Register(domain);

        object? interpreted = domain.Invoke(ScriptHostWarmUp.EntryClass, ScriptHostWarmUp.EntryMethod, null);

        // ScriptHostWarmup, with a small u, is the natively compiled code; ScriptHostWarmUp
        // supplies the module bytes and the entry names.
        Assert.Equal(ScriptHostWarmup.Exercise.Run(), interpreted);
    }

    [Fact]
    public void The_warm_up_writes_one_line_and_touches_neither_the_script_host_nor_the_scene()
    {
        int objects = EngineHost.Current.Scenes.ActiveScene.Roots.Count + EngineHost.Current.Scenes.KeptScene.Roots.Count;
        // Copied to an array because the dictionary is read again after the run; a live view of
        // its keys would be compared with itself.
        var catalogue = ResManager.resDict.Keys.ToArray();

        ScriptHostWarmUp.Run(ScriptHostWarmUp.EmbeddedModule);

        LogEntry line = Assert.Single(rig.Log.Entries);
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Matches(@"^Script host: the interpreter warmed up on a worker thread in \d+ ms$", line.Message);
        // The warm-up uses a domain of its own and must not publish it as the script host's.
        Assert.Null(ScriptHostManager.Domain);
        Assert.Equal(objects, EngineHost.Current.Scenes.ActiveScene.Roots.Count + EngineHost.Current.Scenes.KeptScene.Roots.Count);
        Assert.Equal(catalogue, ResManager.resDict.Keys.ToArray());
    }

    public static TheoryData<string> Faults => ["not a module", "no entry class", "no module at all"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_warm_up_logs_one_warning_naming_it_and_Init_still_runs(string fault)
    {
        // The three faults fail at different points: bytes that are no module, a valid module
        // without the warm-up's entry class, and a delegate that throws before it yields any
        // bytes.
        Func<byte[]> module = fault switch
        {
            "not a module" => () => Encoding.UTF8.GetBytes("MZ this is no module"),
            "no entry class" => () => ScriptModules.Compile(Game),
            _ => () => throw new InvalidOperationException("the shell carries no ScriptHostWarmup.dll"),
        };

        ScriptHostWarmUp.Run(module);

        LogEntry warning = Assert.Single(rig.Log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith("Script host: the interpreter's warm-up failed after ", warning.Message);
        // The exact event list shows that the failed warm-up left no events behind and did not
        // stop the real start.
        rig.Start(Game);
        Assert.Equal(["clicked at (2.00, 3.00, 4.00)", "sorted 123"], HostProbe.Events);
    }

    [Fact]
    public async Task Init_after_Prepare_runs_the_start_function_once_and_logs_what_it_logs_without()
    {
        rig.Start(Game);
        string[] without = GameLines();
        IReadOnlyList<string> events = HostProbe.Events;
        HostProbe.Reset();

        // Awaited so that the warm-up has finished, and its log lines are written, before the
        // count below is taken.
        await ScriptHostManager.Prepare();
        int before = rig.Log.Entries.Count;
        rig.Start(Game);

        Assert.Equal(events, HostProbe.Events);
        // The log is not cleared between the two starts, so the first start's lines are skipped to
        // leave only those of the second.
        Assert.Equal(without, GameLines().Skip(without.Length));
        Assert.Single(rig.Log.Entries.Skip(before), e => e.Message == "game: Init ran");
    }

    /// <summary>The log's lines other than the warm-up's own.</summary>
    private string[] GameLines() =>
        rig.Log.Entries.Select(e => e.Message).Where(m => !m.StartsWith("Script host: the interpreter", StringComparison.Ordinal)).ToArray();
}
