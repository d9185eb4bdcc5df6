/*
 * Starts the player as a separate headless process with an ads script and judges it by what it
 * leaves behind: exit code, console output and events.jsonl in the data folder. One test follows a
 * rewarded ad through to its revenue events; the others check that faulty or missing scripts stop
 * the start and that the documented demo script loads. Each test waits for the player to exit
 * before reading its results, and xUnit gives each case its own root folder.
 */
using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>The player headless with an ads script: the simulated user's taps come from the file, the revenue goes to events.jsonl.</summary>
public sealed class AdsProcessTests : IDisposable
{
    /// <summary>
    /// An upper limit for a hanging player; the runs ask it to quit after 5 seconds or less.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string root = Directory.CreateTempSubdirectory("player-ads-").FullName;

    private static string PlayerDll => Path.Combine(ChildProcess.OutputFolder("src/Player"), "player.dll");

    /// <summary>
    /// The tests hold the player in a using, so it has been disposed by the time its data folder is
    /// deleted.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_scripted_rewarded_ad_is_watched_to_its_reward_and_its_revenue_events_reach_events_jsonl()
    {
        string script = Path.Combine(root, "ads.json");
        // The simulated user closes the ad at 1.5, after the countdown of 1, which is why the
        // result is FINISHED. The ad is requested at 1.5, later than the initial and loading
        // delays of 0.2 each, and should be over by about 3, before the player quits at 5.
        File.WriteAllText(script, """
            {
              "initDelay": 0.2,
              "rewarded": { "loadDelay": 0.2, "countdown": 1, "revenueMicros": 23400, "currency": "USD", "user": { "closeAfter": 1.5 } },
              "demo": [ { "at": 1.5, "do": "rewarded" } ]
            }
            """);
        string data = Path.Combine(root, "data");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--data", data, "--ads", script, "--quit-after", "5");
        Assert.True(player.WaitForExit(Patience), "the player did not quit after its time");

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}\n{log}");
        Assert.Contains("Ads demo: rewarded ad result FINISHED", log);
        // The log holds one JSON object per line. Clone detaches each element from its document,
        // so it stays valid on its own.
        List<JsonElement> events = File.ReadAllLines(Path.Combine(data, "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        // Single also fails on a second match, so revenue reported twice breaks the test. The ad
        // earned 23,400 micros, which is 0.0234 USD, and the receivers get it in different forms:
        // here ten times the amount to two decimals, 0.23.
        JsonElement social = events.Single(e => Text(e, "sdk") == "social" && Text(e, "log_event") == "AdImpression");
        Assert.Equal(0.23, social.GetProperty("value_to_sum").GetDouble(), 6);
        Assert.Equal("USD", social.GetProperty("parameters").GetProperty("fb_currency").GetString());
        JsonElement design = events.Single(e => Text(e, "name") == "design" && Text(e, "event_id") == "FBAdImpression:USD");
        // The same 0.0234 to three decimals.
        Assert.Equal(0.023, design.GetProperty("value").GetDouble(), 6);
        JsonElement revenue = events.Single(e => Text(e, "sdk") == "app_platform" && Text(e, "name") == "event");
        Assert.Equal("ad_revenue", revenue.GetProperty("event").GetString());
        // GetRawText compares the text itself, so the order of the properties, the spacing and the
        // two decimals all count.
        Assert.Equal("{\"value\":0.02,\"currency\":\"USD\"}", revenue.GetProperty("parameters").GetRawText());
        JsonElement attribution = events.Single(e => Text(e, "name") == "ImpressionLevelAdRevenue");
        // This receiver gets the micros unchanged, as an integer.
        Assert.Equal(23400, attribution.GetProperty("payload").GetProperty("value").GetInt64());
        Assert.Contains(events, e => Text(e, "sdk") == "attribution" && Text(e, "event") == "InAppADImpr");
    }

    /// <summary>
    /// Returns null for a property that is missing or not a string, so the searches above can run
    /// over events of different shapes without throwing. The element itself must be a JSON object.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out JsonElement value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The rows cover a value out of range, a misspelled key, an unknown action and broken JSON.
    /// Only the first gets a message naming the setting; a misspelled key is refused, not ignored.
    /// </summary>
    [Theory]
    [InlineData("{ \"rewarded\": { \"fillRate\": 2 } }", "rewarded.fillRate must lie between 0 and 1")]
    [InlineData("{ \"rewarded\": { \"fillrat\": 1 } }", "is not a valid ads script")]
    [InlineData("{ \"demo\": [ { \"at\": 1, \"do\": \"dance\" } ] }", "is not a valid ads script")]
    [InlineData("{ nope", "is not a valid ads script")]
    public void A_bad_ads_file_stops_the_start_with_a_message_that_names_the_file_and_the_fault(string json, string message)
    {
        string script = Path.Combine(root, "bad-ads.json");
        File.WriteAllText(script, json);

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--data", Path.Combine(root, "data"), "--ads", script, "--quit-after", "5");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        string errors = string.Join("\n", player.Errors);
        // The message must contain the full path as it was passed on the command line.
        Assert.Contains(script, errors);
        Assert.Contains(message, errors);
    }

    [Fact]
    public void A_missing_ads_file_stops_the_start_and_says_so()
    {
        // Only the path is built and no file is written, so the player meets a file that does not
        // exist.
        string script = Path.Combine(root, "absent.json");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--data", Path.Combine(root, "data"), "--ads", script, "--quit-after", "5");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        Assert.Contains($"The ads file \"{script}\" cannot be read", string.Join("\n", player.Errors));
    }

    [Fact]
    public void The_documented_demo_file_is_a_valid_script()
    {
        // Quitting after 0 seconds limits the run to loading the script: exit code 0 means it was
        // accepted, not that its ads were played.
        string demo = Path.Combine(ChildProcess.RepositoryRoot(), "docs", "ads-demo.json");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--data", Path.Combine(root, "data"), "--ads", demo, "--quit-after", "0");
        Assert.True(player.WaitForExit(Patience));

        Assert.True(player.ExitCode == 0, string.Join("\n", player.Errors));
    }
}
