namespace Shell.Assets;

/// <summary>
/// Progress record of one asynchronous load: the bundles it waits for, their bytes on the device
/// (counted when <see cref="UpdateProgress"/> is called), and the outcome once it has finished.
/// </summary>
public sealed class ResAsyncResult
{
    public ResAsyncResult(List<ResItem>? resItemList)
    {
        this.resItemList = resItemList;
        isLoading = resItemList != null;
    }

    public float bytesLoaded;

    public float bytesTotal;

    /// <summary>0 to 1: <see cref="bytesLoaded"/> / <see cref="bytesTotal"/>.</summary>
    public float progress;

    public bool isLoading;

    /// <summary>The loaded asset (or null) of an asset load; true or false (every bundle arrived) of a bundle load.</summary>
    public object? obj;

    /// <summary>The bundles this load had to download, in the order they were queued; null when it finished at once.</summary>
    public List<ResItem>? resItemList;

    /// <summary>Recounts the bytes on the device and in flight.</summary>
    public ResAsyncResult UpdateProgress()
    {
        ResManager.UpdateResAsyncResultProgress(this);
        return this;
    }

    /// <summary>Stores the outcome and ends the load.</summary>
    public ResAsyncResult SetObj(object? obj)
    {
        this.obj = obj;
        isLoading = false;
        return this;
    }
}
