using System.Globalization;
using Engine.Bridge;
using Platform.Desktop.Bridge;

namespace Shell.Tests.Platform;

public class DesktopBridgeHostTests
{
    // The loading screen's way to the device locale: activity → resources → configuration →
    // locale list → first locale; each proxy released in reverse order.
    private static (string Language, string Country) LocaleThroughActivity(BridgeHost host)
    {
        using BridgeClass player = host.FindClass(BridgeNames.PlayerClass);
        using BridgeObject activity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField)!;
        using BridgeObject resources = activity.Call<BridgeObject>("getResources")!;
        using BridgeObject configuration = resources.Call<BridgeObject>("getConfiguration")!;
        using BridgeObject locales = configuration.Call<BridgeObject>("getLocales")!;
        using BridgeObject locale = locales.Call<BridgeObject>("get", 0)!;
        // Both strings are read before the using declarations release the proxies, so the caller
        // gets plain values that do not depend on a live proxy.
        return (locale.Call<string>("getLanguage")!, locale.Call<string>("getCountry")!);
    }

    [Theory]
    [InlineData("pt_BR", "pt", "BR")]
    [InlineData("pt-BR", "pt", "BR")]
    [InlineData("zh_TW.UTF-8", "zh", "TW")]
    [InlineData("zh-Hant-TW", "zh", "TW")]
    [InlineData("zh_CN", "zh", "CN")]
    [InlineData("fil_PH", "fil", "PH")]
    [InlineData("ja", "ja", "")]
    [InlineData("de_DE@euro", "de", "DE")]
    [InlineData("es-419", "es", "419")]
    [InlineData("EN_us", "en", "US")]
    [InlineData("C", "en", "")]
    [InlineData("POSIX", "en", "")]
    public void The_locale_option_is_reported_as_language_and_country(string option, string language, string country)
    {
        var host = new DesktopBridgeHost { Locale = option };
        Assert.Equal((language, country), LocaleThroughActivity(host));

        using BridgeClass localeClass = host.FindClass("java.util.Locale");
        using BridgeObject byDefault = localeClass.CallStatic<BridgeObject>("getDefault")!;
        // The static default must agree with the locale found through the activity, or code would
        // see a different language depending on the way it asks.
        Assert.Equal(language, byDefault.Call<string>("getLanguage"));
        Assert.Equal(country, byDefault.Call<string>("getCountry"));
        // The underscore appears only with a country: "pt_BR", but plain "ja".
        Assert.Equal(country.Length > 0 ? $"{language}_{country}" : language, byDefault.Call<string>("toString"));
    }

    [Theory]
    [InlineData("fr-CA", "fr", "CA")]
    [InlineData("ru-RU", "ru", "RU")]
    [InlineData("zh-Hans-CN", "zh", "CN")]
    public void Without_an_option_the_current_culture_is_reported(string culture, string language, string country)
    {
        // The culture is restored in the finally block even when the assertion throws, so later
        // code on this thread does not run under the test's culture.
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            // The host is made without a Locale, and only after the culture is set. "zh-Hans-CN"
            // shows that the script is dropped here as well.
            Assert.Equal((language, country), LocaleThroughActivity(new DesktopBridgeHost()));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_option_can_change_while_running()
    {
        var host = new DesktopBridgeHost { Locale = "ru_RU" };
        Assert.Equal(("ru", "RU"), LocaleThroughActivity(host));
        // The same host has already answered once, so an answer kept from the first walk would
        // fail the next check.
        host.Locale = "id_ID";
        Assert.Equal(("id", "ID"), LocaleThroughActivity(host));
    }

    [Fact]
    public void The_default_time_zone_is_the_hosts_unless_set()
    {
        var host = new DesktopBridgeHost();
        // Windows names its zones in its own way, for example "China Standard Time", while Java
        // code expects IANA names such as "Asia/Shanghai". The local id is used as it stands on
        // other systems, or if no IANA name is known for it.
        string expected = OperatingSystem.IsWindows() && TimeZoneInfo.TryConvertWindowsIdToIanaId(TimeZoneInfo.Local.Id, out string? iana)
            ? iana
            : TimeZoneInfo.Local.Id;
        Assert.Equal(expected, DefaultTimeZoneId(host));

        // Set after the first answer, so the host has to look at the property again on the next
        // call.
        host.TimeZoneId = "Asia/Shanghai";
        Assert.Equal("Asia/Shanghai", DefaultTimeZoneId(host));
    }

    private static string? DefaultTimeZoneId(BridgeHost host)
    {
        using BridgeClass timeZone = host.FindClass("java.util.TimeZone");
        using BridgeObject zone = timeZone.CallStatic<BridgeObject>("getDefault")!;
        return zone.Call<string>("getID");
    }

    [Fact]
    public void The_activity_has_no_vibrator_service()
    {
        var host = new DesktopBridgeHost();
        using BridgeClass player = host.FindClass(BridgeNames.PlayerClass);
        using BridgeObject activity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField)!;
        // A service that is not there gives null, as on a device, and not the exception that an
        // unknown class gives.
        Assert.Null(activity.Call<BridgeObject>("getSystemService", "vibrator"));
    }

    [Theory]
    [InlineData("com.google.android.gms.ads.identifier.AdvertisingIdClient")]
    [InlineData("android.os.Vibrator")]
    [InlineData("java.lang.System")]
    public void Classes_without_a_desktop_meaning_are_absent(string name)
    {
        var host = new DesktopBridgeHost();
        var error = Assert.Throws<BridgeException>(() => host.FindClass(name));
        Assert.Contains(name, error.Message, StringComparison.Ordinal);
        // HasClass lets a caller find out beforehand what FindClass would report by throwing.
        Assert.False(host.HasClass(name));
    }

    [Fact]
    public void Asking_past_the_locale_list_is_a_bridge_error()
    {
        var host = new DesktopBridgeHost { Locale = "en_US" };
        using BridgeClass player = host.FindClass(BridgeNames.PlayerClass);
        using BridgeObject activity = player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField)!;
        using BridgeObject locales = activity.Call<BridgeObject>("getResources")!
            .Call<BridgeObject>("getConfiguration")!.Call<BridgeObject>("getLocales")!;
        // The list holds one locale, so index 0 is the only valid one and 1 is the first past the
        // end. That must surface as a BridgeException, the type callers of the bridge catch.
        Assert.Equal(1, locales.Call<int>("size"));
        Assert.Throws<BridgeException>(() => locales.Call<BridgeObject>("get", 1));
    }

    [Fact]
    public void A_desktop_host_set_as_current_is_the_one_game_code_reaches()
    {
        // Current is shared by the whole process, so it is put back in the finally block even if
        // the lookup fails.
        BridgeHost previous = BridgeHost.Current;
        BridgeHost.Current = new DesktopBridgeHost();
        try
        {
            using BridgeClass player = BridgeClass.Find(BridgeNames.PlayerClass);
            // BridgeClass.Find takes no host and goes through BridgeHost.Current, which is the
            // route this test covers.
            Assert.Equal(BridgeNames.PlayerClass, player.Name);
        }
        finally
        {
            BridgeHost.Current = previous;
        }
    }
}
