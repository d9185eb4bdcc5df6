/*
 * Runs the real player against time servers named on its command line. One test lists a refusing
 * address ahead of a local chrony server and reads the measured offset from the log; the other
 * passes malformed addresses and expects the run to fail. Both use the temp folder, paths and time
 * limit that the class sets up for its tests.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Shell.Tests.TestSupport;

namespace EndToEnd.Tests;

public sealed partial class PlayerProcessTests
{
    [Fact]
    public void The_player_clock_syncs_with_the_time_server_it_is_given_and_logs_the_offset()
    {
        using ChronyServer chrony = ChronyServer.Start();
        string playerFolder = ChildProcess.OutputFolder("src/Player");
        string serverFolder = Path.Combine(playerFolder, "server");
        using ChildProcess server = ChildProcess.Start(ContentDll, "serve", serverFolder, "--port", "0");
        string url = server.WaitForOutput(l => l.StartsWith("listening on ", StringComparison.Ordinal), Patience)["listening on ".Length..].Trim();
        string package = CopyPackagePointingAt(Path.Combine(playerFolder, "package"), url);

        // The first server refuses (nothing listens there), the second is chronyd.
        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "6",
            "--app-version", ServedAppVersion(serverFolder),
            "--time-server", "127.0.0.1:9", "--time-server", chrony.Endpoint);
        // The log is complete only once this wait has returned, since it also lets the output
        // readers finish.
        Assert.True(player.WaitForExit(Patience), "the player did not quit after its time");

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}\n{log}\n{string.Join("\n", player.Errors)}");
        Assert.Contains("[warning] Time server 127.0.0.1:9: ", log);
        // The sign and exactly three decimals are required, so "+0.004" matches and "0.004" does
        // not; the two \S+ stand for the date and the time.
        Match synced = Regex.Match(log, $@"Network time from {Regex.Escape(chrony.Endpoint)}: \S+ \S+ UTC, offset ([+-]\d+\.\d{{3}}) s from the device clock");
        Assert.True(synced.Success, log);
        // chronyd serves this machine's clock, so the offset is the network's and the scheduling's delay.
        Assert.InRange(double.Parse(synced.Groups[1].Value, CultureInfo.InvariantCulture), -1.0, 1.0);
    }

    /// <summary>
    /// The rows are a port of zero, one above 65535, one that is no number, and an empty host.
    /// </summary>
    [Theory]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:port")]
    [InlineData(":123")]
    public void A_time_server_that_is_not_HOST_PORT_is_refused(string value)
    {
        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", Path.Combine(root, "none"), "--time-server", value);
        Assert.True(player.WaitForExit(Patience));

        Assert.NotEqual(0, player.ExitCode);
        Assert.Contains(player.Errors, l => l.Contains($"--time-server \"{value}\"", StringComparison.Ordinal));
    }
}
