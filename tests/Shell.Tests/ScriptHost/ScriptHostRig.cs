using Interpreter;
using Shell.Assets;
using Shell.ScriptHost;
using Shell.Tests.TestSupport;

namespace Shell.Tests.ScriptHost;

/// <summary>
/// A headless engine with the scheduler running and a catalogue entry for the game-logic module,
/// whose bundle is a real file in the rig's package folder. Disposing it forgets the script host.
/// </summary>
public sealed class ScriptHostRig : IDisposable
{
    public const string BundleFile = "res/logic.ab";

    public ScriptHostRig()
    {
        ScriptHostManager.Reset();
        HostProbe.Reset();
        Engine = new ShellEngine();
        Log = new LogRecorder();
    }

    public ShellEngine Engine { get; }

    public LogRecorder Log { get; }

    public ScriptDomain Domain => ScriptHostManager.Domain ?? throw new InvalidOperationException("Init has not created a domain");

    public string BundlePath => Path.Combine(Engine.PackagePath, BundleFile);

    /// <summary>Writes <paramref name="bundle"/> as the module's bundle and lists it in the catalogue under <paramref name="names"/>.</summary>
    public void Catalogue(byte[] bundle, params string[] names)
    {
        TestBundles.WriteTo(BundlePath, bundle);
        ResManager.resDict[ScriptHostManager.ModuleAsset] = new ResItem(BundleFile, names, bundle.Length, 1) { abFile = BundlePath, abFileExists = true };
    }

    /// <summary>Compiles <paramref name="source"/>, puts it into the catalogue and runs <see cref="ScriptHostManager.Init"/>.</summary>
    public void Start(string source, string startupFunc = "MainManager.Init")
    {
        Catalogue(ScriptModules.Bundle(ScriptModules.Compile(source)), ScriptHostManager.ModuleAsset);
        ScriptHostManager.Init(startupFunc);
    }

    /// <summary>Calls a static method of the loaded module.</summary>
    public object? Run(string type, string method) => Domain.Invoke(type, method, null);

    public void Dispose()
    {
        Log.Dispose();
        Engine.Dispose();
        ScriptHostManager.Reset();
        HostProbe.Reset();
    }
}
