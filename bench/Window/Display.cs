/*
 * Ensure returns the display named by DISPLAY if that is set; otherwise it launches Xvfb, learns
 * the display number from its standard output and keeps the process so that Dispose can kill it.
 * An instance over an existing display holds no process, and disposing it leaves that display
 * alone. The constructor also publishes the process id statically, where PlayerRun samples it for
 * CPU use.
 */
using System.Diagnostics;

namespace Window.Bench;

/// <summary>The display the benchmark draws on: DISPLAY when set, else an Xvfb server it starts (and stops).</summary>
public sealed class Display : IDisposable
{
    private readonly Process? server;

    private Display(string name, Process? server)
    {
        Name = name;
        this.server = server;
        ServerProcessId = server?.Id;
    }

    public string Name { get; }

    public bool Started => server != null;

    /// <summary>The Xvfb process when the benchmark started it (its CPU is part of the cost of drawing).</summary>
    public static int? ServerProcessId { get; private set; }

    public static Display Ensure()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            return new Display(existing, null);
        }
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 Xvfb picks a free display number and writes it to descriptor 1, the
        // redirected output read below.
        foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(arg);
        }
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("DISPLAY is not set and Xvfb is not installed (apt-get install xvfb)");
        }
        // Standard error is drained and dropped, since a full pipe would block the server.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Blocks until Xvfb reports its number; null means its output closed first.
        string? number = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb reported no display");
        }
        return new Display(":" + number.Trim(), process);
    }

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(2000);
        }
        server?.Dispose();
    }
}
