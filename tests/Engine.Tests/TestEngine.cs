using Engine.Hosting;

namespace Engine.Tests;

/// <summary>A headless engine over temporary folders, stepped by hand.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Root = Directory.CreateTempSubdirectory("engine-test-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "package"));
        Host = new EngineHost(new EngineOptions
        {
            PackagePath = Path.Combine(Root, "package"),
            PersistentDataPath = Path.Combine(Root, "data"),
        });
        Host.ComponentTypes.RegisterAssembly(typeof(TestEngine).Assembly);
    }

    public string Root { get; }

    public EngineHost Host { get; }

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="delta"/> seconds each.</summary>
    public void Step(int frames = 1, double delta = 0.25)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(delta);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still open by a finished test is removed with the temp folder later.
        }
    }
}
