/*
 * Measures the script host in a temporary folder and prints the results. The three parts run in a
 * fixed order: InitFigures must come first for its first run to be the first Init of the process,
 * and FrameFigures leaves the workload module loaded in ScriptHostManager.Domain, where
 * VectorFigures expects it. Catalogue puts a module where Init will find it; Frames and Vectors do
 * the timing.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Assets;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Interpreter;
using Shell.Assets;
using Shell.ScriptHost;
using Shell.Services;

// The script host's three figures: Init for the sample game logic, the per-frame cost of 1,000
// interpreted components, and vector arithmetic through the binders against the same code with
// every vector boxed.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
Log.WriteToConsole = false;
string root = Directory.CreateTempSubdirectory("scripthost-bench-").FullName;
try
{
    using var engine = new EngineHost(new EngineOptions { PackagePath = root, PersistentDataPath = root });
    var boot = new SceneObject("Main");
    boot.KeepAcrossSceneLoads();
    boot.AddComponent<CoroutineManager>();
    engine.Step(1.0 / 60);

    InitFigures(root, args.Contains("--prepared"));
    FrameFigures(engine, root);
    VectorFigures();
}
finally
{
    // The engine is disposed on leaving the try block, before its folder is deleted here.
    Directory.Delete(root, true);
}

static void InitFigures(string root, bool prepared)
{
    byte[] sample = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "GameLogic.dll"));
    if (prepared)
    {
        // As the boot does while it downloads: the interpreter warmed up on a worker thread first.
        Log.Written += ShowWarmUp;
        // Waiting keeps the warm-up out of the timed runs. The first figure is then that of a
        // prepared process, not of a cold one.
        ScriptHostManager.Prepare().Wait();
        Log.Written -= ShowWarmUp;
    }
    var times = new List<double>();
    // One cold run plus the 20 whose median is printed.
    for (int run = 0; run < 21; run++)
    {
        // Each Init loads the module into a new domain.
        Catalogue(root, sample);
        // Started after Catalogue, so writing the bundle is not part of the time.
        var watch = Stopwatch.StartNew();
        ScriptHostManager.Init("MainManager.Init");
        times.Add(watch.Elapsed.TotalMilliseconds);
    }
    Console.WriteLine($"Init of the sample game logic ({sample.Length} bytes), bundle open to start function return:");
    Console.WriteLine($"  first in the process {times[0]:0.0} ms; again (new domain, warm JIT), median of 20: {Median(times.Skip(1)):0.00} ms");
}

static void ShowWarmUp(LogEntry entry) => Console.WriteLine(entry.Message);

static void FrameFigures(EngineHost engine, string root)
{
    const int Components = 1000;
    Catalogue(root, File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost.Workload.dll")));
    ScriptHostManager.Init("ScriptHostWorkload.Scene.Ready");
    ScriptHostManager.Domain!.Invoke("ScriptHostWorkload.Scene", "Spawn", null, Components);
    (double median, double p95, double bytes) = Frames(engine);
    // Read before the native Spawn below creates a second object named "Mover 0". Frames has
    // stepped the engine 2,300 times by now, which is what the count should be judged against.
    object? counted = ScriptHostManager.Domain!.Invoke("ScriptHostWorkload.Scene", "FirstMoverFrames", null);
    Console.WriteLine($"One frame with {Components} interpreted components with a per-frame method (2,000 frames after 300; the first counted {counted}):");
    Console.WriteLine($"  median {median:0.000} ms, 95th percentile {p95:0.000} ms, {bytes:0} bytes allocated per frame");

    using var native = new EngineHost(new EngineOptions { PackagePath = root, PersistentDataPath = root });
    ScriptHostWorkload.Scene.Spawn(Components);
    (median, p95, _) = Frames(native);
    Console.WriteLine($"  the same {Components} components natively: median {median:0.000} ms, 95th percentile {p95:0.000} ms");
}

static void VectorFigures()
{
    const int Rounds = 20_000;
    byte[] workload = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "ScriptHost.Workload.dll"));
    ScriptDomain bound = ScriptHostManager.Domain!;
    // This domain gets the module and no other setup here, and serves as the boxed side of the
    // comparison.
    var boxed = new ScriptDomain();
    boxed.LoadModule(workload);
    foreach ((string method, string what) in new[] { ("Run", "mixed (arithmetic, cross product, normalising, Euler angles, rotation)"), ("Adds", "additions and one scaling") })
    {
        (double boundNs, double boundBytes) = Vectors(bound, Rounds, method);
        (double boxedNs, double boxedBytes) = Vectors(boxed, Rounds, method);
        // The native figure is the fastest of six runs, not a median, so a first run slowed by
        // compilation drops out.
        double nativeNs = double.MaxValue;
        for (int run = 0; run < 6; run++)
        {
            var watch = Stopwatch.StartNew();
            typeof(ScriptHostWorkload.VectorMath).GetMethod(method)!.Invoke(null, [Rounds]);
            // Milliseconds times 1e6 are nanoseconds: 2 ms over 20,000 rounds is 100 ns a round.
            nativeNs = Math.Min(nativeNs, watch.Elapsed.TotalMilliseconds * 1e6 / Rounds);
        }
        Console.WriteLine($"Vector arithmetic, 14 operations a round, {what} ({Rounds} rounds, median of 15 runs):");
        Console.WriteLine($"  through the binders: {boundNs:0} ns a round, {boundBytes:0.0} bytes allocated a round");
        Console.WriteLine($"  every vector boxed:  {boxedNs:0} ns a round, {boxedBytes:0.0} bytes allocated a round");
        Console.WriteLine($"  binders {boxedNs / boundNs:0.0}x faster; natively {nativeNs:0} ns a round");
    }
}

static (double NsPerRound, double BytesPerRound) Vectors(ScriptDomain domain, int rounds, string method)
{
    // Warmed for a second first: the runtime compiles what a loop runs optimised only after it has
    // run a while (tiered compilation), and either side measured before that is measured unoptimised.
    var warming = Stopwatch.StartNew();
    // The clock is checked between calls, so warming lasts at least a second and finishes the call
    // it is in.
    while (warming.ElapsedMilliseconds < 1000)
    {
        domain.Invoke("ScriptHostWorkload.VectorMath", method, null, rounds);
    }
    var times = new List<double>();
    long bytes = 0;
    for (int run = 0; run < 15; run++)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        domain.Invoke("ScriptHostWorkload.VectorMath", method, null, rounds);
        times.Add(watch.Elapsed.TotalMilliseconds * 1e6 / rounds);
        // Overwritten by each run, so the last one is reported. It covers this thread's
        // allocations, including the small Stopwatch, spread over the rounds.
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }
    return (Median(times), (double)bytes / rounds);
}

static (double Median, double P95, double BytesPerFrame) Frames(EngineHost engine)
{
    // These frames warm up the code and are not timed.
    for (int i = 0; i < 300; i++)
    {
        engine.Step(1.0 / 60);
    }
    var times = new double[2000];
    // Taken after the times array is allocated, so that array does not count towards the bytes per
    // frame.
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < times.Length; i++)
    {
        long start = Stopwatch.GetTimestamp();
        engine.Step(1.0 / 60);
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    double bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / times.Length;
    Array.Sort(times);
    // After sorting, index 1000 is the median and index 1900 the 95th percentile; the bytes are an
    // average over the 2,000 frames.
    return (times[times.Length / 2], times[(int)(times.Length * 0.95)], bytes);
}

static void Catalogue(string root, byte[] module)
{
    string file = Path.Combine(root, "logic.ab");
    var writer = new BundleWriter();
    writer.Add(ScriptHostManager.ModuleAsset, AssetKind.Text, module);
    writer.Write(file);
    // The indexer replaces an earlier entry, so the next Init gets the module passed last. The
    // file must be written by now, as its length is read here.
    ResManager.resDict[ScriptHostManager.ModuleAsset] = new ResItem("res/logic.ab", [ScriptHostManager.ModuleAsset], (int)new FileInfo(file).Length, 1) { abFile = file, abFileExists = true };
}

// Sorts a copy and takes the upper middle value for an even count: of 20 values, the eleventh. An
// empty sequence throws.
static double Median(IEnumerable<double> values)
{
    double[] sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}
