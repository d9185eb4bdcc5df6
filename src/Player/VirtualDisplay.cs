using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Player;

/// <summary>
/// What the windowed player does where no display is set: it starts an Xvfb server of its own (a
/// virtual X display, nothing to see but the screenshots) and opens its window there, in this
/// process, so stop signals, the screenshot and the exit code work as on a real display. Xvfb runs
/// in a session of its own, so a Ctrl+C at the terminal reaches only the player, and it ends when
/// the player's last connection closes, also when the player is killed.
/// </summary>
public sealed partial class VirtualDisplay : IDisposable
{
    public const string HowToGetXvfb =
        "No display to open the window on (DISPLAY is not set). Install Xvfb to run on a virtual display "
        + "(Debian/Ubuntu: sudo apt-get install xvfb xauth), or run with --headless.";

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private readonly Process server;

    private VirtualDisplay(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    /// <summary>The display name, such as ":12".</summary>
    public string Name { get; }

    /// <summary>Starts Xvfb and points DISPLAY at it; throws <see cref="PlayerStartException"/> saying why it cannot.</summary>
    public static VirtualDisplay Start()
    {
        string xvfb = FindOnPath("Xvfb") ?? throw new PlayerStartException(HowToGetXvfb);
        // setsid (util-linux) gives Xvfb its own session; without it Xvfb still runs, only a Ctrl+C
        // at the terminal would reach it too.
        string? setsid = FindOnPath("setsid");
        var start = new ProcessStartInfo(setsid ?? xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (setsid != null)
        {
            start.ArgumentList.Add(xvfb);
        }
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp", "-terminate" })
        {
            start.ArgumentList.Add(arg);
        }
        Process server = Process.Start(start) ?? throw new PlayerStartException("Xvfb did not start");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) { errors.Enqueue(e.Data); } };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(StartLimit) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(server);
            throw new PlayerStartException($"Xvfb reported no display within {StartLimit.TotalSeconds:0} seconds: {string.Join(" / ", errors)}");
        }
        string name = ":" + line.Result.Trim();
        Environment.SetEnvironmentVariable("DISPLAY", name);
        // The window library reads the C environment.
        if (setenv("DISPLAY", name, 1) != 0)
        {
            Stop(server);
            throw new PlayerStartException("DISPLAY could not be set for the virtual display");
        }
        Console.Error.WriteLine($"No display set: running on a virtual display (Xvfb {name}); use --screenshot to see a frame");
        return new VirtualDisplay(server, name);
    }

    public void Dispose() => Stop(server);

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        process.Dispose();
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
