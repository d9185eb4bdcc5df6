namespace Shell.Assets;

/// <summary>The download queue behind <see cref="ResManager"/>.</summary>
internal sealed class DownloadQueueState
{
    public readonly List<DownloadItem> downloadItemList = new();

    public readonly TransferSlots slots = new(ResManager.maxDownload);

    public long nextOrder;

    public readonly Dictionary<string, ResItem> resItemByUrl = new(StringComparer.Ordinal);

    public readonly Dictionary<string, ResItem> resItemByFile = new(StringComparer.Ordinal);
}
