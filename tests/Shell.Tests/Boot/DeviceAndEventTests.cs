/*
 * Checks two things at the desktop end of the bridge: how device queries turn the system's locale
 * and time zone into the game's codes, and how analytics events become lines of JSON. The query
 * tests replace the static BridgeHost.Current before they call DeviceUtils, and Dispose puts the
 * earlier host back. The event tests format a line directly or write a file and parse it again.
 */
using System.Text.Json;
using Engine.Bridge;
using Platform.Desktop;
using Platform.Desktop.Bridge;
using Shell.Boot;

namespace Shell.Tests.Boot;

/// <summary>The device queries through the bridge, and the event lines the desktop SDKs write.</summary>
public sealed class DeviceAndEventTests : IDisposable
{
    /// <summary>
    /// Read when the test object is created. xUnit creates one per test case, so this is the host
    /// from before the test replaced it.
    /// </summary>
    private readonly BridgeHost previous = BridgeHost.Current;

    /// <summary>
    /// Either separator is accepted. Chinese other than zh_CN becomes zh_xx, even without a
    /// country, while another language without a country keeps the bare underscore: "de" gives
    /// "de_".
    /// </summary>
    [Theory]
    [InlineData("pt_BR", "pt_br")]
    [InlineData("zh-TW", "zh_xx")]
    [InlineData("zh_CN", "zh_cn")]
    [InlineData("zh", "zh_xx")]
    [InlineData("fil_PH", "fil_ph")]
    [InlineData("de", "de_")]
    public void Country_code_is_language_and_country_in_lower_case(string locale, string code)
    {
        BridgeHost.Current = new DesktopBridgeHost { Locale = locale };

        Assert.Equal(code, DeviceUtils.GetCountryCode());
    }

    [Fact]
    public void Time_zone_name_comes_from_the_system()
    {
        BridgeHost.Current = new DesktopBridgeHost { TimeZoneId = "Asia/Shanghai" };

        Assert.Equal("Asia/Shanghai", DeviceUtils.GetTimezoneName());
    }

    [Fact]
    public void Without_the_system_classes_the_queries_fall_back()
    {
        // The plain host offers none of the system classes, so the queries must return their
        // defaults and not throw.
        BridgeHost.Current = new BridgeHost();

        Assert.Equal("en_us", DeviceUtils.GetCountryCode());
        Assert.Equal("", DeviceUtils.GetTimezoneName());
    }

    [Fact]
    public void Event_line_starts_with_sdk_and_name_and_keeps_texts_readable()
    {
        var parameters = new Dictionary<string, object> { ["fb_success"] = "2", ["count"] = 3 };
        // The values cover text beyond ASCII, null, a boolean and a nested dictionary, each of
        // which must keep its JSON type.
        var sdkEvent = new SdkEvent("social", "app_event",
            [new("log_event", "加载中"), new("value_to_sum", null), new("ok", true), new("parameters", parameters)]);

        string line = JsonLinesEventRecorder.FormatLine(sdkEvent, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc));

        Assert.StartsWith("{\"sdk\":\"social\",\"name\":\"app_event\",\"time\":\"2026-01-02T03:04:05", line);
        // The characters must stand in the line as they are; an escaped form would parse to the
        // same text but fail here.
        Assert.Contains("加载中", line);
        Assert.DoesNotContain('\n', line);
        JsonElement parsed = JsonDocument.Parse(line).RootElement;
        Assert.Equal(JsonValueKind.Null, parsed.GetProperty("value_to_sum").ValueKind);
        Assert.True(parsed.GetProperty("ok").GetBoolean());
        Assert.Equal("2", parsed.GetProperty("parameters").GetProperty("fb_success").GetString());
        Assert.Equal(3, parsed.GetProperty("parameters").GetProperty("count").GetInt32());
    }

    [Fact]
    public void Event_file_is_appended_to_across_runs_one_object_per_line()
    {
        string folder = Directory.CreateTempSubdirectory("events-").FullName;
        string path = Path.Combine(folder, JsonLinesEventRecorder.DefaultFileName);
        try
        {
            foreach (string id in new[] { "LoadVersion:Start:1.0.0", "FBTurorialEvent" })
            {
                // Opened and disposed once per event, so the second pass stands for a second run.
                // If opening emptied the file, only one line would be left.
                using var recorder = new JsonLinesEventRecorder(path);
                new DesktopProductAnalytics(recorder).NewDesignEvent(id);
            }

            string[] lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.Equal(["LoadVersion:Start:1.0.0", "FBTurorialEvent"],
                lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event_id").GetString()));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public void Dispose() => BridgeHost.Current = previous;
}
