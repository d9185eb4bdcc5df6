using System.Collections;
using Engine.Assets;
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

    private static readonly TransferSlots slots = new(maxDownload);

    private static long nextOrder;

    // First catalogue entry per download URL and per local file, for linking queue entries and
    // marking stored bundles without walking the catalogue.
    private static readonly Dictionary<string, ResItem> resItemByUrl = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, ResItem> resItemByFile = new(StringComparer.Ordinal);

    /// <summary>Transfers running right now (at most <see cref="maxDownload"/>).</summary>
    internal static int TransfersRunning => slots.Running;

    /// <summary>Starts the download pump on the scheduler; it runs once per frame for the life of the process.</summary>
    public static void Init() => CoroutineManager.AddCoroutine(DownloadPump());

    /// <summary>
    /// Asks for <paramref name="url"/> to be stored at <paramref name="file"/> (or nowhere when null)
    /// and for <paramref name="handler"/> to receive the finished request, or null on failure. Callers
    /// of a queued URL share its transfer. Never blocks and never throws for what it is given; the
    /// handler runs later, from the pump. A null URL, or a target that the data folder cannot hold,
    /// fails for good at the next pump with an error line. <paramref name="timeout"/> is the time
    /// limit per attempt in seconds; 0 or less means 15 s.
    /// </summary>
    public static void Download(string? url, string? file, ResLoadedHandler? handler, int timeout = -1)
    {
        string key = file ?? "";
        string? refusal = url == null ? "no URL was given"
            : IsStorableTarget(key) ? null
            : $"the target {key} lies outside the data folder";
        DownloadItem item;
        if (refusal != null)
        {
            // Never joined and linked to no bundle: the refused call fails on its own without
            // touching other callers of the URL or the state of a bundle that is on the device.
            Log.Error($"Download refused: {refusal} (for {url ?? "null"})");
            item = new DownloadItem(url ?? "", nextOrder++, refusal) { timeout = timeout };
            downloadItemList.Add(item);
        }
        else
        {
            item = downloadItemList.Find(d => d.url == url && !d.isAbort && !d.isRefused)
                ?? AddItem(new DownloadItem(url!, nextOrder++) { timeout = timeout });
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
    /// attempts remain. An entry waiting for its next attempt (or for a free slot) is left queued
    /// as it is.
    /// </summary>
    public static void AbortDownloadByResItem(ResItem resItem)
    {
        DownloadItem? item = downloadItemList.Find(d => d.resItem == resItem);
        if (item?.request == null || !item.request.IsSent || item.request.IsDone)
        {
            return;
        }
        item.isAbort = true;
        item.request.Cancel();
    }

    /// <summary>True when a download may store a body at <paramref name="file"/> ("" stores nothing).</summary>
    internal static bool IsStorableTarget(string file)
    {
        if (file.Length == 0)
        {
            return true;
        }
        ResItem? bundle = FindResItemByFile(file);
        return (bundle == null || !bundle.isPathRefused)
            && PathGuard.IsInside(EngineHost.Current.Application.PersistentDataPath, file);
    }

    internal static ResItem? FindResItemByUrl(string url) => resItemByUrl.GetValueOrDefault(url);

    internal static ResItem? FindResItemByFile(string file) => resItemByFile.GetValueOrDefault(file);

    private static DownloadItem AddItem(DownloadItem item)
    {
        downloadItemList.Add(item);
        return item;
    }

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
        slots.Clear();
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

    /// <summary>
    /// Delivers what has finished, then gives every waiting entry its next attempt; the slots start
    /// at most five at once, and each freed slot the next one at once.
    /// </summary>
    private static void PumpOnce()
    {
        int count = downloadItemList.Count;
        for (int i = 0; i < count; i++)
        {
            DownloadItem item = downloadItemList[i];
            if (item.isRefused)
            {
                item.lastError = item.refusal;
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
                if (item.resItem != null)
                {
                    item.resItem.downloadProgress = request.DownloadProgress;
                }
                continue;
            }
            string? failure = AttemptFailure(item, request);
            if (failure != null)
            {
                item.errorCount++;
                item.lastError = failure;
                if (item.errorCount < maxRetryNum)
                {
                    Log.Warning($"Download attempt {item.errorCount} of {maxRetryNum} failed: {item.url}: {failure}");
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
        foreach (DownloadItem item in downloadItemList)
        {
            if (item.request != null || item.isRefused)
            {
                continue;
            }
            var request = WebRequest.Get(item.url);
            request.TimeoutSeconds = item.timeout >= 1 ? item.timeout : DefaultTimeoutSeconds;
            item.request = request;
            slots.Add(request, item.order);
        }
    }

    /// <summary>
    /// Why a finished attempt failed, or null when it succeeded: anything but a whole body fails
    /// (a body that could not be decoded too), and a bundle's body must have the manifest's size
    /// and open as a bundle.
    /// </summary>
    private static string? AttemptFailure(DownloadItem item, WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            return $"{request.Result}: {request.Error}";
        }
        ResItem? bundle = item.resItem;
        if (bundle == null)
        {
            return null;
        }
        byte[] data = request.Data;
        if (data.Length != bundle.size)
        {
            return $"the body is {data.Length} bytes, the manifest says {bundle.size}";
        }
        string? broken = AssetBundle.Check(data);
        return broken == null ? null : "the body is not a bundle: " + broken;
    }

    /// <summary>
    /// Takes the entry out of the queue before its callbacks run, so a callback that asks for the
    /// same URL again gets an entry of its own, then delivers the outcome and releases the entry.
    /// </summary>
    private static void Finish(int index, DownloadItem item, bool success)
    {
        downloadItemList.RemoveAt(index);
        if (!success)
        {
            Log.Error(item.isRefused
                ? $"Download failed for good: {item.url}: {item.lastError}"
                : $"Download failed for good after {maxRetryNum} attempts: {item.url}: {item.lastError}");
        }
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
