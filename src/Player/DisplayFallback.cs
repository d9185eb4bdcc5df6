using System.Diagnostics;

namespace Player;

/// <summary>
/// What the windowed player does where no display is set: it runs itself again under xvfb-run (a
/// virtual X display, nothing to see but the screenshots) when Xvfb is installed, and otherwise says
/// how to get it.
/// </summary>
public static class DisplayFallback
{
    /// <summary>Set in the environment of the run under xvfb-run, so it never starts another.</summary>
    public const string MarkerVariable = "MUSICSHELL_UNDER_XVFB";

    public const string HowToGetXvfb =
        "No display to open the window on (DISPLAY is not set). Install Xvfb to run on a virtual display "
        + "(Debian/Ubuntu: sudo apt-get install xvfb xauth), or run with --headless.";

    /// <summary>The exit code of the run under xvfb-run, or null when it cannot be started (the message then says why).</summary>
    public static int? RunUnderXvfb(string[] args, out string? message)
    {
        message = null;
        string? xvfbRun = FindOnPath("xvfb-run");
        if (xvfbRun == null || Environment.GetEnvironmentVariable(MarkerVariable) != null)
        {
            message = HowToGetXvfb;
            return null;
        }
        var start = new ProcessStartInfo(xvfbRun) { UseShellExecute = false };
        foreach (string arg in new[] { "-a", "-s", "-screen 0 1280x1400x24" })
        {
            start.ArgumentList.Add(arg);
        }
        // Started as "dotnet player.dll" or as the apphost: run the same way again.
        string self = Environment.ProcessPath ?? "dotnet";
        start.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(DisplayFallback).Assembly.Location);
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment[MarkerVariable] = "1";
        Console.Error.WriteLine("No display set: running on a virtual display (xvfb-run); use --screenshot to see a frame");
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        process.WaitForExit();
        return process.ExitCode;
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, name))
            .FirstOrDefault(File.Exists);
}
