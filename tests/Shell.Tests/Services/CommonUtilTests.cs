/*
 * Pins down the exact results of CommonUtil's helpers: time texts, the user id, list helpers, the
 * platform check and the length-prefixed string reader. The pure helpers are called with literal
 * values. The user id tests depend on two pieces of shared state, the engine's settings and the
 * static BridgeHost.Current, which they replace to simulate a device with, without or with a
 * failing advertising id client. Dispose puts the bridge back and then disposes the engine.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine.Bridge;
using Engine.Hosting;
using Shell.Services;
using Shell.Tests.TestSupport;

namespace Shell.Tests.Services;

public sealed class CommonUtilTests : IDisposable
{
    private readonly ShellEngine engine = new();
    /// <summary>
    /// Remembered at construction, before a test can replace the static host, so that Dispose can
    /// restore it for the tests that follow.
    /// </summary>
    private readonly BridgeHost bridge = BridgeHost.Current;

    public void Dispose()
    {
        BridgeHost.Current = bridge;
        engine.Dispose();
    }

    /// <summary>
    /// The limits are exclusive: 86400 is still "24h 0m" and 86401 becomes "1d 0h", 3600 is
    /// "60:00", and 60 is "60s" when short. The seconds flag affects only the hours form; 90061 is
    /// 1 day, 1 hour, 1 minute and 1 second, yet gives "1d 1h". Negative values keep the sign in
    /// both parts, since -65 divides into -1 minute and -5 seconds.
    /// </summary>
    [Theory]
    [InlineData(86401, true, false, "1d 0h")]
    [InlineData(86400, true, false, "24h 0m")]
    [InlineData(90061, true, true, "1d 1h")]
    [InlineData(3661, true, true, "1h 1m 1s")]
    [InlineData(3661, true, false, "1h 1m")]
    [InlineData(3600, true, false, "60:00")]
    [InlineData(61, true, false, "01:01")]
    [InlineData(60, true, false, "60s")]
    [InlineData(60, false, false, "01:00")]
    [InlineData(0, true, false, "0s")]
    [InlineData(0, false, false, "00:00")]
    [InlineData(-5, true, false, "-5s")]
    [InlineData(-5, false, false, "00:-05")]
    [InlineData(-65, false, false, "-01:-05")]
    public void getTimeStr_writes_the_count_down_text(int seconds, bool isShort, bool includeSeconds, string text)
    {
        Assert.Equal(text, CommonUtil.getTimeStr(seconds, isShort, includeSeconds));
    }

    [Fact]
    public void getTimeStr_defaults_to_short_texts_without_seconds_in_the_hours()
    {
        Assert.Equal("60s", CommonUtil.getTimeStr(60));
        Assert.Equal("1h 1m", CommonUtil.getTimeStr(3661));
    }

    /// <summary>
    /// Exact limits stay in the smaller unit, and one second more rounds up to the next: 3600 is
    /// "60m" but 3601 is "2h", 60 is "60s" but 61 is "2m".
    /// </summary>
    [Theory]
    [InlineData(3601, "2h")]
    [InlineData(3600, "60m")]
    [InlineData(7200, "2h")]
    [InlineData(61, "2m")]
    [InlineData(60, "60s")]
    [InlineData(-1, "-1s")]
    public void getTimeStrSimple_rounds_up_to_its_largest_unit(int seconds, string text)
    {
        Assert.Equal(text, CommonUtil.getTimeStrSimple(seconds));
    }

    [Fact]
    public void Without_an_advertising_id_the_user_id_is_made_up_once_stored_and_kept_across_runs()
    {
        string first = CommonUtil.GetUserId();

        // The id is a Unix time in milliseconds, an underscore and five digits.
        Match form = Regex.Match(first, @"^(\d+)_(\d{5})$");
        Assert.True(form.Success, first);
        // The lower bound allows the call to have happened up to five seconds before the check.
        Assert.InRange(long.Parse(form.Groups[1].Value), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        // Both bounds are inclusive, so 99998 is the largest suffix accepted.
        Assert.InRange(int.Parse(form.Groups[2].Value), 10000, 99998);
        Assert.Equal(first, CommonUtil.GetUserId());
        Assert.Equal(first, engine.Host.Settings.GetString("user_id"));
        // Written through at once, so a crash of this run does not lose it.
        Assert.False(engine.Host.Settings.HasPendingChanges);
    }

    [Fact]
    public void An_advertising_id_is_returned_as_reported_and_never_stored_and_the_stored_id_comes_back_without_it()
    {
        // Stored beforehand so the test can tell three outcomes apart: the reported id, this
        // stored one, or a newly made one.
        engine.Host.Settings.SetString("user_id", "1712345678901_48213");
        BridgeHost.Current = BridgeWithAdvertisingId("38400000-8cf0-11bd-b23e-10b96e40000d");

        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", CommonUtil.GetUserId());
        Assert.Equal("1712345678901_48213", engine.Host.Settings.GetString("user_id"));

        // Without the client the lookup falls through to the settings, which must still hold the
        // old id.
        BridgeHost.Current = new DesktopBridgeHost();
        Assert.Equal("1712345678901_48213", CommonUtil.GetUserId());
    }

    /// <summary>
    /// The exception from the client must not reach the caller; a made-up id of the usual form
    /// comes back instead.
    /// </summary>
    [Fact]
    public void A_failing_advertising_id_client_falls_back_silently()
    {
        var host = new DesktopBridgeHost();
        host.Register(new BridgeClassDefinition("com.google.android.gms.ads.identifier.AdvertisingIdClient")
            .StaticMethod("getAdvertisingIdInfo", 1, _ => throw new IOException("Google Play services are not available")));
        BridgeHost.Current = host;

        Assert.Matches(@"^\d+_\d{5}$", CommonUtil.GetUserId());
    }

    [Fact]
    public void ToObjectList_boxes_in_order_and_gives_an_empty_list_for_null()
    {
        var input = new List<int> { 3, 1, 2 };

        Assert.Equal(new object[] { 3, 1, 2 }, CommonUtil.ToObjectList(input));
        Assert.Equal(new[] { 3, 1, 2 }, input);
        Assert.Empty(CommonUtil.ToObjectList(null));
    }

    [Fact]
    public void RandomList_keeps_the_elements_and_leaves_one_element_alone()
    {
        var list = Enumerable.Range(0, 50).ToList();
        CommonUtil.RandomList(list);
        // Sorting the shuffled list recovers 0 to 49 only if no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 50), list.Order());
        // A shuffle may in principle return the starting order, but with 50 elements that is too
        // unlikely to matter.
        Assert.NotEqual(Enumerable.Range(0, 50), list);

        var single = new List<string> { "only" };
        CommonUtil.RandomList(single);
        Assert.Equal(["only"], single);
        // Null and empty lists have nothing to assert beyond the calls returning without an
        // exception.
        CommonUtil.RandomList<int>(null);
        CommonUtil.RandomList(new List<int>());
    }

    /// <summary>
    /// The expected value follows the machine running the test, because the platform reported here
    /// is the editor on any system.
    /// </summary>
    [Fact]
    public void IsWindowsEditor_is_true_only_without_the_player_on_Windows()
    {
        Assert.Equal(OperatingSystem.IsWindows(), CommonUtil.IsWindowsEditor());
        Assert.Equal(RuntimePlatform.Editor, engine.Host.Application.Platform);
    }

    /// <summary>
    /// The first two bytes are the count, low byte first, so 3, 0 means three characters. A count
    /// of 5 with two characters left gives "ab", not an exception, and a count of 0 leaves the
    /// following byte unread.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 0, 0x61, 0x62, 0x63 }, "abc")]
    [InlineData(new byte[] { 0, 0, 0x61 }, "")]
    [InlineData(new byte[] { 5, 0, 0x61, 0x62 }, "ab")]
    // Two characters of three bytes each: the count is of characters, not bytes.
    [InlineData(new byte[] { 2, 0, 0xE5, 0x8A, 0xA0, 0xE8, 0xBD, 0xBD, 0x21 }, "加载")]
    public void ReadStringx_reads_a_count_of_characters_then_the_characters(byte[] data, string text)
    {
        using var reader = new BinaryReader(new MemoryStream(data));

        Assert.Equal(text, reader.ReadStringx());
    }

    [Fact]
    public void ReadStringx_decodes_with_the_reader_s_encoding_and_leaves_the_reader_after_the_string()
    {
        byte[] data = [2, 0, .. Encoding.Unicode.GetBytes("hé"), 0x7F];
        using var reader = new BinaryReader(new MemoryStream(data), Encoding.Unicode);

        Assert.Equal("hé", reader.ReadStringx());
        // Two count bytes and two UTF-16 characters of two bytes each make 6, so the trailing 0x7F
        // is still to be read.
        Assert.Equal(4 + 2, reader.BaseStream.Position);
        // Too few bytes for the count itself do throw, unlike too few characters after it.
        Assert.Throws<EndOfStreamException>(() => new BinaryReader(new MemoryStream([1])).ReadStringx());
    }

    /// <summary>
    /// Builds a bridge whose client reports the given id. The info object carries the id as its
    /// state, which getId hands back. A null argument to getAdvertisingIdInfo gives null, so the id
    /// is seen only by a caller that passes a context.
    /// </summary>
    private static DesktopBridgeHost BridgeWithAdvertisingId(string id)
    {
        var host = new DesktopBridgeHost();
        host.Register(new BridgeClassDefinition("com.google.android.gms.ads.identifier.AdvertisingIdClient")
            .StaticMethod("getAdvertisingIdInfo", 1, args => args[0] == null ? null : new HostObject("com.google.android.gms.ads.identifier.AdvertisingIdClient$Info", id)));
        host.Register(new BridgeClassDefinition("com.google.android.gms.ads.identifier.AdvertisingIdClient$Info")
            .Method("getId", 0, (state, _) => (string)state));
        return host;
    }
}
