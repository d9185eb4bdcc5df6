/*
 * Defines the player's options, checks them and converts a parse into PlayerOptions. The
 * constructor registers the options on one root command and attaches custom parsers and
 * validators, which put their errors into the ParseResult instead of throwing. A caller runs Parse
 * first, deals with any errors, and only then calls Read, which counts on the checks having
 * passed. Read also fills in defaults and makes paths absolute.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Window;
using Shell.Services;

namespace Player;

/// <summary>
/// Turns the command line into <see cref="PlayerOptions"/>; knows nothing of what the player does
/// with them. Every value that does not parse and every combination that would be ignored is a parse
/// error with a message of its own, so nothing is ever thrown at the user.
/// </summary>
public sealed class PlayerCommandLine
{
    public const string HelpHint = "Run with --help for the options.";

    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window" };
    private readonly Option<string?> package = new("--package") { Description = "Package folder (default: package/ beside the binary)" };
    private readonly Option<string?> data = new("--data") { Description = "Persistent-data folder (default: the per-user data folder of the app id)" };
    private readonly Option<double?> quitAfter = new("--quit-after") { Description = "Quit after this many seconds" };
    private readonly Option<string> appId = new("--app-id") { Description = "Application identifier", DefaultValueFactory = _ => PlayerOptions.DefaultAppId };
    private readonly Option<string> appVersion = new("--app-version") { Description = "Application (store) version", DefaultValueFactory = _ => PlayerOptions.DefaultAppVersion };
    private readonly Option<string?> locale = new("--locale") { Description = "Device locale to report, such as pt_BR" };
    private readonly Option<string?> screenshot = new("--screenshot") { Description = "Write a PNG of the last frame before quitting (windowed)" };
    /// <summary>
    /// The default size appears only in the description and in Read, not as a DefaultValueFactory.
    /// That way a result for this option means the user typed it, which RefuseIgnoredCombinations
    /// depends on; the same holds for the bandwidth option.
    /// </summary>
    private readonly Option<(int Width, int Height)?> window = new("--window")
    {
        Description = $"Window size WxH in points (default {PlayerOptions.DefaultWindowWidth}x{PlayerOptions.DefaultWindowHeight})",
    };
    /// <summary>
    /// ZeroOrOne lets the option stand alone. Read then tells three cases apart: absent, given
    /// without a folder, and given with one.
    /// </summary>
    private readonly Option<string?> serveContent = new("--serve-content")
    {
        Description = "Serve a content folder in-process on the loopback port of the package's http.dat (default: server/ beside the binary)",
        Arity = ArgumentArity.ZeroOrOne,
    };
    private readonly Option<string?> ads = new("--ads") { Description = "Script of the simulated ad network and consent service, with an optional demo (docs/ads.md)" };
    private readonly Option<long?> bandwidth = new("--bandwidth")
    {
        Description = $"Bytes per second per connection of the embedded content server (default {PlayerOptions.DefaultServeBandwidth})",
    };
    private readonly Option<int?> contentPort = new("--content-port")
    {
        Description = "Loopback port of the embedded content server, in place of the one http.dat names (for this run only; 0 takes any free port)",
    };
    private readonly Option<LogLevel?> logLevel = new("--log-level") { Description = "Lowest level of log lines written: info, warning or error (default info)" };
    private readonly Option<string[]> timeServers = new("--time-server")
    {
        Description = "A time server of the network clock as HOST[:PORT] (port 123 by default); repeat it to ask several in order",
    };

    public PlayerCommandLine()
    {
        // An option has to be listed here as well as declared above, or the parser does not
        // recognise it.
        Command = new RootCommand("The music game player")
        {
            headless, package, data, quitAfter, appId, appVersion, locale, screenshot, window, serveContent, bandwidth, contentPort, logLevel, timeServers, ads,
        };
        // Checks each server separately, so two bad values give two errors. Read later calls
        // TimeServer.Parse on the same texts and relies on this check.
        timeServers.Validators.Add(r =>
        {
            foreach (string server in r.GetValueOrDefault<string[]>() ?? [])
            {
                if (!TimeServer.TryParse(server, out _, out string error))
                {
                    r.AddError($"--time-server {error}");
                }
            }
        });
        // NaN fails the comparison with 0 and infinity fails IsFinite, so the quit time is always
        // a finite number.
        quitAfter.CustomParser = r => ParseNumber(r, "--quit-after", "a number of seconds, 0 or more", double.Parse, s => s >= 0 && double.IsFinite(s));
        bandwidth.CustomParser = r => ParseNumber(r, "--bandwidth", "a number of bytes per second, 1 or more", long.Parse, b => b >= 1);
        // 70000 parses as an int but fails the range check, while 99999999999 overflows in
        // int.Parse; both end in the same message.
        contentPort.CustomParser = r => ParseNumber(r, "--content-port", "a port number from 0 (any free port) to 65535", int.Parse, p => p is >= 0 and <= 65535);
        window.CustomParser = r =>
        {
            string size = r.Tokens[0].Value;
            // The size is parsed by hand into a tuple, so "720x1280" gives (720, 1280). A refused
            // size returns null along with the error, and the error is what keeps that null from
            // being read as "not given".
            if (WindowOptions.TryParseSize(size, out int width, out int height))
            {
                return (width, height);
            }
            r.AddError($"--window \"{size}\" is not WxH with sides of 64 to 8192, such as 720x1280");
            return null;
        };
        logLevel.CustomParser = r =>
        {
            string level = r.Tokens[0].Value;
            // Enum.TryParse also accepts numbers, so IsDefined refuses values outside the enum and
            // the digit test refuses input such as "1". Indexing level[0] is fine for an empty
            // text, because TryParse has already failed by then.
            if (Enum.TryParse(level, ignoreCase: true, out LogLevel parsed) && Enum.IsDefined(parsed) && !char.IsDigit(level[0]))
            {
                return parsed;
            }
            r.AddError($"--log-level \"{level}\" is not one of info, warning, error");
            return null;
        };
        appId.Validators.Add(r =>
        {
            string value = r.GetValueOrDefault<string>() ?? "";
            // The id becomes part of the default data path, so it must work as a single folder
            // name. "." and ".." contain no invalid characters but would name the current or
            // parent folder, hence the separate test.
            if (value.Length == 0 || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value is "." or "..")
            {
                r.AddError($"--app-id \"{value}\" cannot name a data folder");
            }
        });
        // This check sits on the command because it compares options with each other, which a
        // validator on one option is not set up to do here.
        Command.Validators.Add(RefuseIgnoredCombinations);
    }

    /// <summary>The command, for --help and the options a windowed mode will add.</summary>
    public RootCommand Command { get; }

    /// <summary>
    /// Only parses; bad input shows up in the result's errors, which the caller must look at before
    /// calling Read.
    /// </summary>
    public ParseResult Parse(string[] args) => Command.Parse(args);

    /// <summary>The options of a parse that had no errors.</summary>
    public PlayerOptions Read(ParseResult result, PlayerFolders folders)
    {
        // Read first because the default data folder below depends on it. It is not null, as the
        // option has a default value.
        string id = result.GetValue(appId)!;
        (int width, int height) = result.GetValue(window) ?? (PlayerOptions.DefaultWindowWidth, PlayerOptions.DefaultWindowHeight);
        string? served = null;
        // Tests for the option's presence, not its value: a bare --serve-content has a null value
        // but still asks for the server, with the default folder. When the option is absent,
        // served stays null.
        if (result.GetResult(serveContent) != null)
        {
            served = Path.GetFullPath(result.GetValue(serveContent) ?? folders.DefaultServerPath);
        }
        // Relative paths are resolved against the current directory at this moment.
        // QuitAfterSeconds and ContentPort stay null when not given, which differs from 0: a null
        // port means the one from http.dat, while 0 means any free port.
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
            ServeBandwidth = result.GetValue(bandwidth) ?? PlayerOptions.DefaultServeBandwidth,
            ContentPort = result.GetValue(contentPort),
            LogLevel = result.GetValue(logLevel) ?? LogLevel.Info,
            TimeServers = (result.GetValue(timeServers) ?? []).Select(TimeServer.Parse).ToList(),
            AdsScriptPath = result.GetValue(ads) is string script ? Path.GetFullPath(script) : null,
        };
    }

    /// <summary>Options that would do nothing in the mode asked for are refused rather than ignored.</summary>
    private void RefuseIgnoredCombinations(CommandResult command)
    {
        if (command.GetValue(headless))
        {
            // Each option is tested on its own, so --headless with both --screenshot and --window
            // reports two errors.
            foreach (Option windowed in new Option[] { screenshot, window })
            {
                if (command.GetResult(windowed) != null)
                {
                    command.AddError($"{windowed.Name} needs the window: it cannot be used with --headless");
                }
            }
        }
        // A bare --serve-content counts as present here too, so --bandwidth may accompany it
        // without a folder being named.
        if (command.GetResult(serveContent) == null)
        {
            foreach (Option server in new Option[] { bandwidth, contentPort })
            {
                if (command.GetResult(server) != null)
                {
                    command.AddError($"{server.Name} sets the embedded content server: it needs --serve-content");
                }
            }
        }
    }

    /// <summary>
    /// Shared by the numeric options: parse does the conversion, valid checks the range, and
    /// expected completes the error sentence. For example, --bandwidth 0 parses but fails its range
    /// check and gives: --bandwidth "0" is not a number of bytes per second, 1 or more.
    /// </summary>
    private static T? ParseNumber<T>(ArgumentResult result, string option, string expected, Func<string, IFormatProvider, T> parse, Func<T, bool> valid)
        where T : struct
    {
        string text = result.Tokens[0].Value;
        try
        {
            // The invariant culture makes "1.5" mean the same whatever the machine's locale.
            T value = parse(text, CultureInfo.InvariantCulture);
            if (valid(value))
            {
                return value;
            }
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            // Reported below with the option's own wording.
        }
        // Reached both by text that does not parse and by a number out of range. The null returned
        // is only a filler, since the added error marks the parse as failed.
        result.AddError($"{option} \"{text}\" is not {expected}");
        return null;
    }
}
