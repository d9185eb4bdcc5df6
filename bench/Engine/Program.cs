/*
 * Measures what EngineHost.Step costs per frame under two loads, one after the other, each on its
 * own host. Each load is built, stepped through the warm-up frames so that start-up work stays out
 * of the figures, and then passed to Measure as a delegate. Measure returns sorted frame times
 * with allocation figures, and Report prints them by position. The second load also reads back
 * every graphic through UiFrame, which shares the graphics list and the checksum with the
 * top-level code.
 */
using System.Collections;
using System.Diagnostics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Routines;
using Engine.UI;
using Engine.UI.Layout;

// One headless frame with 10,000 running routines and 2,000 components that have a per-frame
// callback, then one of a user interface: time and bytes allocated per frame in the steady state.
const int Routines = 10_000;
const int FrameComponents = 2_000;
// At 1/60 s per step this is 5 s of engine time, enough for the 0.5 s waits to come round several
// times.
const int WarmupFrames = 300;
const int MeasuredFrames = 2_000;

Log.WriteToConsole = false;
string root = Directory.CreateTempSubdirectory("engine-bench-").FullName;
var host = new EngineHost(new EngineOptions { PackagePath = root, PersistentDataPath = root });

var owner = new SceneObject("routines").AddComponent<Ticker>();
// One wait object serves all 2,500 waiting routines (every fourth of 10,000), so the routines
// allocate no new wait on each turn.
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

(double[] times, double allocatedPerFrame, int collections) = Measure(() => host.Step(1.0 / 60));
// The counts are read from the host here, before it is disposed.
Console.WriteLine($"routines: {host.RoutineCount}, per-frame components: {host.FrameCallbackCount}, frames: {MeasuredFrames}");
Report(times, allocatedPerFrame, collections);
host.Dispose();

// A user interface: 20 columns (vertical layout groups under canvas groups) of 20 images each,
// stepped (the layout pass runs in every frame) and read as the window's renderer reads it.
using var uiHost = new EngineHost(new EngineOptions { PackagePath = root, PersistentDataPath = root });
var canvas = new SceneObject("canvas").AddComponent<Canvas>();
for (int c = 0; c < 20; c++)
{
    var column = new SceneObject("column" + c, canvas.SceneObject);
    column.AddComponent<CanvasGroup>().Alpha = 0.9f;
    column.AddComponent<VerticalLayoutGroup>().Spacing = 4f;
    column.AddComponent<RectMask>();
    for (int i = 0; i < 20; i++)
    {
        new SceneObject("image" + i, column).AddComponent<Image>();
    }
}
// Reused in every frame, so the benchmark does not add a new list per frame to the allocation
// figure.
var graphics = new List<Graphic>();
// Sums over warm-up and measured frames alike; printing it gives the property reads in UiFrame a
// visible use.
float checksum = 0f;
for (int i = 0; i < WarmupFrames; i++)
{
    UiFrame();
}
(times, allocatedPerFrame, collections) = Measure(UiFrame);
Console.WriteLine($"user interface: {graphics.Count * uiHost.EventSystem.Canvases.Count} graphics in 20 layout groups, frames: {MeasuredFrames} (checksum {checksum:F0})");
Report(times, allocatedPerFrame, collections);
Directory.Delete(root, true);

void UiFrame()
{
    uiHost.Step(1.0 / 60);
    IReadOnlyList<Canvas> canvases = uiHost.EventSystem.Canvases;
    // Indexed because foreach over the interface type would typically allocate an enumerator; the
    // foreach over the List below uses a struct enumerator.
    for (int c = 0; c < canvases.Count; c++)
    {
        canvases[c].Graphics(graphics);
        foreach (Graphic graphic in graphics)
        {
            checksum += graphic.DrawColor.A + graphic.ScreenRect.Width + (graphic.ClipRect?.Width ?? 0f);
        }
    }
}

// Sorts the times in ascending order before returning them, which Report relies on. Allocation is
// counted for the calling thread only, while the collection count covers the whole process.
static (double[] Times, double AllocatedPerFrame, int Collections) Measure(Action frame)
{
    var times = new double[MeasuredFrames];
    // Read after the times array is created, so that array is not charged to the frames.
    long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
    int gcBefore = GC.CollectionCount(0);
    for (int i = 0; i < MeasuredFrames; i++)
    {
        long start = Stopwatch.GetTimestamp();
        frame();
        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
    long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
    int collections = GC.CollectionCount(0) - gcBefore;
    Array.Sort(times);
    return (times, (double)allocated / MeasuredFrames, collections);
}

static void Report(double[] times, double allocatedPerFrame, int collections)
{
    // With 2,000 sorted times the median is index 1,000 and p95 is index 1,900.
    Console.WriteLine($"frame time ms: median {times[MeasuredFrames / 2]:F3}, p95 {times[MeasuredFrames * 95 / 100]:F3}, max {times[^1]:F3}");
    Console.WriteLine($"allocated per frame: {allocatedPerFrame:F1} bytes; gen0 collections: {collections}");
}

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

    /// <summary>
    /// A single increment, so the callback's own work adds little to the cost of calling it.
    /// </summary>
    protected override void OnFrame() => Frames++;
}
