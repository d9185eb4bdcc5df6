/*
 * Runs the content tool through its command line and checks exit codes, output streams and written
 * files. The build and help tests wait for the tool to end through ContentTool.RunAsync. The serve
 * test starts the process itself, because a server keeps running until it is killed, and first
 * builds the server folder it is to serve.
 */
using System.Diagnostics;
using Content.Tests.Support;

namespace Content.Tests.Cli;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Shared by all test instances; the timeout turns a server that never answers into a failure
    /// instead of a hang.
    /// </summary>
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private readonly SmallContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task BuildWritesBothFoldersAndShowsProgress()
    {
        // A repeated --server option adds one line each to http.dat, in the order given, in place
        // of the layout's servers.
        var result = await ContentTool.RunAsync("build", content.LayoutFile, "--package-out", content.PackageOut, "--server-out", content.ServerOut,
            "--server", "http://127.0.0.1:9100", "--server", "http://127.0.0.2:9100");

        Assert.Equal(0, result.ExitCode);
        // Progress goes to the error stream, not to standard output.
        Assert.Contains("[1/", result.Error);
        Assert.Contains("bundle res/base.ab", result.Error);
        Assert.Equal("test package\nhttp://127.0.0.1:9100\nhttp://127.0.0.2:9100\nres/base.ab\n", File.ReadAllText(Path.Combine(content.PackageOut, "http.dat")));
        Assert.True(File.Exists(Path.Combine(content.ServerOut, "versions", "1.0.0.dat")));
    }

    [Fact]
    public async Task ABadLayoutExitsWithOneAndAnErrorLine()
    {
        content.WriteLayout("{ not json");
        var result = await ContentTool.RunAsync("build", content.LayoutFile, "--package-out", content.PackageOut);

        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith($"error: {content.LayoutFile}: the layout is not valid JSON", result.Error);
        Assert.False(Directory.Exists(content.PackageOut));
    }

    [Fact]
    public async Task HelpListsBothCommands()
    {
        var result = await ContentTool.RunAsync("--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("build", result.Output);
        Assert.Contains("serve", result.Output);
    }

    [Fact]
    public async Task ServePrintsOneListeningLineAndServesUntilStopped()
    {
        var build = await ContentTool.RunAsync("build", content.LayoutFile, "--server-out", content.ServerOut);
        Assert.Equal(0, build.ExitCode);

        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real port
        // is known only from the line the tool prints.
        using var process = Process.Start(ContentTool.StartInfo("serve", content.ServerOut, "--port", "0", "--quiet"))!;
        try
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Matches("^listening on http://127\\.0\\.0\\.1:[0-9]+$", line);
            // Cuts off the "listening on " prefix and keeps the base address.
            var baseUrl = line!["listening on ".Length..];
            // The answer is the text of versions/1.0.0.dat, although the requested path names
            // another folder.
            Assert.Equal("2\nus2\n", await Http.GetStringAsync(baseUrl + "/rs_0123456789abcdef0123456789abcdef_re/1.0.0.dat"));
        }
        finally
        {
            // Kill only asks for the end, so the wait makes sure the process is gone before the
            // test's folder is disposed.
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    [Fact]
    public async Task ServeRejectsFaultsOutOfRange()
    {
        // A share of 2 lies above the upper bound of 1, so the tool must exit with an error
        // instead of starting to listen.
        var result = await ContentTool.RunAsync("serve", content.Root, "--port", "0", "--cut-share", "2");
        Assert.Equal(1, result.ExitCode);
        Assert.Contains("cut share 2 is not between 0 and 1", result.Error);
    }
}
