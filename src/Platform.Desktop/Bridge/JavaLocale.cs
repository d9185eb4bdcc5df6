namespace Platform.Desktop.Bridge;

/// <summary>A java.util.Locale of the desktop bridge: a language in lower case and a country in upper case (empty when absent).</summary>
internal sealed record JavaLocale(string Language, string Country)
{
    public string LanguageTag => Country.Length > 0 ? $"{Language}-{Country}" : Language;

    public override string ToString() => Country.Length > 0 ? $"{Language}_{Country}" : Language;
}
