/*
 * Starts content.dll through the dotnet host and collects its exit code and both output streams.
 * RunAsync does the whole run, while StartInfo gives the same setup to a caller that wants to
 * start the process itself.
 */
using System.Diagnostics;

namespace Content.Tests.Support;

/// <summary>Runs the built content tool (copied beside the tests) as its own process.</summary>
public static class ContentTool
{
    public static string Dll { get; } = Path.Combine(AppContext.BaseDirectory, "content.dll");

    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return start;
    }

    public sealed record Result(int ExitCode, string Output, string Error);

    public static async Task<Result> RunAsync(params string[] args)
    {
        using var process = Process.Start(StartInfo(args))!;
        // Both reads begin before the wait: a child that fills an unread pipe blocks and would
        // never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return new Result(process.ExitCode, await output, await error);
    }
}
