using System.Collections.Concurrent;
using System.Text;
using Engine.Bridge;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Scenes;
using Engine.UI;
using Platform.Desktop;
using Platform.Desktop.Bridge;
using Shell.Boot;
using Shell.Services;
using Shell.Tests.TestSupport;
using Server = ContentServer.ContentServer;

namespace Shell.Tests.Boot;

/// <summary>
/// A headless engine with the real start scene over temporary package, data and server folders,
/// the desktop SDKs recording in memory, the log recorded, and content servers on loopback.
/// Stepped by hand; disposing it resets the shell's static state.
/// </summary>
public sealed class BootRig : IDisposable
{
    public const string AppVersion = "1.0.0";
    public const string ReleaseId = "com.musicshell.game";
    public const string DevelopmentId = "com.musicshell.game.v_dev";

    private readonly List<Server> servers = new();
    private readonly ConcurrentQueue<string> requests = new();
    private readonly ConcurrentQueue<LogEntry> log = new();
    private readonly DesktopSdks sdks;

    public BootRig(bool release = false, string? locale = "en_US", bool builtInGameLogic = false, string packageFolder = "package")
    {
        ResetStatics();
        Root = Directory.CreateTempSubdirectory("boot-test-").FullName;
        PackagePath = Directory.CreateDirectory(Path.Combine(Root, packageFolder)).FullName;
        DataPath = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
        ContentPath = Directory.CreateDirectory(Path.Combine(Root, "server")).FullName;
        Log.WriteToConsole = false;
        Log.Written += OnLog;
        Host = new EngineHost(new EngineOptions
        {
            Identifier = release ? ReleaseId : DevelopmentId,
            Version = AppVersion,
            Platform = EngineOptions.DesktopPlatform,
            PackagePath = PackagePath,
            PersistentDataPath = DataPath,
        });
        Host.ComponentTypes.RegisterAssembly(typeof(EngineHost).Assembly);
        Host.ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
        if (builtInGameLogic)
        {
            Host.ComponentTypes.RegisterAssembly(typeof(BootRig).Assembly);
        }
        BridgeHost.Current = new DesktopBridgeHost { Locale = locale };
        sdks = DesktopSdks.Install(Host, Events);
        StartScene = SceneDefinition.Parse(File.ReadAllText(StartScenePath));
        CopyStartSceneResources();
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string DataPath { get; }

    /// <summary>The folder every content server of the rig serves.</summary>
    public string ContentPath { get; }

    public EngineHost Host { get; }

    public MemoryEventRecorder Events { get; } = new();

    public SceneDefinition StartScene { get; }

    /// <summary>Request lines of every server, in arrival order.</summary>
    public IReadOnlyList<string> Requests => requests.ToArray();

    public IReadOnlyList<LogEntry> LogEntries => log.ToArray();

    public Loading Loading => Host.Scenes.FindComponent<Loading>() ?? throw new InvalidOperationException("No loading screen");

    public Main? Main => Host.Scenes.FindComponent<Main>();

    /// <summary>The start scene shipped with the player.</summary>
    public static string StartScenePath => Path.Combine(RepositoryRoot(), "src", "Player", "Resources", "LoadingScene.json");

    public static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "MusicShell.slnx")))
            {
                return d.FullName;
            }
        }
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Starts a content server over <see cref="ContentPath"/>; returns its base URL.</summary>
    public string StartServer(ContentServer.FaultOptions? faults = null, string? host = null)
    {
        var server = new Server();
        servers.Add(server);
        string url = server.Start(ContentPath, new ContentServer.ServeOptions
        {
            Faults = faults ?? ContentServer.FaultOptions.None,
            Log = line => requests.Enqueue($"{server.Port} {line}"),
        });
        return host == null ? url : $"http://{host}:{server.Port}";
    }

    public void WritePackage(string relative, string text) => Write(PackagePath, relative, Encoding.UTF8.GetBytes(text));

    public void WritePackage(string relative, byte[] bytes) => Write(PackagePath, relative, bytes);

    public void WriteServer(string relative, string text) => Write(ContentPath, relative, Encoding.UTF8.GetBytes(text));

    public void WriteServer(string relative, byte[] bytes) => Write(ContentPath, relative, bytes);

    /// <summary>The version file a server answers for this app version.</summary>
    public void WriteServerVersion(string text) => WriteServer($"versions/{AppVersion}.dat", text);

    /// <summary>A whole bundle of exactly the given size (at least about 600 bytes), as the manifest must say.</summary>
    public static byte[] BundleBytes(int size) => TestBundles.OfSize(size);

    /// <summary>Writes a manifest of the given bundles and returns its text.</summary>
    public static string Manifest(params ManifestGroup[] groups) => ManifestText.Build(groups);

    public const string GameLogicFile = "res/logic.ab";

    /// <summary>
    /// Ships a game-logic bundle in the package whose start function logs <see cref="GameLogicStarted"/>;
    /// returns its manifest group.
    /// </summary>
    public ManifestGroup WriteGameLogic(string? source = null)
    {
        byte[] bundle = ScriptModules.Bundle(ScriptModules.Compile(source ?? "public static class MainManager { public static void Init() => Log.Info(\"" + GameLogicStarted + "\"); }"));
        WritePackage(GameLogicFile, bundle);
        return new ManifestGroup(GameLogicFile, Shell.ScriptHost.ScriptHostManager.ModuleAsset, bundle.Length, 1);
    }

    public const string GameLogicStarted = "test game logic started";

    /// <summary>Loads the start scene: the boot starts with its components.</summary>
    public void LoadStartScene(SceneDefinition? scene = null)
    {
        Host.Scenes.Register(scene ?? StartScene);
        Host.Scenes.Load(Shell.Boot.Main.startSceneName);
    }

    /// <summary>The start scene without the boot driver: the scheduler and the loading screen only.</summary>
    public SceneDefinition StartSceneWithoutBoot() =>
        StartScene with
        {
            Objects = StartScene.Objects.Select(o => o with { Components = o.Components.Where(c => c.Type != typeof(Main).FullName).ToList() }).ToList(),
        };

    public void Step(int frames = 1, double delta = 1.0 / 60)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step(delta);
        }
    }

    /// <summary>Steps frames of <paramref name="delta"/> until <paramref name="done"/> holds, sleeping a little between frames for the network.</summary>
    public void StepUntil(Func<bool> done, double timeoutSeconds = 20, double delta = 1.0 / 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > timeoutSeconds)
            {
                throw new TimeoutException($"Not reached after {timeoutSeconds} s (frame {Host.Clock.FrameCount}); log:\n"
                    + string.Join("\n", LogEntries.Select(e => e.Format())));
            }
            Host.Step(delta);
            Thread.Sleep(1);
        }
    }

    /// <summary>Taps the retry button through the event system: a press and a release over its centre.</summary>
    public void TapRetry()
    {
        SceneObject button = Loading.SceneObject.FindChild("Button") ?? throw new InvalidOperationException("No retry button");
        Vector2 centre = RectTransform.Of(button).ScreenRect.Center;
        Host.EventSystem.InjectPointerDown(centre);
        Host.EventSystem.InjectPointerUp(centre);
        Step();
    }

    public bool RetryShown => Loading.SceneObject.FindChild("Button")!.ActiveSelf && Loading.SceneObject.FindChild("TextError")!.ActiveSelf;

    public int CountLog(LogLevel level, string text) => LogEntries.Count(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));

    public int CountRequests(string pathPart) => Requests.Count(r => r.Contains(pathPart, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (Server server in servers)
        {
            server.Dispose();
        }
        sdks.Dispose();
        Host.Dispose();
        Log.Written -= OnLog;
        ResetStatics();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A file still held by a finished transfer goes with the temp folder later.
        }
    }

    // The images the start scene names ship beside it among the player's built-in resources.
    private void CopyStartSceneResources()
    {
        string from = Path.GetDirectoryName(StartScenePath)!;
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFileName(file) != Path.GetFileName(StartScenePath))
            {
                Write(Path.Combine(PackagePath, "Resources"), Path.GetRelativePath(from, file), File.ReadAllBytes(file));
            }
        }
    }

    private static void Write(string folder, string relative, byte[] bytes)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void ResetStatics()
    {
        FreshShell.Start();
        BuiltInGameLogicProbe.Calls = 0;
    }

    private void OnLog(LogEntry entry) => log.Enqueue(entry);
}
