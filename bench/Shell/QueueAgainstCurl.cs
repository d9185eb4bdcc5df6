using System.Diagnostics;
using ContentServer;
using Engine.Hosting;
using Shell.Assets;

namespace Shell.Bench;

/// <summary>
/// 40 bundles of 1 MiB from the content server with a bandwidth limit per connection: wall time of
/// the download queue (frames stepped in real time at 60 per second) against curl with at most five
/// parallel transfers fetching the same URLs from the same server, alternating, as a ratio per run.
/// curl opens its five connections at once (--parallel-immediate); without it curl waits to reuse
/// one connection first and is itself about 12% slower, which is no fair baseline.
/// </summary>
internal static class QueueAgainstCurl
{
    private const int Bundles = 40;
    private const int BundleBytes = 1 << 20;
    private const long BytesPerSecond = 8_000_000;
    private const int Runs = 5;
    private const double FrameSeconds = 1.0 / 60;

    public static void Run(EngineHost host, string root)
    {
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "res"));
        var random = new Random(3);
        byte[] body = new byte[BundleBytes];
        for (int i = 0; i < Bundles; i++)
        {
            random.NextBytes(body);
            File.WriteAllBytes(Path.Combine(content, "res", $"c{i}.ab"), body);
        }
        using var server = new ContentServer.ContentServer();
        string baseUrl = server.Start(content, new ServeOptions
        {
            Faults = new FaultOptions { BandwidthBytesPerSecond = BytesPerSecond },
        });
        string[] urls = Enumerable.Range(0, Bundles).Select(i => $"{baseUrl}/res/c{i}.ab").ToArray();

        Console.WriteLine($"download queue against curl --parallel --parallel-immediate --parallel-max 5: {Bundles} bundles of 1 MiB, {BytesPerSecond / 1e6:F0} MB/s per connection");
        Console.WriteLine("| run | queue | curl | ratio | goal |");
        Console.WriteLine("|---|---|---|---|---|");
        // The first transfers of a process set up the HTTP stack (curl, a fresh process, pays no such
        // cost of the runtime); they are not what is measured.
        TimeQueue(host, urls[..ResManager.maxDownload], Path.Combine(root, "data", "warmup"));
        for (int run = 1; run <= Runs; run++)
        {
            double queue = TimeQueue(host, urls, Path.Combine(root, "data", $"run{run}"));
            double curl = TimeCurl(urls, Path.Combine(root, "curl", $"run{run}"));
            Console.WriteLine($"| {run} | {queue:F3} s | {curl:F3} s | {queue / curl:F3} | at most 1.03 |");
        }
    }

    private static double TimeQueue(EngineHost host, string[] urls, string folder)
    {
        // The queue catches what a callback throws, so failures are counted and reported after the run.
        int reported = 0;
        int failed = 0;
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < urls.Length; i++)
        {
            ResManager.Download(urls[i], Path.Combine(folder, $"c{i}.ab"), obj =>
            {
                reported++;
                failed += obj == null ? 1 : 0;
            }, -1);
        }
        double next = 0;
        while (reported < urls.Length)
        {
            host.Step(FrameSeconds);
            next += FrameSeconds;
            double wait = next - watch.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        if (failed > 0)
        {
            throw new InvalidOperationException($"{failed} of {urls.Length} benchmark downloads failed");
        }
        return watch.Elapsed.TotalSeconds;
    }

    private static double TimeCurl(string[] urls, string folder)
    {
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string argument in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-immediate", "--parallel-max", "5" })
        {
            start.ArgumentList.Add(argument);
        }
        for (int i = 0; i < urls.Length; i++)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(Path.Combine(folder, $"c{i}.ab"));
            start.ArgumentList.Add(urls[i]);
        }
        var watch = Stopwatch.StartNew();
        using Process curl = Process.Start(start)!;
        string errors = curl.StandardError.ReadToEnd();
        curl.WaitForExit();
        double seconds = watch.Elapsed.TotalSeconds;
        if (curl.ExitCode != 0)
        {
            throw new InvalidOperationException($"curl failed ({curl.ExitCode}): {errors}");
        }
        return seconds;
    }
}
