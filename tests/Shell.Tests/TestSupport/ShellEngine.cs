using Engine.Core;
using Engine.Hosting;
using Shell.Services;

namespace Shell.Tests.TestSupport;

/// <summary>
/// A headless engine over temporary package and data folders with the shell's boot object and its
/// scheduler started, stepped by hand. Creating and disposing it give the shell a new context.
/// </summary>
public sealed class ShellEngine : IDisposable
{
    public ShellEngine(bool startScheduler = true)
    {
        FreshShell.Start();
        Root = Directory.CreateTempSubdirectory("shell-test-").FullName;
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackagePath);
        Directory.CreateDirectory(DataPath);
        Host = new EngineHost(new EngineOptions { PackagePath = PackagePath, PersistentDataPath = DataPath });
        Host.ComponentTypes.RegisterAssembly(typeof(CoroutineManager).Assembly);
        BootObject = new SceneObject("Main");
        // The boot object outlives scene loads, as the shell's boot keeps it.
        BootObject.KeepAcrossSceneLoads();
        if (startScheduler)
        {
            Scheduler = BootObject.AddComponent<CoroutineManager>();
            // The scheduler's start callback runs before the first frame's routines.
            Step();
        }
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    public EngineHost Host { get; }

    public SceneObject BootObject { get; }

    public CoroutineManager? Scheduler { get; }

    public long Frame => Host.Clock.FrameCount;

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames = 1, double delta = 0.25)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(delta);
        }
    }

    /// <summary>Steps short frames until <paramref name="done"/> holds; fails after <paramref name="timeout"/>.</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 20, double delta = 0.01)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Condition not reached after {timeoutSeconds} s (frame {Frame})");
            }
            Host.Step(delta);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        FreshShell.Start();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still held by a finished transfer goes with the temp folder later.
        }
    }
}
