/*
 * Times ResManager.PrepareForAb on a large generated manifest and prints it as a ratio to
 * splitting the same text into lines. Run takes both measurements in each round, so they meet
 * similar conditions, and checks the resulting catalogue before it reports the medians.
 * BuildManifest produces the same text every time, which keeps runs comparable.
 */
using System.Diagnostics;
using System.Text;
using Shell.Assets;

namespace Shell.Bench;

/// <summary>
/// The catalogue of a manifest of 20,000 bundles and 200,000 asset names, built from its lines,
/// against splitting the same text into lines; median of several runs after a warm-up.
/// </summary>
internal static class CatalogueBuild
{
    private const int Bundles = 20_000;
    private const int NamesPerBundle = 10;
    private const int Runs = 15;

    public static void Run()
    {
        string text = BuildManifest();
        string[] lines = text.Split('\n');
        var shipped = new List<string>();
        // Every tenth bundle, 2,000 in all, is passed as shipped; the path format must match the
        // one in BuildManifest.
        for (int i = 0; i < Bundles; i += 10)
        {
            shipped.Add($"res/songs/s{i:D5}.ab");
        }
        const string server = "http://127.0.0.1:8080/cdn";

        var split = new double[Runs];
        var build = new double[Runs];
        // Rounds -3 to -1 warm up the code, and their times are dropped below.
        for (int run = -3; run < Runs; run++)
        {
            // Collecting before each measurement keeps garbage from earlier work from being
            // charged to it.
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            string[] fresh = text.Split('\n');
            double splitMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            GC.KeepAlive(fresh);
            GC.Collect();
            start = Stopwatch.GetTimestamp();
            ResManager.PrepareForAb(server, lines, shipped);
            double buildMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (run >= 0)
            {
                split[run] = splitMs;
                build[run] = buildMs;
            }
        }
        // After 18 builds the counts must still be those of a single manifest, so this also
        // catches entries piling up from one build to the next.
        if (ResManager.resItemList.Count != Bundles || ResManager.resDict.Count != Bundles * NamesPerBundle)
        {
            throw new InvalidOperationException("The catalogue does not hold what the manifest lists");
        }
        Array.Sort(split);
        Array.Sort(build);
        double s = split[Runs / 2];
        double b = build[Runs / 2];
        Console.WriteLine($"catalogue build, {Bundles:N0} bundles, {Bundles * NamesPerBundle:N0} asset names, manifest {text.Length / 1e6:F1} MB, median of {Runs}");
        Console.WriteLine("| step | time | ratio | goal |");
        Console.WriteLine("|---|---|---|---|");
        Console.WriteLine($"| split text into lines | {s:F1} ms | 1 | |");
        Console.WriteLine($"| build catalogue from the lines | {b:F1} ms | {b / s:F2} | at most 2 |");
    }

    private static string BuildManifest()
    {
        var text = new StringBuilder();
        // The fixed seed makes the sizes and references repeat from run to run.
        var random = new Random(11);
        for (int i = 0; i < Bundles; i++)
        {
            // A bundle takes five lines: path, comma-separated names, a random number, 3 or 0, and
            // indices of earlier bundles.
            text.Append($"res/songs/s{i:D5}.ab\n");
            for (int k = 0; k < NamesPerBundle; k++)
            {
                if (k > 0)
                {
                    text.Append(',');
                }
                text.Append($"Assets/Resources/Songs/song_{i:D5}/part_{k:D2}.bytes");
            }
            text.Append('\n');
            text.Append(random.Next(1_000, 5_000_000)).Append('\n');
            text.Append(i % 4 == 0 ? 3 : 0).Append('\n');
            if (i > 0)
            {
                // The upper bound is exclusive, so a bundle refers to lower indices than its own.
                // Bundle 0 gets an empty line, bundle 1 one index, later ones two that may be
                // equal.
                text.Append(random.Next(0, i));
                if (i > 1)
                {
                    text.Append(',').Append(random.Next(0, i));
                }
            }
            text.Append('\n');
        }
        return text.ToString();
    }
}
