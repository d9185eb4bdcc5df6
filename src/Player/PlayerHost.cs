using Engine.Assets;
using Engine.Bridge;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Platform.Desktop;
using Platform.Desktop.Ads;
using Platform.Desktop.Bridge;
using Shell.Assets;
using Shell.Boot;
using Shell.Services;

namespace Player;

/// <summary>
/// Composes a running player from its options: the engine over the package and data folders, the
/// desktop SDKs writing "events.jsonl", the device locale, the built-in resources with the start
/// scene, and the shell's components. Loading the start scene starts the boot.
/// </summary>
public sealed class PlayerHost : IDisposable
{
    /// <summary>The package folder of the built-in resources, the start scene among them.</summary>
    public const string ResourcesFolderName = "Resources";

    private readonly DesktopSdks sdks;
    private readonly AdsDemo? adsDemo;

    private PlayerHost(PlayerOptions options, EngineHost engine, DesktopSdks sdks, AdsDemo? adsDemo)
    {
        Options = options;
        Engine = engine;
        this.sdks = sdks;
        this.adsDemo = adsDemo;
    }

    public PlayerOptions Options { get; }

    public EngineHost Engine { get; }

    /// <summary>The desktop SDKs this player installed.</summary>
    public DesktopSdks Sdks => sdks;

    /// <summary>
    /// Checks the package and data folders before anything starts (a virtual display, a server):
    /// throws <see cref="PlayerStartException"/> when the package is missing or no folder, or the
    /// data folder cannot be made.
    /// </summary>
    public static void CheckFolders(PlayerOptions options)
    {
        if (File.Exists(options.PackagePath))
        {
            throw new PlayerStartException($"The package \"{options.PackagePath}\" is a file: --package names the package folder");
        }
        if (!Directory.Exists(options.PackagePath))
        {
            throw new PlayerStartException($"The package folder \"{options.PackagePath}\" does not exist");
        }
        try
        {
            Directory.CreateDirectory(options.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException($"The data folder \"{options.DataPath}\" cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Builds the player. Throws <see cref="PlayerStartException"/> with a clear message when the
    /// package is missing or unreadable or the data folder cannot be written.
    /// </summary>
    public static PlayerHost Create(PlayerOptions options)
    {
        CheckFolders(options);
        AdNetworkScript? ads = LoadAdsScript(options.AdsScriptPath);
        try
        {
            PlayerLogFiles.Open(options.DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerStartException($"The data folder \"{options.DataPath}\" cannot be written: {e.Message}");
        }

        var engine = new EngineHost(new EngineOptions
        {
            Identifier = options.AppId,
            Version = options.AppVersion,
            Platform = EngineOptions.DesktopPlatform,
            PackagePath = options.PackagePath,
            PersistentDataPath = options.DataPath,
        });
        try
        {
            BuiltInResources resources = engine.Resources;
            engine.Scenes.Register(LoadStartScene(resources, options.PackagePath));
            // Further built-in scenes load by name too, also by the "Resources/" name a bundle's scene has.
            engine.Scenes.AddSource(name => resources.Load<SceneAsset>(BuiltInSceneName(name))?.Definition);
            engine.ComponentTypes.RegisterAssembly(typeof(Main).Assembly);
            // The game logic linked into the player, for the development path.
            engine.ComponentTypes.RegisterAssembly(typeof(MainManager).Assembly);
            // Opened now, so that a data folder the store cannot use stops the start here and the
            // first frame does not pay for opening it.
            _ = engine.Settings;
            BridgeHost.Current = new DesktopBridgeHost { Locale = options.Locale };
            if (options.TimeServers.Count > 0)
            {
                TimeManager.Configure(options.TimeServers);
            }
            DesktopSdks sdks = DesktopSdks.InstallWithEventFile(engine, ads: ads);
            AdsDemo? demo = ads is { Demo.Count: > 0 } ? new AdsDemo(engine, ads.Demo) : null;
            return new PlayerHost(options, engine, sdks, demo);
        }
        catch (Exception e)
        {
            engine.Dispose();
            Log.CloseFile();
            if (e is PlayerStartException)
            {
                throw;
            }
            // Whatever stops the composition (a data folder the stored settings or the event file cannot use) stops the start.
            throw new PlayerStartException($"The player cannot start: {e.Message}");
        }
    }

    /// <summary>Loads the start scene, which starts the boot.</summary>
    public void Start()
    {
        Log.Info($"Player {Options.AppId} {Options.AppVersion}: package \"{Options.PackagePath}\", data \"{Options.DataPath}\"");
        try
        {
            Engine.Scenes.Load(Main.startSceneName);
        }
        catch (SceneFormatException e)
        {
            throw new PlayerStartException($"The start scene \"{Main.startSceneName}\" cannot be built: {e.Message}");
        }
    }

    public void Dispose()
    {
        adsDemo?.Dispose();
        Engine.Settings.Flush();
        sdks.Dispose();
        Engine.Dispose();
        Log.CloseFile();
    }

    private static string BuiltInSceneName(string name) =>
        name.StartsWith(ResManager.RESOURCES_PATH, StringComparison.Ordinal) ? name[ResManager.RESOURCES_PATH.Length..] : name;

    private static AdNetworkScript? LoadAdsScript(string? path)
    {
        if (path == null)
        {
            return null;
        }
        try
        {
            return AdNetworkScript.Load(path);
        }
        catch (AdNetworkScriptException e)
        {
            throw new PlayerStartException(e.Message);
        }
    }

    private static SceneDefinition LoadStartScene(BuiltInResources resources, string package)
    {
        string file = Path.Combine(package, ResourcesFolderName, Main.startSceneName + ".json");
        if (!File.Exists(file))
        {
            throw new PlayerStartException($"The package \"{package}\" has no start scene \"{ResourcesFolderName}/{Main.startSceneName}.json\"");
        }
        SceneAsset scene = resources.Load<SceneAsset>(Main.startSceneName)
            ?? throw new PlayerStartException($"The start scene \"{file}\" cannot be read (see the log above)");
        return scene.Definition;
    }
}
