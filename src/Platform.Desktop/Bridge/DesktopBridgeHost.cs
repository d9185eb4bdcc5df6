using System.Globalization;
using Engine.Bridge;

namespace Platform.Desktop.Bridge;

/// <summary>
/// The bridge of the desktop player. It answers the locale and time-zone queries from the host:
/// the activity of <see cref="BridgeNames.PlayerClass"/> leads through its resources and
/// configuration to the locale list, and java.util.Locale and java.util.TimeZone give the
/// defaults. The activity has no system services (getSystemService returns null, as Android does
/// for a service it lacks), and every other class is absent.
/// </summary>
public sealed class DesktopBridgeHost : BridgeHost
{
    private const string ActivityClass = "android.app.Activity";
    private const string ResourcesClass = "android.content.res.Resources";
    private const string ConfigurationClass = "android.content.res.Configuration";
    private const string LocaleListClass = "android.os.LocaleList";
    private const string LocaleClass = "java.util.Locale";
    private const string TimeZoneClass = "java.util.TimeZone";

    private readonly object activity = new();
    private volatile string? locale;
    private volatile string? timeZoneId;

    public DesktopBridgeHost()
    {
        Register(new BridgeClassDefinition(BridgeNames.PlayerClass)
            .StaticField(BridgeNames.CurrentActivityField, () => new HostObject(ActivityClass, activity)));
        Register(new BridgeClassDefinition(ActivityClass)
            .Method("getResources", 0, (_, _) => new HostObject(ResourcesClass, activity))
            .Method("getSystemService", 1, (_, _) => null));
        Register(new BridgeClassDefinition(ResourcesClass)
            .Method("getConfiguration", 0, (_, _) => new HostObject(ConfigurationClass, activity)));
        Register(new BridgeClassDefinition(ConfigurationClass)
            .Method("getLocales", 0, (_, _) => new HostObject(LocaleListClass, activity)));
        Register(new BridgeClassDefinition(LocaleListClass)
            .Method("size", 0, (_, _) => 1)
            .Method("get", 1, (_, args) => args[0] is 0
                ? new HostObject(LocaleClass, CurrentLocale())
                : throw new BridgeException($"{LocaleListClass}.get: index {args[0]} is out of range (size 1)")));
        Register(new BridgeClassDefinition(LocaleClass)
            .StaticMethod("getDefault", 0, _ => new HostObject(LocaleClass, CurrentLocale()))
            .Method("getLanguage", 0, (state, _) => ((JavaLocale)state).Language)
            .Method("getCountry", 0, (state, _) => ((JavaLocale)state).Country)
            .Method("toString", 0, (state, _) => ((JavaLocale)state).ToString())
            .Method("toLanguageTag", 0, (state, _) => ((JavaLocale)state).LanguageTag));
        Register(new BridgeClassDefinition(TimeZoneClass)
            .StaticMethod("getDefault", 0, _ => new HostObject(TimeZoneClass, CurrentTimeZoneId()))
            .Method("getID", 0, (state, _) => (string)state));
    }

    /// <summary>
    /// The device locale to report, as language and country (such as "pt_BR" or "zh-TW"); null
    /// (the default) reports the host's: the current culture, or the LC_ALL, LC_MESSAGES or LANG
    /// environment when the culture is the invariant one.
    /// </summary>
    public string? Locale
    {
        get => locale;
        set => locale = value;
    }

    /// <summary>The default time-zone id to report (such as "Asia/Shanghai"); null (the default) reports the host's.</summary>
    public string? TimeZoneId
    {
        get => timeZoneId;
        set => timeZoneId = value;
    }

    /// <summary>
    /// Reads a locale name in the usual spellings ("pt_BR", "pt-BR", "zh_TW.UTF-8", "zh-Hant-TW",
    /// "de_DE@euro", "es-419") into a language in lower case and a country in upper case (empty when
    /// absent). "C", "POSIX" and an empty name read as English.
    /// </summary>
    internal static JavaLocale ParseLocale(string name)
    {
        string core = name.Split('.', '@')[0].Trim();
        if (core.Length == 0 || core is "C" or "POSIX")
        {
            return new JavaLocale("en", "");
        }
        string[] parts = core.Split('_', '-');
        string language = parts[0].ToLowerInvariant();
        string country = parts.Skip(1)
            .FirstOrDefault(p => (p.Length == 2 && p.All(char.IsAsciiLetter)) || (p.Length == 3 && p.All(char.IsAsciiDigit))) ?? "";
        return new JavaLocale(language, country.ToUpperInvariant());
    }

    private JavaLocale CurrentLocale()
    {
        string? chosen = locale;
        if (chosen == null)
        {
            string culture = CultureInfo.CurrentCulture.Name;
            chosen = culture.Length > 0 ? culture : FirstEnvironment("LC_ALL", "LC_MESSAGES", "LANG") ?? "";
        }
        return ParseLocale(chosen);
    }

    private string CurrentTimeZoneId()
    {
        string? chosen = timeZoneId;
        if (chosen != null)
        {
            return chosen;
        }
        string id = TimeZoneInfo.Local.Id;
        // Windows names its zones its own way; report the region/city name as Android would.
        return OperatingSystem.IsWindows() && TimeZoneInfo.TryConvertWindowsIdToIanaId(id, out string? iana) ? iana : id;
    }

    private static string? FirstEnvironment(params string[] names) =>
        names.Select(Environment.GetEnvironmentVariable).FirstOrDefault(v => !string.IsNullOrEmpty(v));
}
