namespace Shell.Platform;

/// <summary>
/// What every ad object of the ad network has: its paid event (one per impression that earned money),
/// its response information and its end. The network may raise the events on any thread; the shell
/// hands them to the main thread (<see cref="MainThreadHandoff"/>).
/// </summary>
public interface IPaidAd
{
    event Action<AdValue>? OnAdPaid;

    /// <summary>The response the ad came from; null once it has been destroyed.</summary>
    ResponseInfo? GetResponseInfo();

    /// <summary>Takes the ad off the screen for good and frees it; later calls do nothing.</summary>
    void Destroy();
}
