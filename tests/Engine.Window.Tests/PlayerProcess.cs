using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace Engine.Window.Tests;

/// <summary>The player run as a child process in a window on the test display, its log recorded line by line.</summary>
public sealed class PlayerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();

    private PlayerProcess(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) { output.Enqueue(e.Data); } };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) { output.Enqueue("stderr: " + e.Data); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Log => string.Join("\n", output);

    public int ExitCode => process.ExitCode;

    public int Id => process.Id;

    /// <summary>The player's build output (its binary, package/ and server/), of this test assembly's configuration.</summary>
    public static string OutputFolder
    {
        get
        {
            string configuration = typeof(PlayerProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "MusicShell.slnx")))
                {
                    return Path.Combine(d.FullName, "src", "Player", "bin", configuration, "net10.0");
                }
            }
            throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
        }
    }

    public static PlayerProcess Start(params string[] args) => Start(new Dictionary<string, string?> { ["DISPLAY"] = VirtualDisplay.Ensure() }, args);

    /// <summary>Starts the player with changes to its environment (a null value removes the variable).</summary>
    public static PlayerProcess Start(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start(environment, ownSession: false, args);

    /// <summary>
    /// Starts the player as a terminal starts a program: leading a process group of its own, which
    /// <see cref="SignalGroup"/> then signals as a Ctrl+C at the terminal would.
    /// </summary>
    public static PlayerProcess StartInOwnSession(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Start(environment, ownSession: true, args);

    private static PlayerProcess Start(IReadOnlyDictionary<string, string?> environment, bool ownSession, string[] args)
    {
        var info = new ProcessStartInfo(ownSession ? "setsid" : DotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach ((string name, string? value) in environment)
        {
            if (value == null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }
        if (ownSession)
        {
            info.ArgumentList.Add(DotnetHost);
        }
        info.ArgumentList.Add(Path.Combine(OutputFolder, "player.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        // A test never asks the public time servers: unless it names its own, the player asks the
        // discard port on loopback, where nothing answers.
        if (!args.Contains("--time-server"))
        {
            info.ArgumentList.Add("--time-server");
            info.ArgumentList.Add("127.0.0.1:9");
        }
        return new PlayerProcess(Process.Start(info) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Waits for the player to end and then for the last of its output to be read.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }
        // The timed wait returns as soon as the process is gone; the parameterless wait also
        // drains the redirected output, so Log holds every line the player wrote.
        process.WaitForExit();
        return true;
    }

    // The full path, so that a player started with an empty PATH still runs.
    private static string DotnetHost =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, "dotnet"))
            .FirstOrDefault(File.Exists) ?? "dotnet";

    /// <summary>Waits until a log line contains <paramref name="text"/>.</summary>
    public bool WaitForLog(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (output.Any(line => line.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }
            if (process.HasExited)
            {
                return output.Any(line => line.Contains(text, StringComparison.Ordinal));
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Asks the player to quit as Ctrl+C would (it still writes its screenshot).</summary>
    public void Interrupt()
    {
        using Process kill = Process.Start("kill", ["-TERM", process.Id.ToString()])!;
        kill.WaitForExit();
    }

    /// <summary>Sends <paramref name="signal"/> (such as "INT") to every process of the player's group.</summary>
    public void SignalGroup(string signal)
    {
        using Process kill = Process.Start("kill", ["-" + signal, "--", "-" + process.Id])!;
        kill.WaitForExit();
    }

    /// <summary>A copy of the player's package whose http.dat names only <paramref name="url"/>.</summary>
    public static string PackagePointingAt(string folder, string url)
    {
        string package = Path.Combine(OutputFolder, "package");
        string copy = Path.Combine(folder, "package");
        foreach (string file in Directory.GetFiles(package, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(copy, Path.GetRelativePath(package, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        string httpDat = Path.Combine(copy, "http.dat");
        string[] lines = File.ReadAllLines(httpDat);
        File.WriteAllLines(httpDat, lines.Select(l => l.StartsWith("http://", StringComparison.Ordinal) ? url : l));
        return copy;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
