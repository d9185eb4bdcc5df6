using System.Collections;
using Engine.Assets;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Scenes;
using Shell.Services;

namespace Shell.Assets;

public static partial class ResManager
{
    private static LoaderState Loader => ShellContext.Current.Loader;

    private const int OnDemandLevel = 3;

    private static List<DownloadItem> withRequest => Loader.withRequest;

    /// <summary>
    /// The asset at <paramref name="path"/> (below the resources root, with its extension) from its
    /// bundle, opened with its dependencies if needed, or from the built-in resources when the
    /// catalogue does not list it. Downloads nothing: a bundle not on the device gives null.
    /// </summary>
    public static T? Load<T>(string path) where T : Asset
    {
        if (isAbMode)
        {
            ResItem? item = GetResItemByLoadAB(path);
            if (item != null)
            {
                return item.assetBundle?.Load<T>(GetABResourcesPath(path));
            }
        }
        return LoadBuiltIn<T>(path);
    }

    /// <summary>
    /// Loads the asset once its missing bundles (dependencies first) have been downloaded;
    /// <paramref name="handler"/> receives the asset, or null when a download failed for good. When
    /// nothing is missing the handler runs before this returns. <paramref name="timeout"/> is the
    /// time limit per attempt of the asset's own bundle, in seconds.
    /// </summary>
    public static ResAsyncResult LoadAsync<T>(string path, ResLoadedHandler? handler, int timeout = -1) where T : Asset
    {
        ResItem? main = isAbMode ? resDict.GetValueOrDefault(GetABResourcesPath(path)) : null;
        var missing = new List<ResItem>();
        if (main != null)
        {
            foreach (ResItem dependency in main.depResItemList)
            {
                if (!dependency.abFileExists)
                {
                    missing.Add(dependency);
                }
            }
            if (!main.abFileExists)
            {
                missing.Add(main);
            }
        }

        if (missing.Count == 0)
        {
            T? loaded = main != null ? Load<T>(path) : LoadBuiltIn<T>(path);
            handler?.Invoke(loaded);
            return new ResAsyncResult(null).SetObj(loaded);
        }

        int total = missing.Count;
        int finished = 0;
        bool failed = false;
        var result = new ResAsyncResult(missing);
        result.UpdateProgress();
        for (int i = 0; i < missing.Count; i++)
        {
            ResItem item = missing[i];
            bool isMain = item == main && i == missing.Count - 1;
            Download(item.abUrl, item.abFile, Arrived, isMain ? timeout : -1);
        }
        return result;

        void Arrived(object? obj)
        {
            finished++;
            failed |= obj == null;
            if (finished != total)
            {
                return;
            }
            T? outcome = failed ? null : Load<T>(path);
            result.SetObj(outcome);
            handler?.Invoke(outcome);
        }
    }

    /// <summary>
    /// Queues every bundle the game needs at start (any level but 3) that is not on the device. The
    /// record's <c>obj</c> becomes true once all have arrived, false when any failed for good.
    /// </summary>
    public static ResAsyncResult LoadAbForGame()
    {
        var result = new ResAsyncResult(new List<ResItem>());
        int total = 0;
        int finished = 0;
        bool failed = false;
        foreach (ResItem item in resItemList)
        {
            if (item.level != OnDemandLevel && !item.abFileExists)
            {
                result.resItemList!.Add(item);
                Download(item.abUrl, item.abFile, Arrived, -1);
            }
        }
        total = result.resItemList!.Count;
        result.isLoading = total > 0;
        if (total == 0)
        {
            result.obj = true;
        }
        return result;

        void Arrived(object? obj)
        {
            finished++;
            failed |= obj == null;
            if (finished >= total)
            {
                result.isLoading = false;
                result.obj = !failed;
            }
        }
    }

    /// <summary>
    /// Loads the scene of <paramref name="path"/> (its bundle and direct dependencies opened first):
    /// at once without a handler, otherwise asynchronously, and the handler receives null when done.
    /// </summary>
    public static void LoadScene(string path, ResLoadedHandler? resLoadedHandler)
    {
        if (isAbMode)
        {
            GetResItemByLoadAB(path);
        }
        string sceneName = RESOURCES_PATH + GetResourcesPath(path);
        if (resLoadedHandler != null)
        {
            CoroutineManager.AddCoroutine(LoadSceneWithCallback(sceneName, resLoadedHandler));
            return;
        }
        try
        {
            EngineHost.Current.Scenes.Load(sceneName);
        }
        catch (SceneFormatException e)
        {
            // Like an asynchronous load: the failure goes to the log, not to the caller.
            Log.Error($"Scene '{sceneName}' could not be loaded: {e.Message}");
        }
    }

    /// <summary>Closes the bundle that holds <paramref name="asset"/>, if it is open; its dependencies stay open.</summary>
    public static void UnloadByAsset(string asset, bool unloadAllLoadedObjects)
    {
        ResItem? item = GetResItem(asset);
        if (item?.assetBundle == null)
        {
            return;
        }
        item.assetBundle.Unload(unloadAllLoadedObjects);
        item.assetBundle = null;
    }

    /// <summary>
    /// Recounts a record's bytes: a bundle on the device counts its whole size, one in flight its
    /// share received so far, one between attempts nothing.
    /// </summary>
    public static void UpdateResAsyncResultProgress(ResAsyncResult data)
    {
        if (data.resItemList == null)
        {
            data.bytesLoaded = 1;
            data.bytesTotal = 1;
            data.progress = 1;
            return;
        }
        data.bytesLoaded = 0;
        data.bytesTotal = 0;
        // Only the few entries with a transfer can add a share, so the bundles are matched against those.
        withRequest.Clear();
        foreach (DownloadItem download in downloadItemList)
        {
            if (download.request != null)
            {
                withRequest.Add(download);
            }
        }
        foreach (ResItem item in data.resItemList)
        {
            if (item.abFileExists)
            {
                data.bytesLoaded += item.size;
            }
            else
            {
                foreach (DownloadItem download in withRequest)
                {
                    if (download.url == item.abUrl)
                    {
                        data.bytesLoaded += download.request!.DownloadProgress * item.size;
                    }
                }
            }
            data.bytesTotal += item.size;
        }
        withRequest.Clear();
        data.progress = data.bytesTotal > 0 ? data.bytesLoaded / data.bytesTotal : 0;
    }

    /// <summary>
    /// The catalogue entry of <paramref name="path"/> with its bundle opened, and its direct
    /// dependencies opened first; null when the catalogue does not list the path. An entry whose
    /// bundle cannot be opened is returned without one, and the failure is logged.
    /// </summary>
    internal static ResItem? GetResItemByLoadAB(string path)
    {
        if (!resDict.TryGetValue(GetABResourcesPath(path), out ResItem? item))
        {
            return null;
        }
        if (item.assetBundle != null)
        {
            return item;
        }
        foreach (ResItem dependency in item.depResItemList)
        {
            dependency.assetBundle ??= OpenBundle(dependency);
        }
        item.assetBundle = OpenBundle(item);
        if (item.assetBundle == null)
        {
            Log.Error("assetBundle加载异常:" + item.abFile);
        }
        return item;
    }

    private static AssetBundle? OpenBundle(ResItem item) =>
        item.isPathRefused ? null : AssetBundle.Open(item.abFile);

    private static T? LoadBuiltIn<T>(string path) where T : Asset =>
        EngineHost.Current.Resources.Load<T>(GetResourcesPath(path));

    private static IEnumerator LoadSceneWithCallback(string sceneName, ResLoadedHandler resLoadedHandler)
    {
        yield return EngineHost.Current.Scenes.LoadAsync(sceneName);
        resLoadedHandler(null);
    }
}
