using System.Globalization;
using Engine.Bridge;

namespace Shell.Boot;

/// <summary>The device's language-and-country code and time-zone name, asked of the system through the bridge.</summary>
public static class DeviceUtils
{
    internal const string FallbackCountryCode = "en_us";

    /// <summary>
    /// The device's first locale as language + "_" + country in lower case ("pt_br"); every Chinese
    /// variant but "zh_cn" becomes "zh_xx". "en_us" when the system cannot be asked.
    /// </summary>
    public static string GetCountryCode()
    {
        try
        {
            using BridgeClass player = BridgeClass.Find(BridgeNames.PlayerClass);
            using BridgeObject activity = Required(player.GetStatic<BridgeObject>(BridgeNames.CurrentActivityField), "activity");
            using BridgeObject resources = Required(activity.Call<BridgeObject>("getResources"), "resources");
            using BridgeObject configuration = Required(resources.Call<BridgeObject>("getConfiguration"), "configuration");
            using BridgeObject locales = Required(configuration.Call<BridgeObject>("getLocales"), "locale list");
            using BridgeObject locale = Required(locales.Call<BridgeObject>("get", 0), "locale");
            string code = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", locale.Call<string>("getLanguage"), locale.Call<string>("getCountry"))
                .ToLowerInvariant();
            return NormaliseCountryCode(code);
        }
        catch (Exception e) when (e is BridgeException or InvalidOperationException)
        {
            return FallbackCountryCode;
        }
    }

    /// <summary>The id of the system's default time zone, such as "Europe/Berlin"; "" when the system cannot be asked.</summary>
    public static string GetTimezoneName()
    {
        try
        {
            using BridgeClass timeZone = BridgeClass.Find("java.util.TimeZone");
            using BridgeObject zone = Required(timeZone.CallStatic<BridgeObject>("getDefault"), "default time zone");
            return zone.Call<string>("getID") ?? "";
        }
        catch (Exception e) when (e is BridgeException or InvalidOperationException)
        {
            return "";
        }
    }

    internal static string NormaliseCountryCode(string code)
    {
        if (code.StartsWith("zh_", StringComparison.Ordinal) || code.StartsWith("zh-", StringComparison.Ordinal))
        {
            return code == "zh_cn" ? code : "zh_xx";
        }
        return code;
    }

    private static BridgeObject Required(BridgeObject? value, string what) =>
        value ?? throw new InvalidOperationException($"The system gave no {what}");
}
