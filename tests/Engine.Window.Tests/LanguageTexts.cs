/*
 * Holds sample texts for the font tests and for the window tests that look for the same words in
 * the player's log. Locales hands xUnit just the locale names, and a test fetches the matching row
 * through Row, so a row added to Table becomes a new font test case by itself.
 */
namespace Engine.Window.Tests;

/// <summary>The loading screen's texts per language (title, tip, error), and a line of Arabic presentation forms.</summary>
public static class LanguageTexts
{
    /// <summary>
    /// Locale is the key Row searches by and must be unique; Language is the tag given to
    /// SystemFontCatalog.SansSerifChain. Title and Tip must match what the player logs character
    /// for character, including no-break spaces, for the locales its window tests run.
    /// </summary>
    public static readonly (string Locale, string Language, string Title, string Tip, string Error)[] Table =
    [
        ("en_US", "en", "Loading", "Headphone Recommended", "Failed to obtain the latest version\nPlease check your network status and try again"),
        ("pt_BR", "pt", "Carregando", "Fone de ouvido recomendado", "Falha ao obter a versão mais recente\nVerifique o status da sua rede e tente novamente"),
        ("es_ES", "es", "Cargando", "Se recomienda jugar con auriculares", "No se pudo obtener la última versión\nComprueba el estado de tu red e inténtalo de nuevo"),
        ("de_DE", "de", "Wird geladen", "Kopfhörer Empfohlen", "Fehler beim Abrufen der neuesten Version\nBitte überprüfen Sie das Netzwerk und versuchen Sie es erneut"),
        ("zh_CN", "zh-cn", "加载中", "推荐使用耳机", "获取最新版本失败\n请检查您的网络状态然后重试"),
        ("zh_TW", "zh-tw", "加載中", "推薦使用耳機", "獲取最新版本失敗\n請檢查網路狀態然后重試"),
        ("id_ID", "id", "Pemuatan", "Headphone\u00A0Direkomendasikan", "Gagal\u00A0memperoleh\u00A0versi\u00A0terbaru\nHarap\u00A0periksa\u00A0status\u00A0jaringan Anda\u00A0dan\u00A0coba\u00A0lagi"),
        ("ru_RU", "ru", "Загрузка", "Рекомендуются наушники", "Не удалось получить последнюю версию\nПожалуйста, проверьте статус своей сети и попробуйте еще раз"),
        ("it_IT", "it", "Caricamento", "Cuffie consigliate", "Impossibile ottenere l'ultima versione\nVerifica\u00A0lo\u00A0stato\u00A0della\u00A0rete\u00A0e\u00A0riprova"),
        ("fr_FR", "fr", "Chargement", "Casque recommandé", "Impossible d'obtenir la dernière version\nVeuillez vérifier l'état de votre réseau et réessayer"),
        ("fil_PH", "fil", "Naglo-load", "Inirerekomenda ang Headphone", "Nabigong makuha ang pinakabagong bersyon\nMangyaring\u00A0tingnan\u00A0ang\u00A0katayuan\u00A0ng\u00A0iyong\u00A0network\u00A0at\u00A0subukan\u00A0muli"),
        ("ms_MY", "ms", "Memuatkan", "Fon Kepala\u00A0Disyorkan", "Gagal\u00A0mendapatkan\u00A0versi\u00A0terkini\nSila\u00A0semak\u00A0status\u00A0rangkaian\u00A0anda\u00A0dan\u00A0cuba\u00A0sekali lagi"),
    ];

    /// <summary>"مرحبا بالعالم" shaped to presentation forms in left-to-right display order, with a lam-alef ligature.</summary>
    public const string ArabicPresentationForms = "ﻢﻟﺎﻌﻟﺎﺑ ﺎﺒﺣﺮﻣ ﻻ";

    /// <summary>
    /// xUnit expects one object array per case with one element per test parameter, so the first
    /// case is an array holding "en_US".
    /// </summary>
    public static IEnumerable<object[]> Locales() => Table.Select(row => new object[] { row.Locale });

    /// <summary>
    /// Single throws when the locale is missing or listed twice, so a mistyped name fails at once.
    /// The comparison is case-sensitive: "en_us" finds nothing.
    /// </summary>
    public static (string Locale, string Language, string Title, string Tip, string Error) Row(string locale) =>
        Table.Single(row => row.Locale == locale);
}
