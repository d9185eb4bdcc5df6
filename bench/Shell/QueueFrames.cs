using System.Diagnostics;
using Engine.Hosting;
using Shell.Assets;
using Shell.Tests.TestSupport;

namespace Shell.Bench;

/// <summary>
/// N bundles enqueued in one frame on an unthrottled loopback server, frames stepped in real time at
/// 60 per second: the pump runs from the one that starts the first transfers to the one that
/// delivers the last outcome, against ceil(N/5) + 1, the least possible while a transfer could start
/// only at a pump (a freed slot now starts the next transfer at once).
/// </summary>
internal static class QueueFrames
{
    private const int BundleBytes = 64 * 1024;
    private const double FrameSeconds = 1.0 / 60;

    public static void Run(EngineHost host, int[] counts)
    {
        using var server = new LoopbackServer();
        byte[] body = new byte[BundleBytes];
        new Random(7).NextBytes(body);
        // The first transfers of a process set up the HTTP stack; they are not what is measured.
        Measure(host, server, body, "warmup", 10);
        Console.WriteLine($"download queue, {BundleBytes / 1024} KiB bundles, unthrottled loopback, {1 / FrameSeconds:F0} frames per second");
        Console.WriteLine("| bundles | frames used | least possible, one round of five per frame | wall time |");
        Console.WriteLine("|---|---|---|---|");
        foreach (int n in counts)
        {
            (int frames, double seconds) = Measure(host, server, body, "b" + n, n);
            int least = (n + ResManager.maxDownload - 1) / ResManager.maxDownload + 1;
            Console.WriteLine($"| {n} | {frames} | {least} | {seconds:F2} s |");
        }
    }

    private static (int Frames, double Seconds) Measure(EngineHost host, LoopbackServer server, byte[] body, string prefix, int n)
    {
        // The queue catches what a callback throws, so failures are counted and reported after the run.
        int reported = 0;
        int failed = 0;
        for (int i = 0; i < n; i++)
        {
            string name = $"res/{prefix}_{i}.ab";
            server.Serve(name, body);
            ResManager.Download(server.Url(name), ResManager.GetPersistentPath(name), obj =>
            {
                reported++;
                failed += obj == null ? 1 : 0;
            }, -1);
        }
        var watch = Stopwatch.StartNew();
        int frames = 0;
        double next = 0;
        while (reported < n)
        {
            host.Step(FrameSeconds);
            frames++;
            next += FrameSeconds;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (failed > 0)
        {
            throw new InvalidOperationException($"{failed} of {n} benchmark downloads failed");
        }
        return (frames, watch.Elapsed.TotalSeconds);
    }
}
