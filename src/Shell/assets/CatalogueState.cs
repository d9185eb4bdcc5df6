namespace Shell.Assets;

/// <summary>The catalogue's lookup tables and content server, behind <see cref="ResManager"/>.</summary>
internal sealed class CatalogueState
{
    public readonly Dictionary<string, string> resourcesPathDict = new(StringComparer.Ordinal);

    public readonly Dictionary<string, string> ABresourcesPathDict = new(StringComparer.Ordinal);

    public string? httpUrl;
}
