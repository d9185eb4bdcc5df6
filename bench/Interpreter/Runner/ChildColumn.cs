using System.Diagnostics;
using System.Globalization;

namespace Interpreter.Bench;

/// <summary>
/// A column measured in child processes, one per workload, so that a workload that crashes or
/// hangs its runtime costs its own cell and not the table. The child is given
/// "RUNS Type=ITERATIONS" after its own arguments and answers with a <see cref="ResultLine"/>.
/// </summary>
public sealed class ChildColumn(string title, string program, IReadOnlyList<string> arguments, string? missing = null,
    IReadOnlyDictionary<string, string>? environment = null)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    public string Title => title;

    /// <summary>Mono with MonoHost.exe, under its interpreter or its JIT; "not installed" without mono.</summary>
    public static ChildColumn Mono(string hostPath, string modulePath, bool interpreter)
    {
        var arguments = new List<string>();
        if (interpreter) arguments.Add("--interpreter");
        arguments.Add(hostPath);
        arguments.Add(modulePath);
        string? missing = !OnPath("mono") ? "not installed"
            : !File.Exists(hostPath) ? $"{hostPath} not built (bench/Interpreter/run.sh builds it)"
            : null;
        return new ChildColumn(interpreter ? "Mono interpreter" : "Mono JIT", "mono", arguments, missing);
    }

    public Cell Measure(Workload workload, int runs)
    {
        if (missing != null) return Cell.NotAvailable(missing);
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        start.ArgumentList.Add(runs.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add($"{workload.TypeName}={workload.Iterations.ToString(CultureInfo.InvariantCulture)}");

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            return Cell.NotAvailable($"timed out after {Limit.TotalMinutes:0} minutes");
        }
        foreach (var line in output.Result.Split('\n'))
            if (ResultLine.Parse(line.TrimEnd('\r')) is { } result && result.TypeName == workload.TypeName)
                return result.Cell;
        return Cell.NotAvailable($"process died with exit code {process.ExitCode}: {Summary(errors.Result)}");
    }

    /// <summary>
    /// The first line of the error output and the innermost interpreter frame of a crash trace
    /// (a stack overflow prints no exception message, only frames).
    /// </summary>
    private static string Summary(string errors)
    {
        var lines = errors.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).ToList();
        if (lines.Count == 0) return "no message";
        var frames = lines.Where(l => l.StartsWith("at ", StringComparison.Ordinal)).ToList();
        var frame = frames.FirstOrDefault(l => l.StartsWith("at Interpreter.", StringComparison.Ordinal)) ?? frames.FirstOrDefault();
        return frame == null ? lines[0] : $"{lines[0]} {frame}";
    }

    private static bool OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, name)));
}
