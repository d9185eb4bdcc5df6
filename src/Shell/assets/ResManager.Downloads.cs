using System.Collections;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Networking;
using Shell.Services;

namespace Shell.Assets;

public static partial class ResManager
{
    /// <summary>Attempts per download, the first one included.</summary>
    public const int maxRetryNum = 3;

    /// <summary>Transfers in flight at most.</summary>
    public const int maxDownload = 5;

    private const int DefaultTimeoutSeconds = 15;

    /// <summary>The download queue, in the order the URLs were first asked for.</summary>
    internal static readonly List<DownloadItem> downloadItemList = new();

    // First catalogue entry per download URL and per local file, for linking queue entries and
    // marking stored bundles without walking the catalogue.
    private static readonly Dictionary<string, ResItem> resItemByUrl = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ResItem> resItemByFile = new(StringComparer.Ordinal);

    /// <summary>Starts the download pump on the scheduler; it runs once per frame for the life of the process.</summary>
    public static void Init() => CoroutineManager.AddCoroutine(DownloadPump());

    /// <summary>
    /// Asks for <paramref name="url"/> to be stored at <paramref name="file"/> (or nowhere when null)
    /// and for <paramref name="handler"/> to receive the finished request, or null on failure. Callers
    /// of a queued URL share its transfer. Never blocks; the handler runs later, from the pump.
    /// <paramref name="timeout"/> is the time limit per attempt in seconds; 0 or less means 15 s.
    /// </summary>
    public static void Download(string url, string? file, ResLoadedHandler? handler, int timeout = -1)
    {
        string key = file ?? "";
        DownloadItem? item;
        if (key.Length != 0 && !PathGuard.IsInside(EngineHost.Current.Application.PersistentDataPath, key))
        {
            // Never joined: the refused target fails on its own without touching other callers.
            Log.Error($"Download target refused, it lies outside the data folder: {key} (for {url})");
            item = new DownloadItem(url) { timeout = timeout, isRefused = true };
            downloadItemList.Add(item);
        }
        else
        {
            item = downloadItemList.Find(d => d.url == url);
            if (item == null || item.isAbort || item.isRefused)
            {
                item = new DownloadItem(url) { timeout = timeout };
                downloadItemList.Add(item);
            }
        }
        if (!item.fileHandlerDict.TryGetValue(key, out List<ResLoadedHandler>? handlers))
        {
            handlers = new List<ResLoadedHandler>();
            item.fileHandlerDict.Add(key, handlers);
        }
        if (handler != null)
        {
            handlers.Add(handler);
        }
    }

    public static void DownloadResItem(ResItem resItem, ResLoadedHandler handler) =>
        Download(resItem.abUrl, resItem.abFile, handler, -1);

    /// <summary>
    /// Cancels the bundle's transfer in flight; the attempt counts as failed and is retried while
    /// attempts remain. An entry waiting for its next attempt is left queued as it is.
    /// </summary>
    public static void AbortDownloadByResItem(ResItem resItem)
    {
        DownloadItem? item = downloadItemList.Find(d => d.resItem == resItem);
        if (item?.request == null || item.request.IsDone)
        {
            return;
        }
        item.isAbort = true;
        item.request.Cancel();
    }

    internal static ResItem? FindResItemByUrl(string url) => resItemByUrl.GetValueOrDefault(url);

    internal static ResItem? FindResItemByFile(string file) => resItemByFile.GetValueOrDefault(file);

    private static void IndexDownloadTargets(List<ResItem> items)
    {
        resItemByUrl.Clear();
        resItemByFile.Clear();
        foreach (ResItem item in items)
        {
            resItemByUrl.TryAdd(item.abUrl, item);
            resItemByFile.TryAdd(item.abFile, item);
        }
    }

    private static void ResetQueue()
    {
        foreach (DownloadItem item in downloadItemList)
        {
            item.request?.Dispose();
        }
        downloadItemList.Clear();
        resItemByUrl.Clear();
        resItemByFile.Clear();
    }

    private static IEnumerator DownloadPump()
    {
        while (true)
        {
            try
            {
                PumpOnce();
            }
            catch (Exception e)
            {
                // The queue serves the whole process: whatever went wrong, it goes on next frame.
                Log.Error($"Download queue run failed: {e}");
            }
            yield return null;
        }
    }

    private static void PumpOnce()
    {
        int inFlight = 0;
        int count = downloadItemList.Count;
        for (int i = 0; i < count; i++)
        {
            DownloadItem item = downloadItemList[i];
            if (item.isRefused)
            {
                Finish(i, item, false);
                i--;
                count--;
                continue;
            }
            WebRequest? request = item.request;
            if (request == null)
            {
                continue;
            }
            if (!request.IsDone)
            {
                inFlight++;
                if (item.resItem != null)
                {
                    item.resItem.downloadProgress = request.DownloadProgress;
                }
                continue;
            }
            // A body that could not be decoded is no body: it fails like a broken connection.
            if (request.Result != WebRequestResult.Success)
            {
                item.errorCount++;
                if (item.errorCount < maxRetryNum)
                {
                    item.request = null;
                    request.Dispose();
                    continue;
                }
                Finish(i, item, false);
            }
            else
            {
                Finish(i, item, true);
            }
            i--;
            count--;
        }
        if (inFlight >= maxDownload)
        {
            return;
        }
        foreach (DownloadItem item in downloadItemList)
        {
            if (item.request != null || item.isRefused)
            {
                continue;
            }
            var request = WebRequest.Get(item.url);
            request.TimeoutSeconds = item.timeout >= 1 ? item.timeout : DefaultTimeoutSeconds;
            item.request = request.Send();
            if (++inFlight >= maxDownload)
            {
                break;
            }
        }
    }

    /// <summary>
    /// Takes the entry out of the queue before its callbacks run, so a callback that asks for the
    /// same URL again gets an entry of its own, then delivers the outcome and releases the entry.
    /// </summary>
    private static void Finish(int index, DownloadItem item, bool success)
    {
        downloadItemList.RemoveAt(index);
        if (item.resItem != null)
        {
            item.resItem.isDownloadError = !success;
        }
        item.ExecuteHandler(success);
        item.Release();
        if (!success)
        {
            item.request?.Dispose();
        }
    }
}
