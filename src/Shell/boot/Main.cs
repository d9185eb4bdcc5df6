using System.Collections;
using System.Reflection;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Networking;
using Engine.Scenes;
using Shell.Ads;
using Shell.Assets;
using Shell.Platform;
using Shell.ScriptHost;
using Shell.Services;

namespace Shell.Boot;

/// <summary>
/// The boot driver on the boot object of the start scene. It makes sure the application begins in
/// the start scene, starts the SDKs, reads the server list, asks the content servers for the current
/// content version, fetches that version's manifest, builds the bundle catalogue and waits for the
/// loading screen to bring the start bundles onto the device, then hands over to the game logic
/// through the script host. Then it removes itself; the boot object and its scheduler stay for the
/// life of the process.
/// </summary>
public sealed class Main : Behaviour
{
    public static string startSceneName = "LoadingScene";

    public static string startupFunc = "MainManager.Init";

    /// <summary>Never written by the shell; the game logic's own.</summary>
    public static string? zone;

    /// <summary>The device's language-and-country code, stored by the loading screen.</summary>
    public static string? lang_country;

    public static EnumPLATFORM platform = EnumPLATFORM.editor;

    public Loading? loading;

    public string? httpUrl;

    public List<string> httpUrlList = new();

    public string? version;

    public bool versionInside;

    public string? server;

    public string[]? manifestLineAry;

    public List<string>? streamingAssetsFileList;

    internal const string TimeoutWarning = "加载manifest_version文件超时，放弃加载，使用包里的版本";

    private static BootState Boot => ShellContext.Current.Boot;

    /// <summary>The version built into the package, kept for falling back to it.</summary>
    private string? builtInVersion;

    // The first 100-nanosecond tick of 1970-01-01 00:00:00 UTC.
    private const long UnixEpochTicks = 621_355_968_000_000_000;

    /// <summary>Why the boot stopped, when it could not go on (a broken package); null while it runs or after it ended well.</summary>
    public static string? BootError { get => Boot.bootError; private set => Boot.bootError = value; }

    /// <summary>True once the boot has handed over (or taken the development path).</summary>
    public static bool BootFinished { get => Boot.bootFinished; private set => Boot.bootFinished = value; }

    /// <summary>The random seed of a local time: its digits read hhmmssmmm.</summary>
    internal static int RandomSeed(DateTime local) =>
        local.Millisecond + local.Second * 1_000 + local.Minute * 100_000 + local.Hour * 10_000_000;

    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC.</summary>
    public static long GetCurrentTime() => (DateTime.UtcNow.Ticks - UnixEpochTicks) / 10_000_000;

    protected override void OnStart()
    {
        Log.Info("------start------");
        GameRandom.InitState(RandomSeed(DateTime.Now));
        Init();
        TimeManager.Init();
        Sdks.ProductAnalytics.NewDesignEvent("EnterProgress:" + "Loading");
        loading = SceneObject.Find("Loading")?.GetComponent<Loading>();
        StartRoutine(Run());
    }

    /// <summary>Frame rate, screen sleep, background music and the SDK starts; none of the starts is awaited.</summary>
    public void Init()
    {
        ApplicationInfo app = SceneObject.Host.Application;
        app.TargetFrameRate = 60;
        app.SleepTimeout = ApplicationInfo.NeverSleep;

        SceneObject? bgm = SceneObject.Find("BgmAudioSource");
        if (bgm == null)
        {
            Log.Warning("The start scene has no \"BgmAudioSource\"; the background music stays as it is");
        }
        else
        {
            AudioSource? source = bgm.GetComponent<AudioSource>();
            if (source != null)
            {
                source.Volume = SceneObject.Host.Settings.GetInt("SETTING_BGMUSIC", 1) == 1 ? 1f : 0f;
            }
            bgm.KeepAcrossSceneLoads();
        }

        IProductAnalytics analytics = Sdks.ProductAnalytics;
        SceneObject.Find(analytics.SettingsObjectName)?.KeepAcrossSceneLoads();
        analytics.Initialize();

        MobAdsManager.Init(GetComponent<CoroutineManager>()
            ?? throw new InvalidOperationException("The boot object has no scheduler component"));

        Sdks.Social.Init(OnSocialInitComplete);

        IAppPlatformSdk appPlatform = Sdks.AppPlatform;
        appPlatform.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            // May run on another thread: it only logs and asks the SDK for its default instance.
            if (task.IsFaulted || task.IsCanceled)
            {
                Log.Error($"Could not resolve all app-platform dependencies: {task.Exception?.GetBaseException().Message ?? "cancelled"}");
                return;
            }
            DependencyStatus status = task.Result;
            Log.Info($"App-platform dependency status: {status}");
            if (status != DependencyStatus.Available)
            {
                Log.Error($"Could not resolve all app-platform dependencies: {status}");
                return;
            }
            AppPlatformApp defaultApp = appPlatform.GetDefaultInstance();
            Log.Info($"App-platform default app: {defaultApp.Name}");
        }, TaskScheduler.Default);

        Log.Info("Initialising the attribution SDK");
        var config = new AttributionConfig("", "", app.Identifier, Sdks.AttributionAppId);
        Sdks.Attribution.Init(config, result =>
            Log.Info($"Attribution SDK initialised: success={result.Success} code={result.Code} message={result.Message}"));
    }

    /// <summary>The boot routine; it ends once the game logic's start function has returned.</summary>
    public IEnumerator Run()
    {
        ResManager.Init();
        SceneObject.KeepAcrossSceneLoads();
        platform = EnumPLATFORM.android;
        yield return InitHttp();

        if (httpUrlList.Count == 0)
        {
            RunDll();
            SceneObject.RemoveComponent(this);
            yield break;
        }
        // The game logic will run in the interpreter: its compilation overlaps the downloads.
        ScriptHostManager.Prepare();
        yield return DownloadVersionFile();
        if (BootError != null)
        {
            yield break;
        }

        yield return DownloadManifestFile();
        if (BootError != null)
        {
            yield break;
        }

        string? fault = PrepareCatalogue();
        if (fault != null && !versionInside)
        {
            // A server's broken manifest is a failed network step: the package's own content serves.
            Log.Error($"The downloaded manifest of version {version} does not parse: {fault}");
            FallBackToBuiltIn($"the manifest of version {version} from {httpUrl} does not parse");
            yield return DownloadManifestFile();
            if (BootError != null)
            {
                yield break;
            }
            fault = PrepareCatalogue();
        }
        if (fault != null)
        {
            StopBoot($"the package's manifest of version {version} does not parse: {fault}");
            yield break;
        }
        Loading live = SceneObject.Host.Scenes.FindComponent<Loading>()
            ?? throw new InvalidOperationException("The start scene has no loading screen");
        yield return live.Run();

        Log.Info("Every start bundle is on the device: handing over to the game logic");
        if (!HandOver())
        {
            yield break;
        }
        BootFinished = true;
        SceneObject.RemoveComponent(this);
    }

    /// <summary>Runs the game logic's start function in the script host; false, with the error logged, when it could not.</summary>
    private bool HandOver()
    {
        try
        {
            ScriptHostManager.Init(startupFunc);
            Log.Info($"Boot finished: the game logic's {startupFunc} has returned");
            return true;
        }
        catch (StartFunctionException e)
        {
            // The screen stays on what the game logic drew before it failed.
            BootError = e.Message;
            Log.Error("The boot cannot go on: " + e.Message);
        }
        catch (Exception e)
        {
            StopBoot(e is ScriptHostException ? e.Message : $"the script host failed: {e}");
        }
        return false;
    }

    /// <summary>
    /// The development path: calls the start function of the game logic built into the program,
    /// found by class and method name among the registered assemblies.
    /// </summary>
    public void RunDll()
    {
        int dot = startupFunc.LastIndexOf('.');
        string className = dot < 0 ? startupFunc : startupFunc[..dot];
        string methodName = dot < 0 ? "" : startupFunc[(dot + 1)..];
        MethodInfo? start = FindBuiltInStart(className, methodName);
        if (start == null)
        {
            StopBoot($"no content server is configured and no built-in game logic has a class {className} with a static {methodName}()");
            return;
        }
        Log.Info($"No content server configured: starting the built-in game logic {startupFunc}");
        try
        {
            start.Invoke(null, null);
            BootFinished = true;
        }
        catch (TargetInvocationException e)
        {
            StopBoot($"the built-in game logic's {startupFunc} failed: {e.InnerException}");
        }
    }

    /// <summary>
    /// Fetches one URL through the download queue and does not give up: after a failure it shows the
    /// retry prompt and, on the tap, fetches the same URL again. The handler runs once, after the
    /// first success, with the finished request; the body is already stored at <paramref name="file"/>.
    /// </summary>
    public IEnumerator Download(string url, string? file, ResLoadedHandler? handler)
    {
        object? received = null;
        bool finished = false;
        void OnDone(object? obj)
        {
            received = obj;
            finished = true;
        }
        ResManager.Download(url, file, OnDone, -1);
        while (true)
        {
            while (!finished)
            {
                yield return null;
            }
            if (received != null)
            {
                handler?.Invoke(received);
                yield break;
            }
            yield return loading!.ShowRetry("download of " + url);
            finished = false;
            ResManager.Download(url, file, OnDone, -1);
        }
    }

    /// <summary>Reads "http.dat": the content servers and the files that ship in the package.</summary>
    public IEnumerator InitHttp()
    {
        var data = new StreamingAssetsData("http.dat");
        yield return data.Get();
        if (data.text == null)
        {
            yield break;
        }
        ServerList list = BootFiles.ParseServerList(data.text);
        streamingAssetsFileList = list.FileList;
        httpUrlList.AddRange(list.HttpUrls);
        if (httpUrlList.Count > 0)
        {
            httpUrl = httpUrlList[0];
        }
    }

    /// <summary>
    /// Asks every content server in parallel for the current version; the first good answer in
    /// server order wins. Without an answer the version built into the package is kept: after the
    /// time limit in a release build, after the user's retry taps in a development build.
    /// </summary>
    public IEnumerator DownloadVersionFile()
    {
        string appVersion = SceneObject.Host.Application.Version;
        IProductAnalytics analytics = Sdks.ProductAnalytics;
        analytics.NewDesignEvent("LoadVersion:Start:" + appVersion);
        var data = new StreamingAssetsData("manifest_version.dat");
        yield return data.Get();
        if (data.text == null)
        {
            StopBoot("the package file \"manifest_version.dat\" could not be read");
            yield break;
        }

        version = data.text.Trim();
        if (BootFiles.VersionFault(version) is string broken)
        {
            StopBoot($"the package file \"manifest_version.dat\" holds no valid content version: {broken}");
            yield break;
        }
        builtInVersion = version;
        versionInside = true;
        server = BootFiles.DefaultServerName;
        int timeout = 2;
        bool isDev = false;
        if (!CommonUtil.IsReleaseApk())
        {
            isDev = true;
            timeout = int.MaxValue;
        }
        long startTime = GetCurrentTime();
        List<WebRequest> versionRequestList = SendVersionRequest();
        yield return null;

        while (true)
        {
            for (int i = 0; i < versionRequestList.Count;)
            {
                WebRequest request = versionRequestList[i];
                if (!request.IsDone)
                {
                    i++;
                    continue;
                }
                versionRequestList.RemoveAt(i);
                string? failure = VersionAnswerFault(request, out VersionFile? answer);
                request.Dispose();
                if (failure == null)
                {
                    AcceptVersionFile(answer!, BootFiles.BaseUrlOf(request.Url), appVersion);
                    break;
                }
                Log.Warning($"Version check: {BootFiles.BaseUrlOf(request.Url)} failed: {failure}");
            }

            if (versionRequestList.Count > 0 && versionInside)
            {
                if (GetCurrentTime() - startTime <= timeout)
                {
                    yield return null;
                    continue;
                }
                Log.Warning(TimeoutWarning);
                analytics.NewDesignEvent("LoadVersion:DownLoadFail:" + appVersion);
            }
            // The answers still outstanding are ignored.
            foreach (WebRequest late in versionRequestList)
            {
                late.Dispose();
            }
            versionRequestList.Clear();

            if (isDev && versionInside)
            {
                yield return loading!.ShowRetry("version check");
                startTime = GetCurrentTime();
                versionRequestList = SendVersionRequest();
                yield return null;
                continue;
            }
            if (versionInside)
            {
                FallBackToBuiltIn("no content server gave a version");
            }
            yield break;
        }
    }

    /// <summary>Obtains the manifest of <see cref="version"/>: from the package, or from the server that answered.</summary>
    public IEnumerator DownloadManifestFile()
    {
        string name = BootFiles.ManifestName(version!);
        if (versionInside)
        {
            var data = new StreamingAssetsData(name);
            yield return data.Get();
            if (data.text == null)
            {
                StopBoot($"the package's manifest \"{name}\" could not be read");
                yield break;
            }
            manifestLineAry = data.text.Split('\n');
            yield break;
        }
        string url = httpUrl + "/" + name;
        Log.Info($"Downloading the manifest {url}");
        yield return Download(url, ResManager.GetPersistentPath(name), obj =>
            manifestLineAry = ((WebRequest)obj!).Text.Split('\n'));
    }

    /// <summary>Starts one version request per server, in server order, each under a path of its own.</summary>
    public List<WebRequest> SendVersionRequest()
    {
        string appVersion = SceneObject.Host.Application.Version;
        var requests = new List<WebRequest>(httpUrlList.Count);
        Log.Info($"Version check: asking {httpUrlList.Count} content server(s)");
        foreach (string baseUrl in httpUrlList)
        {
            requests.Add(WebRequest.Get(BootFiles.VersionFileUrl(baseUrl, Guid.NewGuid(), appVersion)).Send());
        }
        return requests;
    }

    [AfterFirstSceneLoad]
    private static void Initialize()
    {
        SceneDirector scenes = EngineHost.Current.Scenes;
        if (scenes.ActiveSceneName != startSceneName)
        {
            scenes.Load(startSceneName);
        }
    }

    /// <summary>Once the social SDK is ready: app activation, and the tutorial app event once per installation.</summary>
    private static void OnSocialInitComplete()
    {
        ISocialSdk social = Sdks.Social;
        social.ActivateApp();
        Engine.Settings.SettingsStore settings = EngineHost.Current.Settings;
        if (settings.GetInt("fb_turorial_event", -1) != -1)
        {
            return;
        }
        social.LogAppEvent("fb_mobile_tutorial_completion", null, new Dictionary<string, object>
        {
            ["fb_content_id"] = "tutorial_step_3",
            ["fb_description"] = "First step in the tutorial, clicking the first button!",
            ["fb_success"] = "2",
        });
        settings.SetInt("fb_turorial_event", 1);
        settings.Flush();
        Sdks.ProductAnalytics.NewDesignEvent("FBTurorialEvent");
    }

    /// <summary>
    /// Why a finished version request is no answer, or null when it is one (then
    /// <paramref name="answer"/> holds it): only a whole body whose first line is a content version
    /// counts, so an error page or a captive portal's page served with 200 fails like a refused
    /// connection.
    /// </summary>
    private static string? VersionAnswerFault(WebRequest request, out VersionFile? answer)
    {
        answer = null;
        if (request.Result != WebRequestResult.Success)
        {
            return $"{request.Result}: {request.Error}";
        }
        VersionFile file = BootFiles.ParseVersionFile(request.Text);
        if (BootFiles.VersionFault(file.Version) is string fault)
        {
            return "the answer is not a version file: " + fault;
        }
        answer = file;
        return null;
    }

    /// <summary>Builds the catalogue from <see cref="manifestLineAry"/>; why it could not, or null.</summary>
    private string? PrepareCatalogue()
    {
        try
        {
            ResManager.PrepareForAb(httpUrl, manifestLineAry!, streamingAssetsFileList!);
            return null;
        }
        catch (ManifestFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Goes on with the package's version (and so its manifest), saying why in the log and to analytics.</summary>
    private void FallBackToBuiltIn(string reason)
    {
        version = builtInVersion;
        versionInside = true;
        server = BootFiles.DefaultServerName;
        Log.Warning($"Using the built-in content version {version}: {reason}");
        Sdks.ProductAnalytics.NewDesignEvent("LoadVersion:Fallback:" + SceneObject.Host.Application.Version);
    }

    private void AcceptVersionFile(VersionFile file, string baseUrl, string appVersion)
    {
        version = file.Version;
        versionInside = false;
        httpUrl = baseUrl;
        server = file.Server;
        Log.Info($"Content version {version} from {httpUrl} (server {server})");
        Sdks.ProductAnalytics.NewDesignEvent("LoadVersion:Success:" + appVersion + ":" + BootFiles.HostLabel(httpUrl));
    }

    /// <summary>Ends the boot on a fault no retry can mend: the error line, and the loading screen's error text without a retry button.</summary>
    internal static void StopBoot(string reason)
    {
        BootError = reason;
        Log.Error("The boot cannot go on: " + reason);
        EngineHost.Current.Scenes.FindComponent<Loading>()?.ShowBootError();
    }

    private static MethodInfo? FindBuiltInStart(string className, string methodName)
    {
        foreach (Assembly assembly in EngineHost.Current.ComponentTypes.Assemblies)
        {
            foreach (Type type in SafeTypes(assembly))
            {
                if ((type.Name == className || type.FullName == className) && !type.IsGenericTypeDefinition)
                {
                    MethodInfo? method = type.GetMethod(methodName, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
                    if (method != null)
                    {
                        return method;
                    }
                }
            }
        }
        return null;
    }

    private static Type[] SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null).ToArray()!;
        }
    }

    /// <summary>Reads one text file of the package folder, through a web request as every package read is.</summary>
    public sealed class StreamingAssetsData
    {
        /// <summary>The file's text; null until a read has succeeded.</summary>
        public string? text;

        public string streamingAssetsPath;

        public StreamingAssetsData(string path)
        {
            streamingAssetsPath = ResManager.GetStreamingPath(path);
        }

        public IEnumerator Get()
        {
            using WebRequest request = WebRequest.Get(streamingAssetsPath).Send();
            yield return request;
            // Only a whole, decoded file is read.
            if (request.Result == WebRequestResult.Success)
            {
                text = request.Text;
            }
        }
    }
}
