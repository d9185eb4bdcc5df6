using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Shell.Assets;
using Shell.Bench;
using Shell.Services;

// Benchmarks of the shell's asset manager. "queue": frames the download queue needs for N bundles
// on an unthrottled loopback server. "catalogue": building the catalogue of a large manifest
// against splitting its text into lines. "curl": the queue's wall time against curl fetching the
// same bundles from a bandwidth-limited content server. Without an argument all three run.
Log.WriteToConsole = Environment.GetEnvironmentVariable("BENCH_LOG") == "1";
string root = Directory.CreateTempSubdirectory("shell-bench-").FullName;
string package = Path.Combine(root, "package");
string data = Path.Combine(root, "data");
Directory.CreateDirectory(package);
Directory.CreateDirectory(data);
try
{
    using var host = new EngineHost(new EngineOptions { PackagePath = package, PersistentDataPath = data });
    new SceneObject("Main").AddComponent<CoroutineManager>();
    host.Step(1.0 / 60);
    ResManager.Init();

    string what = args.Length > 0 ? args[0] : "all";
    if (what is "queue" or "all")
    {
        QueueFrames.Run(host, args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : [10, 40, 200, 1000]);
    }
    if (what is "catalogue" or "all")
    {
        CatalogueBuild.Run();
    }
    if (what is "curl" or "all")
    {
        QueueAgainstCurl.Run(host, root);
    }
}
finally
{
    Directory.Delete(root, true);
}
