/*
 * Times a single boot of the player, headless, against a content server on loopback, using folders
 * built under one root. RunOnce starts the server first because its URL is written into the
 * package, then WriteContent fills the folders, and only then is the player created. Handlers on
 * the engine's frame phases run the stopwatch while the real-time loop drives the boot. The result
 * goes to standard output and the exit code, where the parent process reads it.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Assets;
using Engine.Diagnostics;
using Player;
using Shell.Boot;
using Shell.ScriptHost;
using Server = ContentServer.ContentServer;

namespace Boot.Bench;

/// <summary>One boot: a package and a data folder that already holds every start bundle, a content server on loopback.</summary>
internal static class BootRun
{
    private const string AppVersion = "1.0.0";
    private const int Bundles = 20;

    /// <summary>Seconds until 0.15 + 0.85 (1 − cos(π t / 3)) / 2 reaches 0.99.</summary>
    public static double FloorSeconds => Loading.DUR_MIN / Math.PI * Math.Acos(1 - 2 * (0.99 - 0.15) / 0.85);

    public static int RunOnce(string root)
    {
        string package = Path.Combine(root, "package");
        string data = Path.Combine(root, "data");
        string content = Path.Combine(root, "server");
        using var server = new Server();
        string url = server.Start(Directory.CreateDirectory(content).FullName);
        WriteContent(package, data, content, url);

        Log.WriteToConsole = Environment.GetEnvironmentVariable("BOOT_BENCH_LOG") == "1";
        using PlayerHost player = PlayerHost.Create(new PlayerOptions
        {
            Headless = true,
            PackagePath = package,
            DataPath = data,
            AppVersion = AppVersion,
        });
        var watch = new Stopwatch();
        // Starting a running stopwatch does nothing, so the first input phase sets time zero and
        // the setup above stays out of the figure.
        player.Engine.InputPhase += () => watch.Start();
        // Stopped in the frame the boot ends in, not after the loop's sleep to the next frame.
        player.Engine.RenderPhase += () =>
        {
            if (Main.BootFinished)
            {
                watch.Stop();
            }
        };
        player.Start();
        // The loop ends on success, on a boot error or after 30 measured seconds; a timeout leaves
        // BootError null, which the message below relies on.
        player.Engine.RunRealtime(() => !Main.BootFinished && Main.BootError == null && watch.Elapsed.TotalSeconds < 30);
        watch.Stop();
        if (!Main.BootFinished)
        {
            Console.WriteLine("boot did not finish: " + (Main.BootError ?? "timeout"));
            return 1;
        }
        // The parent finds this line by its "boot-seconds " prefix and parses the rest with the
        // invariant culture, so both must change together.
        Console.WriteLine("boot-seconds " + watch.Elapsed.TotalSeconds.ToString("F4", CultureInfo.InvariantCulture));
        // Reached only on success: a failed boot leaves its folders on disk.
        Directory.Delete(root, true);
        return 0;
    }

    private static void WriteContent(string package, string data, string content, string url)
    {
        Write(package, "http.dat", $"servers\n{url}\n");
        Write(package, "manifest_version.dat", "1");
        // The package starts at version 1 with an empty manifest, while the server announces
        // version 2, whose manifest lists the bundles.
        Write(package, "res/manifest_1.dat", "");
        Write(content, $"versions/{AppVersion}.dat", "2\nbench");
        var manifest = new System.Text.StringBuilder();
        for (int i = 0; i < Bundles; i++)
        {
            string name = $"res/bundle{i}.ab";
            // Five lines per bundle; for i = 4 they are res/bundle4.ab, its asset4.png path, 1024,
            // 1 and 3. The 1024 must equal the size of the file written below, and bundle 0 has an
            // empty last line.
            manifest.Append(CultureInfo.InvariantCulture, $"{name}\nAssets/Resources/bench/asset{i}.png\n1024\n{i % 3}\n{(i > 0 ? i - 1 : "")}\n");
            File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(data, "res")).FullName, $"bundle{i}.ab"), new byte[1024]);
        }
        // The game logic the boot hands over to, as the sample content carries it.
        var logic = new BundleWriter();
        logic.Add(ScriptHostManager.ModuleAsset, AssetKind.Text, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameLogic.dll")));
        string logicFile = Path.Combine(data, "res", "logic.ab");
        logic.Write(logicFile);
        // The length is read from disk, so the bundle must be written before this entry.
        manifest.Append(CultureInfo.InvariantCulture, $"res/logic.ab\n{ScriptHostManager.ModuleAsset}\n{new FileInfo(logicFile).Length}\n0\n\n");
        Write(content, "res/manifest_2.dat", manifest.ToString());
        string scene = Path.Combine(RepositoryRoot(), "src", "Player", "Resources", "LoadingScene.json");
        Write(package, "Resources/LoadingScene.json", File.ReadAllText(scene));
    }

    /// <summary>
    /// Climbs from the program's folder to the first ancestor holding the solution file, and throws
    /// if none does.
    /// </summary>
    private static string RepositoryRoot()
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

    private static void Write(string folder, string relative, string text)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
