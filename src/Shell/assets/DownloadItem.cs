using Engine.Diagnostics;
using Engine.Networking;

namespace Shell.Assets;

/// <summary>
/// One URL of the download queue: the files its body goes to, the callbacks of every caller that
/// asked for it, and the state of its current attempt.
/// </summary>
public sealed class DownloadItem
{
    internal DownloadItem(string url, long order)
    {
        this.url = url;
        this.order = order;
        resItem = ResManager.FindResItemByUrl(url);
        if (resItem != null)
        {
            resItem.isDownloadError = false;
        }
    }

    /// <summary>An entry that fails at the next pump without a transfer, linked to no bundle.</summary>
    internal DownloadItem(string url, long order, string refusal)
    {
        this.url = url;
        this.order = order;
        this.refusal = refusal;
    }

    public string url;

    /// <summary>Target file to the callbacks of the callers that named it; "" stores nothing.</summary>
    public OrderedDictionary<string, List<ResLoadedHandler>> fileHandlerDict = new(StringComparer.Ordinal);

    /// <summary>The transfer of the current attempt; null while waiting for the first or next attempt.</summary>
    public WebRequest? request;

    public int errorCount;

    public ResItem? resItem;

    /// <summary>Seconds per attempt; 0 or less means the queue's default.</summary>
    public int timeout = -1;

    /// <summary>Set once the transfer has been cancelled; later requests for the URL get an entry of their own.</summary>
    public bool isAbort;

    /// <summary>Why the entry fails without a transfer (a refused URL or target); null for a real download.</summary>
    internal readonly string? refusal;

    /// <summary>Place in the queue's order of creation: waiting transfers start lowest first.</summary>
    internal readonly long order;

    /// <summary>Why the last attempt failed, for the line that reports a download failed for good.</summary>
    internal string? lastError;

    internal bool isRefused => refusal != null;

    /// <summary>
    /// Stores the body at every target file (on success) and hands the outcome to every callback,
    /// file by file in the order they were asked for. A file that cannot be stored turns the outcome
    /// into a failure for its own callbacks and every later file, and marks the linked bundle's
    /// download as failed; a callback that throws is logged, the others are still called, and the
    /// bundle's state stays what the transfer made it.
    /// </summary>
    internal void ExecuteHandler(bool success)
    {
        WebRequest? delivered = success ? request : null;
        foreach ((string file, List<ResLoadedHandler> handlers) in fileHandlerDict)
        {
            if (delivered != null && file.Length != 0 && !Store(file, delivered.Data))
            {
                delivered = null;
                MarkFailed();
            }
            foreach (ResLoadedHandler handler in handlers)
            {
                try
                {
                    handler(delivered);
                }
                catch (Exception e)
                {
                    Log.Error($"Download callback for {url} failed: {e}");
                }
            }
        }
    }

    /// <summary>Drops every callback and the catalogue link.</summary>
    internal void Release()
    {
        resItem = null;
        foreach (List<ResLoadedHandler> handlers in fileHandlerDict.Values)
        {
            handlers.Clear();
        }
        fileHandlerDict.Clear();
    }

    private void MarkFailed()
    {
        if (resItem != null)
        {
            resItem.isDownloadError = true;
        }
    }

    /// <summary>
    /// Writes the body beside the target and renames it over the target, so a process killed
    /// mid-write leaves only a ".tmp" file, which the data-folder scan ignores.
    /// </summary>
    private bool Store(string file, byte[] data)
    {
        string temporary = file + ".tmp";
        try
        {
            string? folder = Path.GetDirectoryName(file);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
            File.WriteAllBytes(temporary, data);
            File.Move(temporary, file, overwrite: true);
        }
        catch (Exception e)
        {
            Log.Error($"Download of {url} could not be stored at {file}: {e.Message}");
            TryDelete(temporary);
            return false;
        }
        if (file.EndsWith(".ab", StringComparison.Ordinal))
        {
            ResItem? stored = ResManager.FindResItemByFile(file);
            if (stored != null)
            {
                stored.abFileExists = true;
            }
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Left behind, a ".tmp" file is ignored by the scan and replaced by the next attempt.
        }
    }
}
