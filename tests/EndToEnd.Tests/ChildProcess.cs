using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace EndToEnd.Tests;

/// <summary>A program of this repository run as a child process through the dotnet host, its output recorded line by line.</summary>
public sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// The reader callbacks add lines on other threads while a test reads them, hence the
    /// concurrent queues.
    /// </summary>
    private readonly ConcurrentQueue<string> stdout = new();
    private readonly ConcurrentQueue<string> stderr = new();

    private ChildProcess(Process process)
    {
        this.process = process;
        // Data is null once, at the end of the stream, and is not a line. The handlers are
        // attached before reading begins, so no line is missed.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { stdout.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { stderr.Enqueue(e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>
    /// A snapshot: lines that arrive later need a new call.
    /// </summary>
    public IReadOnlyList<string> Output => stdout.ToArray();

    public IReadOnlyList<string> Errors => stderr.ToArray();

    /// <summary>
    /// Throws while the process is still running, so wait for the exit first.
    /// </summary>
    public int ExitCode => process.ExitCode;

    /// <summary>The build configuration of this test assembly (Debug or Release), which the programs share.</summary>
    public static string Configuration =>
        typeof(ChildProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";

    public static string RepositoryRoot()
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

    /// <summary>The output folder of a project of the repository, such as src/Player.</summary>
    public static string OutputFolder(string project) =>
        Path.Combine(RepositoryRoot(), project, "bin", Configuration, "net10.0");

    public static ChildProcess Start(string dll, params string[] args) => Start(dll, new Dictionary<string, string>(), args);

    public static ChildProcess Start(string dll, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException($"{dll} has not been built");
        }
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach ((string name, string value) in environment)
        {
            info.Environment[name] = value;
        }
        info.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // A test never asks the public time servers: unless it names its own, the player asks the
        // discard port on loopback, where nothing answers.
        if (Path.GetFileName(dll) == "player.dll" && !args.Contains("--time-server"))
        {
            info.ArgumentList.Add("--time-server");
            info.ArgumentList.Add("127.0.0.1:9");
        }
        return new ChildProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Waits for a line of standard output that satisfies <paramref name="match"/>.</summary>
    public string WaitForOutput(Func<string, bool> match, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            // Searches from the first line in each pass, so a line printed before this call
            // matches as well, and a repeated call with the same match returns the same line.
            string? line = stdout.FirstOrDefault(match);
            if (line != null)
            {
                return line;
            }
            // A program that has ended will not print the line, so the wait stops early and
            // reports what was recorded.
            if (process.HasExited)
            {
                break;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException("Expected output did not appear; output:\n" + string.Join("\n", Output) + "\nerrors:\n" + string.Join("\n", Errors));
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        // The wait with a timeout can return before the last output callbacks have run. The one
        // without waits for them too, so Output and Errors are complete when this returns true.
        process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            // Waits until the process is really gone, so that its ports and files are free for the
            // next test.
            process.WaitForExit();
        }
        process.Dispose();
    }
}
