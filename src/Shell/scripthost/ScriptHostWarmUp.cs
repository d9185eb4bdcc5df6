using System.Diagnostics;
using Engine.Diagnostics;
using Interpreter;
using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>
/// Compiles the interpreter's code ahead of <see cref="ScriptHostManager.Init"/>: its main loop, then
/// the loader, the translator, the executor's common paths, the delegate, adaptor, binder and
/// redirection machinery, by running the shell's own warm-up module (built with the shell and
/// carried inside it) in a throwaway domain with the registrations <c>Init</c> makes. The throwaway
/// domain shares nothing with the game's: the interpreter's process-wide caches are thread-safe and
/// hold only what any domain would compute the same, and the module touches no scene, no log and no
/// shell state. Writes one log line: how long it took, or why it failed (which only costs time).
/// </summary>
internal static class ScriptHostWarmUp
{
    /// <summary>The embedded warm-up module's resource name.</summary>
    public const string ModuleResource = "ScriptHostWarmup.dll";

    /// <summary>The warm-up module's start function: a static, parameterless method returning an int.</summary>
    public const string EntryClass = "ScriptHostWarmup.Exercise";

    public const string EntryMethod = "Run";

    /// <summary>Warms up with the module <paramref name="module"/> gives; never throws.</summary>
    public static void Run(Func<byte[]> module)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            ScriptInterpreter.PrepareMainLoop();
            // Its informational lines are about the warm-up's own callbacks, not the game's.
            var domain = new ScriptDomain(new ScriptDomainOptions { Log = _ => { } });
            domain.LoadModule(module());
            ScriptHostManager.Register(domain);
            domain.Invoke(EntryClass, EntryMethod, null);
            Log.Info($"Script host: the interpreter warmed up on a worker thread in {watch.Elapsed.TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            Log.Warning($"Script host: the interpreter's warm-up failed after {watch.Elapsed.TotalMilliseconds:0} ms, so Init compiles at first use ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>The warm-up module's bytes, as the build embedded them.</summary>
    public static byte[] EmbeddedModule()
    {
        using Stream stream = typeof(ScriptHostWarmUp).Assembly.GetManifestResourceStream(ModuleResource)
            ?? throw new InvalidOperationException($"the shell carries no {ModuleResource}");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }
}
