using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Routines;

// One headless frame with 10,000 running routines and 2,000 components that have a per-frame
// callback: time and bytes allocated per frame in the steady state.
const int Routines = 10_000;
const int FrameComponents = 2_000;
const int WarmupFrames = 300;
const int MeasuredFrames = 2_000;

Log.WriteToConsole = false;
string root = Directory.CreateTempSubdirectory("engine-bench-").FullName;
using var host = new EngineHost(new EngineOptions { PackagePath = root, PersistentDataPath = root });

var owner = new SceneObject("routines").AddComponent<Ticker>();
var wait = new WaitSeconds(0.5f);
for (int i = 0; i < Routines; i++)
{
    // A mix of what game routines do: every frame, and shared timed waits.
    owner.StartRoutine(i % 4 == 0 ? Waiting(wait) : EveryFrame());
}
for (int i = 0; i < FrameComponents; i++)
{
    new SceneObject("c" + i).AddComponent<Ticker>();
}

for (int i = 0; i < WarmupFrames; i++)
{
    host.Step(1.0 / 60);
}

var times = new double[MeasuredFrames];
long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
int gcBefore = GC.CollectionCount(0);
for (int i = 0; i < MeasuredFrames; i++)
{
    long start = Stopwatch.GetTimestamp();
    host.Step(1.0 / 60);
    times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
}
long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
int collections = GC.CollectionCount(0) - gcBefore;

Array.Sort(times);
Console.WriteLine($"routines: {host.RoutineCount}, per-frame components: {host.FrameCallbackCount}, frames: {MeasuredFrames}");
Console.WriteLine($"frame time ms: median {times[MeasuredFrames / 2]:F3}, p95 {times[MeasuredFrames * 95 / 100]:F3}, max {times[^1]:F3}");
Console.WriteLine($"allocated per frame: {(double)allocated / MeasuredFrames:F1} bytes; gen0 collections: {collections}");
Directory.Delete(root, true);

static IEnumerator EveryFrame()
{
    while (true)
    {
        yield return null;
    }
}

static IEnumerator Waiting(WaitSeconds wait)
{
    while (true)
    {
        yield return wait;
    }
}

internal sealed class Ticker : Behaviour
{
    public int Frames;

    protected override void OnFrame() => Frames++;
}
