using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Window;

namespace Player;

/// <summary>Turns the command line into <see cref="PlayerOptions"/>; knows nothing of what the player does with them.</summary>
public sealed class PlayerCommandLine
{
    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<string?> package = new("--package") { Description = "Package folder (default: package/ beside the binary)" };
    private readonly Option<string?> data = new("--data") { Description = "Persistent-data folder (default: the per-user data folder of the app id)" };
    private readonly Option<double?> quitAfter = new("--quit-after") { Description = "Quit after this many seconds" };
    private readonly Option<string> appId = new("--app-id") { Description = "Application identifier", DefaultValueFactory = _ => PlayerOptions.DefaultAppId };
    private readonly Option<string> appVersion = new("--app-version") { Description = "Application (store) version", DefaultValueFactory = _ => PlayerOptions.DefaultAppVersion };
    private readonly Option<string?> locale = new("--locale") { Description = "Device locale to report, such as pt_BR" };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before quitting (windowed)" };
    private readonly Option<string?> window = new("--window") { Description = $"Window size WxH in points (default {PlayerOptions.DefaultWindowWidth}x{PlayerOptions.DefaultWindowHeight})" };
    private readonly Option<string?> serveContent = new("--serve-content")
    {
        Description = "Serve a content folder in-process on the loopback port of the package's http.dat (default: server/ beside the binary)",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private readonly Option<long> bandwidth = new("--bandwidth")
    {
        Description = "Bytes per second per connection of the embedded content server",
        DefaultValueFactory = _ => PlayerOptions.DefaultServeBandwidth,
    };

    public PlayerCommandLine()
    {
        Command = new RootCommand("The music game player") { headless, package, data, quitAfter, appId, appVersion, locale, screenshot, window, serveContent, bandwidth };
        window.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is string size && !WindowOptions.TryParseSize(size, out _, out _))
            {
                r.AddError($"--window \"{size}\" is not WxH with sides of 64 to 8192, such as 720x1280");
            }
        });
        // The tokens are read here, not the typed value: asking for a value that does not convert throws.
        bandwidth.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (r.Tokens.Count > 0 && (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out long b) || b < 1))
            {
                r.AddError($"--bandwidth must be a number of bytes per second, 1 or more (not \"{text}\")");
            }
        });
        quitAfter.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (r.Tokens.Count > 0 && (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || s < 0 || !double.IsFinite(s)))
            {
                r.AddError($"--quit-after must be a number of seconds, 0 or more (not \"{text}\")");
            }
        });
        appId.Validators.Add(r =>
        {
            string value = r.GetValueOrDefault<string>() ?? "";
            if (value.Length == 0 || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
            {
                r.AddError($"--app-id \"{value}\" cannot name a data folder");
            }
        });
    }

    /// <summary>The command, for --help and the options a windowed mode will add.</summary>
    public RootCommand Command { get; }

    public ParseResult Parse(string[] args) => Command.Parse(args);

    /// <summary>The options of a parse that had no errors.</summary>
    public PlayerOptions Read(ParseResult result, PlayerFolders folders)
    {
        string id = result.GetValue(appId)!;
        int width = PlayerOptions.DefaultWindowWidth;
        int height = PlayerOptions.DefaultWindowHeight;
        if (result.GetValue(window) is string size)
        {
            WindowOptions.TryParseSize(size, out width, out height);
        }
        string? served = null;
        if (result.GetResult(serveContent) != null)
        {
            served = Path.GetFullPath(result.GetValue(serveContent) ?? folders.DefaultServerPath);
        }
        return new PlayerOptions
        {
            Headless = result.GetValue(headless),
            PackagePath = Path.GetFullPath(result.GetValue(package) ?? folders.DefaultPackagePath),
            DataPath = Path.GetFullPath(result.GetValue(data) ?? folders.DefaultDataPath(id)),
            QuitAfterSeconds = result.GetValue(quitAfter),
            AppId = id,
            AppVersion = result.GetValue(appVersion)!,
            Locale = result.GetValue(locale),
            ScreenshotPath = result.GetValue(screenshot) is string shot ? Path.GetFullPath(shot) : null,
            WindowWidth = width,
            WindowHeight = height,
            ServeContentPath = served,
            ServeBandwidth = result.GetValue(bandwidth),
        };
    }
}
