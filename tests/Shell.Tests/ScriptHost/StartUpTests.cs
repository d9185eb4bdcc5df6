/*
 * Checks what ScriptHostManager.Init does with a module that is compiled from source text, bundled
 * and catalogued through ScriptHostRig. Interpreted code reports back through HostProbe.Record, so
 * the order of HostProbe.Events is the order in which things ran. Tests either call rig.Start,
 * which takes source text through to the start function, or call rig.Catalogue and then Init
 * themselves when the bundle or its entry has to be unusual. The test framework builds a new
 * instance for every test, and Dispose clears up the rig afterwards.
 */
using System.Text;
using Engine.Assets;
using Engine.Diagnostics;
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>ScriptHostManager.Init: the module out of its bundle, the registrations in their order, the start function.</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// The static constructor records a line of its own, so a test can see whether and when
    /// MainManager was first touched. The listener captures (1, 2, 3) + (1, 1, 1), which makes an
    /// engine event call back into interpreted code with a computed vector.
    /// </summary>
    private const string Recording = """
        namespace Game { public static class Boot { public static void Run() => HostProbe.Record("Game.Boot.Run"); } }
        public static class MainManager
        {
            static MainManager() { HostProbe.Record("class constructor"); }

            public static void Init()
            {
                HostProbe.Record("open bundles: " + Engine.Assets.AssetBundle.OpenBundles.Count);
                var v = new Vector3(1, 2, 3) + Vector3.One;
                var click = new Engine.Events.EngineEvent();
                click.AddListener(() => HostProbe.Record("clicked at " + v));
                click.Invoke();
                HostProbe.Record("Init");
            }
        }
        """;

    private readonly ScriptHostRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Init_makes_every_registration_before_any_interpreted_code_and_then_calls_the_start_function()
    {
        // Has to be set before rig.Start, because Init looks for the generated bindings during
        // start-up. Finding them here produces the first expected event, the binder line.
        ScriptHostManager.BindingsAssembly = typeof(StartUpTests).Assembly;

        rig.Start(Recording);

        // The bindings find the binders; the class constructor runs only with the start function,
        // after the bundle has been closed; the convertors and binders are in place by then.
        Assert.Equal(["bindings: vector binder registered", "class constructor", "open bundles: 0", "clicked at (2.00, 3.00, 4.00)", "Init"], HostProbe.Events);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.DoesNotContain(AssetBundle.OpenBundles, b => b.FilePath == rig.BundlePath);
    }

    /// <summary>
    /// Missing bindings are tolerated: Init reports them once, naming the class it looked for, and
    /// carries on to the start function.
    /// </summary>
    [Fact]
    public void Without_generated_bindings_exactly_one_warning_and_the_start_function_still_runs()
    {
        rig.Start(Recording);

        LogEntry warning = Assert.Single(rig.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(ScriptHostManager.GeneratedBindingsClass, warning.Message);
        Assert.Equal("Init", HostProbe.Events[^1]);
    }

    /// <summary>
    /// "Game.Boot.Run" has to become class Game.Boot and method Run; a split at the first dot would
    /// look for a class Game. The one-item list also shows that MainManager's static constructor
    /// did not run.
    /// </summary>
    [Fact]
    public void A_name_with_several_dots_splits_at_the_last_one()
    {
        rig.Start(Recording, "Game.Boot.Run");

        Assert.Equal(["Game.Boot.Run"], HostProbe.Events);
    }

    /// <summary>
    /// One bundle holding both assets serves both halves, so the order of the names in the
    /// catalogue entry is the only thing that changes. With the module first Init succeeds; with
    /// the other asset first the interpreter is handed plain text.
    /// </summary>
    [Fact]
    public void Only_the_first_resource_name_of_the_entry_is_loaded()
    {
        byte[] module = ScriptModules.Compile(Recording);
        const string Other = "Assets/Resources/other.bytes";
        byte[] bundle = ScriptModules.Bundle(module, (Other, Encoding.UTF8.GetBytes("not a module")));

        rig.Catalogue(bundle, ScriptHostManager.ModuleAsset, Other);
        ScriptHostManager.Init("MainManager.Init");
        Assert.Equal("Init", HostProbe.Events[^1]);

        // A second Init loads the module into a new domain.
        rig.Catalogue(bundle, Other, ScriptHostManager.ModuleAsset);
        ScriptHostException refused = Assert.Throws<ScriptHostException>(() => ScriptHostManager.Init("MainManager.Init"));
        Assert.Equal(8, refused.Step);
        Assert.Contains("other.bytes", refused.Message);
    }

    /// <summary>
    /// Each row gives the fault, the step the exception must carry and a piece of its message. A
    /// name without a dot stops at step 14, before the class lookup at step 15, and both come after
    /// the module was accepted at step 8.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "no entry", 1, "the catalogue has no entry \"Assets/Resources/dll.bytes\"" },
        { "no names", 2, "names no resource" },
        { "not a bundle", 3, "cannot be opened" },
        { "no such asset", 4, "has no text asset \"Assets/Resources/missing.bytes\"" },
        { "not a module", 8, "the interpreter refuses the module" },
        { "no such class", 15, "the module has no class Nope" },
        { "no dot", 14, "is not of the form Class.Method" },
    };

    /// <summary>
    /// The fault "no entry" has no case in the switch, so nothing is catalogued for it and Init
    /// stops at step 1. The other faults spoil either the catalogued bundle, the asset names or the
    /// start function's name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Failures))]
    public void A_start_up_failure_names_its_step_and_cause_and_runs_no_game_logic(string fault, int step, string cause)
    {
        byte[] good = ScriptModules.Bundle(ScriptModules.Compile(Recording));
        string startupFunc = "MainManager.Init";
        switch (fault)
        {
            case "no names":
                rig.Catalogue(good);
                break;
            case "not a bundle":
                rig.Catalogue(Encoding.UTF8.GetBytes("PK but not really a bundle"), ScriptHostManager.ModuleAsset);
                break;
            case "no such asset":
                rig.Catalogue(good, "Assets/Resources/missing.bytes");
                break;
            case "not a module":
                rig.Catalogue(ScriptModules.Bundle(Encoding.UTF8.GetBytes("MZ this is no module")), ScriptHostManager.ModuleAsset);
                break;
            case "no such class":
                rig.Catalogue(good, ScriptHostManager.ModuleAsset);
                startupFunc = "Nope.Init";
                break;
            case "no dot":
                rig.Catalogue(good, ScriptHostManager.ModuleAsset);
                startupFunc = "MainManagerInit";
                break;
        }

        ScriptHostException e = Assert.Throws<ScriptHostException>(() => ScriptHostManager.Init(startupFunc));

        Assert.Equal(step, e.Step);
        Assert.StartsWith($"script host start-up step {step}: ", e.Message);
        Assert.Contains(cause, e.Message);
        // Holds for steps 14 and 15 too, where the module is already loaded: loading alone must
        // not run MainManager's static constructor.
        Assert.Empty(HostProbe.Events);
        // The domain exists only once the bundle stage is passed: rows with steps 1 to 4 leave it
        // null, rows with steps 8, 14 and 15 leave it set.
        Assert.Equal(step >= 5, ScriptHostManager.Domain != null);
        // A bundle opened before the failure must not stay open, or its path would still be listed
        // here.
        Assert.DoesNotContain(AssetBundle.OpenBundles, b => b.FilePath == rig.BundlePath);
    }

    [Fact]
    public void A_throwing_start_function_reports_the_interpreted_stack()
    {
        const string Throwing = """
            public static class MainManager
            {
                public static void Init() { HostProbe.Record("Init"); Step(); }
                static void Step() { if (HostProbe.Events.Count > 0) throw new InvalidOperationException("the title is missing"); }
            }
            """;

        // Init records an event before calling Step, so the count is 1 and Step throws from one
        // call deeper than the start function.
        StartFunctionException e = Assert.Throws<StartFunctionException>(() => rig.Start(Throwing));

        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("MainManager.Init threw System.InvalidOperationException: the title is missing", e.Message);
        // The innermost call comes first, so Step precedes Init, and each frame ends in an IL
        // offset of four upper-case hexadecimal digits.
        Assert.Matches(@"at MainManager\.Step\(.*?\) \[IL_[0-9A-F]{4}\]\s+at MainManager\.Init\(.*?\) \[IL_[0-9A-F]{4}\]", e.Message);
    }
}
