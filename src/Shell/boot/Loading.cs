using System.Collections;
using System.Globalization;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Routines;
using Engine.Spatial;
using Engine.Tweens;
using Engine.UI;
using Shell.Assets;
using Shell.Platform;
using Shell.Services;

namespace Shell.Boot;

/// <summary>
/// The loading screen of the start scene: title, tip, progress bar and a retry prompt, in the
/// language chosen from the device locale or the user's stored choice. Its routine <see cref="Run"/>
/// is the boot's last wait: it brings every start bundle onto the device and lets the bar run to
/// its end. The screen's canvas and camera survive scene loads until <see cref="ClearLoading"/>.
/// </summary>
public sealed class Loading : Behaviour
{
    /// <summary>Seconds the progress animation of <see cref="Run"/> takes from 0.15 to 1.</summary>
    public const float DUR_MIN = 3.0f;

    /// <summary>
    /// Title, tip and two-line error text per language key, in the order keys are matched. Some
    /// translations hold no-break spaces (\u00A0) between words; they stay as given.
    /// </summary>
    internal readonly OrderedDictionary<string, List<string>> langDict = new(StringComparer.Ordinal)
    {
        ["en_"] = ["Loading", "Headphone Recommended", "Failed to obtain the latest version\nPlease check your network status and try again"],
        ["pt_"] = ["Carregando", "Fone de ouvido recomendado", "Falha ao obter a versão mais recente\nVerifique o status da sua rede e tente novamente"],
        ["es_"] = ["Cargando", "Se recomienda jugar con auriculares", "No se pudo obtener la última versión\nComprueba el estado de tu red e inténtalo de nuevo"],
        ["de_"] = ["Wird geladen", "Kopfhörer Empfohlen", "Fehler beim Abrufen der neuesten Version\nBitte überprüfen Sie das Netzwerk und versuchen Sie es erneut"],
        ["zh_cn"] = ["加载中", "推荐使用耳机", "获取最新版本失败\n请检查您的网络状态然后重试"],
        ["zh_xx"] = ["加載中", "推薦使用耳機", "獲取最新版本失敗\n請檢查網路狀態然后重試"],
        ["id_"] = ["Pemuatan", "Headphone\u00A0Direkomendasikan", "Gagal\u00A0memperoleh\u00A0versi\u00A0terbaru\nHarap\u00A0periksa\u00A0status\u00A0jaringan Anda\u00A0dan\u00A0coba\u00A0lagi"],
        ["ru_"] = ["Загрузка", "Рекомендуются наушники", "Не удалось получить последнюю версию\nПожалуйста, проверьте статус своей сети и попробуйте еще раз"],
        ["it_"] = ["Caricamento", "Cuffie consigliate", "Impossibile ottenere l'ultima versione\nVerifica\u00A0lo\u00A0stato\u00A0della\u00A0rete\u00A0e\u00A0riprova"],
        ["fr_"] = ["Chargement", "Casque recommandé", "Impossible d'obtenir la dernière version\nVeuillez vérifier l'état de votre réseau et réessayer"],
        ["fil_"] = ["Naglo-load", "Inirerekomenda ang Headphone", "Nabigong makuha ang pinakabagong bersyon\nMangyaring\u00A0tingnan\u00A0ang\u00A0katayuan\u00A0ng\u00A0iyong\u00A0network\u00A0at\u00A0subukan\u00A0muli"],
        ["ms_"] = ["Memuatkan", "Fon Kepala\u00A0Disyorkan", "Gagal\u00A0mendapatkan\u00A0versi\u00A0terkini\nSila\u00A0semak\u00A0status\u00A0rangkaian\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali lagi"],
    };

    internal string lang = "en_";

    internal Text? textError;

    internal Text? textTips;

    internal Button? button;

    internal bool isClickRetry;

    internal Transform? circle;

    internal Text? textPercent;

    internal float percent;

    /// <summary>The loading canvas object and its camera's object, kept across scene loads until <see cref="ClearLoading"/>.</summary>
    public static List<SceneObject>? destroyObjectList;

    internal Scrollbar? scrollbar;

    private static readonly WaitSeconds Tick = new(0.1f);

    /// <summary>Forgets the kept screen objects, so the next engine starts clean.</summary>
    internal static void Reset() => destroyObjectList = null;

    /// <summary>Chooses the language: the stored "LANG", else the device's code; the first key it starts with, else "en_".</summary>
    public void InitLang()
    {
        Main.lang_country = DeviceUtils.GetCountryCode();
        string value = EngineHost.Current.Settings.GetString("LANG", Main.lang_country);
        lang = "en_";
        foreach (string key in langDict.Keys)
        {
            if (value.StartsWith(key, StringComparison.Ordinal))
            {
                lang = key;
                return;
            }
        }
        string source = value == Main.lang_country ? "the device locale" : "the stored choice \"LANG\"";
        Log.Info($"The loading screen has no language for \"{value}\" ({source}): it shows English (\"{lang}\")");
    }

    /// <summary>The text with index <paramref name="i"/> in the chosen language, or "lang=i" when there is none.</summary>
    public string GetStr(int i)
    {
        List<string> texts = langDict[lang];
        return i >= 0 && i < texts.Count ? texts[i] : string.Format(CultureInfo.InvariantCulture, "lang={0}", i);
    }

    /// <summary>
    /// The boot's last wait: fetches the start bundles, shows the download's progress (never below
    /// 0.15, never ahead of the animation), offers a retry when a bundle fails for good, and ends once
    /// every start bundle is on the device and the bar has run to its end.
    /// </summary>
    public IEnumerator Run()
    {
        StopTagged();
        percent = 0.15f;
        AnimatePercent(1f, DUR_MIN, updateBar: false);
        ResAsyncResult result = StartBundles();
        while (true)
        {
            if (result.isLoading)
            {
                yield return Tick;
                result.UpdateProgress();
                SetBar(Math.Max(0.15f, Math.Min(result.progress, percent)));
                continue;
            }
            if (result.obj is true)
            {
                while (percent < 0.99f)
                {
                    yield return Tick;
                    SetBar(percent);
                }
                Log.Info("Loading screen done: every start bundle is on the device");
                yield break;
            }
            StopTagged();
            List<ResItem> refused = result.resItemList!.Where(i => i.isPathRefused).ToList();
            if (refused.Count > 0)
            {
                // No retry can fetch a bundle whose name is refused: the boot ends here, saying so.
                Main.StopBoot($"start bundles with refused file names: {string.Join(", ", refused.Select(i => i.abFileName))}");
                yield break;
            }
            yield return ShowRetry("start bundles");
            result = StartBundles();
            // The animation was stopped for the prompt; it runs on from where it stood, so the bar can still reach its end.
            AnimatePercent(1f, DUR_MIN, updateBar: false);
        }
    }

    /// <summary>True while the retry prompt waits for the user's tap.</summary>
    public bool IsOnRetryPrompt { get; private set; }

    /// <summary>
    /// Shows the error text and the retry button; ends once the user has tapped retry.
    /// <paramref name="failedStep"/> names what failed, for the log and the analytics event.
    /// </summary>
    public IEnumerator ShowRetry(string failedStep)
    {
        isClickRetry = false;
        SetRetryVisible(true);
        IsOnRetryPrompt = true;
        Log.Warning($"Retry prompt shown: the {failedStep} failed");
        Sdks.ProductAnalytics.NewDesignEvent("Loading:RetryPrompt");
        while (!isClickRetry)
        {
            yield return null;
        }
        IsOnRetryPrompt = false;
        Log.Info($"Retry tapped: the {failedStep} is tried again");
        SetRetryVisible(false);
    }

    /// <summary>Error text and retry button when true, the tip otherwise.</summary>
    public void SetRetryVisible(bool value)
    {
        textError?.SceneObject.SetActive(value);
        button?.SceneObject.SetActive(value);
        textTips?.SceneObject.SetActive(!value);
    }

    /// <summary>
    /// Shows the error text without a retry button, for a boot that cannot go on (a broken package):
    /// the bar stops where it is.
    /// </summary>
    public void ShowBootError()
    {
        StopTagged();
        textError?.SceneObject.SetActive(true);
        button?.SceneObject.SetActive(false);
        textTips?.SceneObject.SetActive(false);
    }

    /// <summary>Turns off the start scene's audio listener once the game's own scene has one.</summary>
    public static void RemoveAudioListener()
    {
        if (destroyObjectList == null)
        {
            return;
        }
        AudioListener? listener = destroyObjectList[0].GetComponent<AudioListener>();
        if (listener != null)
        {
            listener.Enabled = false;
        }
    }

    /// <summary>Removes the loading canvas and its camera 0.1 s from now; later calls do nothing.</summary>
    public static void ClearLoading()
    {
        if (destroyObjectList == null)
        {
            return;
        }
        foreach (SceneObject obj in destroyObjectList)
        {
            obj.Destroy(0.1f);
        }
        destroyObjectList = null;
    }

    protected override void OnStart()
    {
        SceneObject canvasObject = SceneObject.Parent
            ?? throw new InvalidOperationException("The loading panel must sit under its canvas");
        var kept = new List<SceneObject> { canvasObject };
        SceneObject? cameraObject = canvasObject.GetComponent<Canvas>()?.Camera?.SceneObject;
        if (cameraObject != null)
        {
            kept.Add(cameraObject);
        }
        destroyObjectList = kept;
        foreach (SceneObject obj in kept)
        {
            obj.KeepAcrossSceneLoads();
        }

        InitLang();

        RectTransform panel = RectTransform.Of(SceneObject);
        Image? background = Child("Gg")?.GetComponent<Image>();
        if (background != null)
        {
            Vector2 size = panel.Size;
            TransformUtils.ScaleTo(background.RectTransform, size.X, size.Y);
        }

        textError = Child("TextError")?.GetComponent<Text>();
        textTips = Child("TextTips")?.GetComponent<Text>();
        button = Child("Button")?.GetComponent<Button>();
        textPercent = Child("TextPercent")?.GetComponent<Text>();
        circle = Child("Circle")?.Transform;
        scrollbar = Child("Scrollbar")?.GetComponent<Scrollbar>();

        Text? title = Child("Text")?.GetComponent<Text>();
        if (title != null)
        {
            title.Content = GetStr(0);
        }
        if (textTips != null)
        {
            textTips.Content = GetStr(1);
        }
        if (textError != null)
        {
            textError.Content = GetStr(2);
        }
        Log.Info($"Loading screen in \"{lang}\" (device {Main.lang_country}): {GetStr(0)} / {GetStr(1)}");
        SetRetryVisible(false);
        button?.OnClick.AddListener(() => isClickRetry = true);

        percent = 0f;
        AnimatePercent(0.15f, 2f, updateBar: true);
        SetBar(percent);
    }

    protected override void OnDestroy()
    {
        if (circle != null)
        {
            EngineHost.Current.Tweens.StopByTarget(circle);
        }
        StopTagged();
    }

    /// <summary>Queues the missing start bundles and says in the log what is fetched.</summary>
    private static ResAsyncResult StartBundles()
    {
        ResAsyncResult result = ResManager.LoadAbForGame();
        List<ResItem> missing = result.resItemList ?? [];
        Log.Info(missing.Count == 0
            ? "Start bundles to download: none, all are on the device"
            : $"Start bundles to download: {missing.Count} ({missing.Sum(i => (long)i.size)} bytes): {string.Join(", ", missing.Select(i => i.abFileName))}");
        return result;
    }

    private SceneObject? Child(string name) => SceneObject.FindChild(name);

    private void SetBar(float value)
    {
        if (scrollbar != null)
        {
            scrollbar.Size = value;
        }
    }

    private void AnimatePercent(float to, float seconds, bool updateBar)
    {
        Tween tween = EngineHost.Current.Tweens.To(() => percent, v => percent = v, to, seconds)
            .SetEase(Ease.InOutSine)
            .SetTag(this);
        if (updateBar)
        {
            tween.OnStep(() => SetBar(percent));
        }
    }

    private void StopTagged() => EngineHost.Current.Tweens.StopByTag(this);
}
