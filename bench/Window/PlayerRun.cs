using System.Diagnostics;
using System.Globalization;

namespace Window.Bench;

public sealed record IdleFigures(double PlayerCpuPercent, double? ServerCpuPercent, string FrameLine);

/// <summary>Runs the windowed player built beside this repository as a child process and reads its log.</summary>
public sealed class PlayerRun(string folder, string display)
{
    /// <summary>The player's build output of a configuration, with the package/ and server/ its build lays out.</summary>
    public static string BuildFolder(string configuration) => Path.Combine(RepositoryRoot(), "src", "Player", "bin", configuration, "net10.0");

    public string Folder { get; } = folder;

    public string Dll => Path.Combine(Folder, "player.dll");

    /// <summary>One start with a fresh data folder: seconds from spawning to the first-frame log line, and the player's own figure.</summary>
    public (double Seen, double Reported) FirstFrame()
    {
        var watch = Stopwatch.StartNew();
        using Process process = Start("--quit-after", "0.5");
        double? seen = null;
        double? reported = null;
        const string Marker = "First frame drawn ";
        for (string? line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (at >= 0 && seen == null)
            {
                seen = watch.Elapsed.TotalSeconds;
                string number = line[(at + Marker.Length)..].Split(' ')[0];
                reported = double.Parse(number, CultureInfo.InvariantCulture);
            }
        }
        process.WaitForExit();
        if (process.ExitCode != 0 || seen == null || reported == null)
        {
            throw new InvalidOperationException($"the player exited {process.ExitCode} without drawing a frame");
        }
        return (seen.Value, reported.Value);
    }

    /// <summary>
    /// The loading screen after its downloads (from the player's embedded server, unthrottled): CPU of
    /// the player (and of the X server when the benchmark started it) over <paramref name="seconds"/>, and the player's frame figures.
    /// </summary>
    public IdleFigures Idle(double warmUpSeconds, double seconds)
    {
        using Process process = Start("--serve-content", "--bandwidth", "100000000", "--quit-after", (warmUpSeconds + seconds + 0.5).ToString(CultureInfo.InvariantCulture));
        var lines = new List<string>();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { lock (lines) { lines.Add(e.Data); } } };
        process.BeginOutputReadLine();
        Thread.Sleep(TimeSpan.FromSeconds(warmUpSeconds));
        int? server = Display.ServerProcessId;
        (double player0, double server0) = (CpuSeconds(process.Id), server is int s0 ? CpuSeconds(s0) : 0);
        var watch = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        (double player1, double server1) = (CpuSeconds(process.Id), server is int s1 ? CpuSeconds(s1) : 0);
        double elapsed = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        string frameLine;
        lock (lines)
        {
            if (!lines.Any(l => l.Contains("Loading screen done", StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("the loading screen did not finish its downloads:\n" + string.Join("\n", lines));
            }
            frameLine = lines.LastOrDefault(l => l.Contains("] Window: ", StringComparison.Ordinal)) ?? "no frame figures";
        }
        return new IdleFigures(
            100 * (player1 - player0) / elapsed,
            server is null ? null : 100 * (server1 - server0) / elapsed,
            frameLine[(frameLine.IndexOf("Window: ", StringComparison.Ordinal) + 8)..]);
    }

    private Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DISPLAY"] = display;
        foreach (string arg in new[] { Dll, "--data", Directory.CreateTempSubdirectory("window-bench-").FullName, "--window", "450x800", "--locale", "en_US" }.Concat(args))
        {
            info.ArgumentList.Add(arg);
        }
        Process process = Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    // User plus system time of a process from /proc/PID/stat (fields 14 and 15, in clock ticks).
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return ticks / 100.0;
    }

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
}
