namespace Shell.Assets;

/// <summary>The loading service's state behind <see cref="ResManager"/>.</summary>
internal sealed class LoaderState
{
    public readonly List<DownloadItem> withRequest = new();
}
