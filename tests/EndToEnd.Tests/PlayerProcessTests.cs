/*
 * Starts the built player as a separate headless process and judges it from outside by its exit
 * code, its output and the files it leaves. A typical test prepares a package in a temp folder,
 * starts a content server if one is needed, runs the player with --quit-after, waits for it to
 * exit and only then reads the results. Packages are either a full copy whose server list is
 * rewritten or a minimal one with just the start scene. Package copies and player data go under
 * one temp folder, which is deleted after the test.
 */
using System.Text.Json;
using TestServers;

namespace EndToEnd.Tests;

/// <summary>The real player process, headless, against `content serve` of the sample content its build laid out beside it.</summary>
public sealed partial class PlayerProcessTests : IDisposable
{
    /// <summary>
    /// Upper limit for one wait, not a delay: the waits return as soon as the process ends or the
    /// line appears. It has to stay well above the longest --quit-after used here, 12 seconds, plus
    /// start-up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row gets a folder of its own
    /// and fixed names such as "data" and "package" cannot clash between cases.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("player-e2e-").FullName;

    private static string PlayerDll => Path.Combine(ChildProcess.OutputFolder("src/Player"), "player.dll");

    /// <summary>
    /// The path depends on the configuration this test assembly was built in; ChildProcess.Start
    /// throws if the program has not been built in the same one.
    /// </summary>
    private static string ContentDll => Path.Combine(ChildProcess.OutputFolder("tools/Content"), "content.dll");

    [Fact]
    public void Player_boots_headless_downloads_the_start_bundles_and_ends_the_loading_screen()
    {
        string playerFolder = ChildProcess.OutputFolder("src/Player");
        string serverFolder = Path.Combine(playerFolder, "server");
        // The player has to announce a version that the server folder holds a file for, so the
        // version is read from that folder instead of being written here.
        string appVersion = ServedAppVersion(serverFolder);
        using ChildProcess server = ChildProcess.Start(ContentDll, "serve", serverFolder, "--port", "0");
        // Port 0 leaves the choice of port to the system, so the address is known only from the
        // line the server prints. Slicing off "listening on " leaves the URL. The wait throws if
        // the server exits or prints no such line in time, so the player is not started without a
        // server.
        string url = server.WaitForOutput(l => l.StartsWith("listening on ", StringComparison.Ordinal), Patience)["listening on ".Length..].Trim();
        string package = CopyPackagePointingAt(Path.Combine(playerFolder, "package"), url);
        string data = Path.Combine(root, "data");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", data, "--quit-after", "12",
            "--app-id", "com.musicshell.e2e", "--app-version", appVersion, "--locale", "pt_BR");
        // This must come before Output is read. After the timed wait succeeds, WaitForExit waits
        // once more without a limit, which lets the asynchronous readers deliver the last lines.
        Assert.True(player.WaitForExit(Patience), "the player did not quit after its time");

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 0, $"exit code {player.ExitCode}\n{log}\n{string.Join("\n", player.Errors)}");
        // The checks below look for text anywhere in the joined log, so they prove that each step
        // happened but not the sequence of the steps.
        Assert.Contains("------start------", log);
        Assert.Contains($"Content version ", log);
        Assert.Contains($" from {url} ", log);
        Assert.Contains($"Downloading the manifest {url}/res/manifest_", log);
        Assert.Contains("Start bundles to download: ", log);
        Assert.Contains("Loading screen done", log);
        Assert.Contains("Script host: module \"Assets/Resources/dll.bytes\" of res/logic.ab loaded; calling MainManager.Init in the interpreter", log);
        Assert.Contains("Boot finished: the game logic's MainManager.Init has returned", log);
        // The interpreted components, routine and second timer at work.
        Assert.Contains("GameLogic: MainManager.Init, loading Scenes/Title.scene (bundles: True)", log);
        Assert.Contains("GameLogic: TitleScreen created", log);
        Assert.Contains("GameLogic: TitleScreen enabled, second timer on", log);
        Assert.Contains("GameLogic: Spinner started", log);
        Assert.Contains("GameLogic: Spinner frame 1: ", log);
        Assert.Contains("GameLogic: intro routine resumed the next frame", log);
        Assert.Contains("GameLogic: title faded in", log);
        Assert.Contains("GameLogic: second timer tick 1", log);
        Assert.Contains("GameLogic: credits loaded asynchronously", log);
        // Lines marked [error] are looked for in standard output, where the player's log goes; a
        // run can exit with 0 and still fail here.
        string[] errors = player.Output.Where(l => l.Contains("[error]", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));

        string[] downloaded = Directory.GetFiles(Path.Combine(data, "res"), "*.ab");
        Assert.NotEmpty(downloaded);
        // Exactly one manifest may be stored, whereas any number of bundles from one up is
        // accepted.
        Assert.Single(Directory.GetFiles(Path.Combine(data, "res"), "manifest_*.dat"));

        // The file holds one JSON object per line, and a line that does not parse fails the test.
        // Clone gives each element a life independent of the document it was parsed from.
        List<JsonElement> events = File.ReadAllLines(Path.Combine(data, "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        Assert.All(events, e =>
        {
            Assert.False(string.IsNullOrEmpty(e.GetProperty("sdk").GetString()));
            Assert.False(string.IsNullOrEmpty(e.GetProperty("name").GetString()));
        });
        // GetProperty throws when a property is absent, so filtering by name first means that only
        // the design events need an event_id.
        string[] design = events.Where(e => e.GetProperty("name").GetString() == "design")
            .Select(e => e.GetProperty("event_id").GetString()!).ToArray();
        // This is the one check on order: the loading event has to be the first design event in
        // the file.
        Assert.Equal("EnterProgress:Loading", design[0]);
        // The collection is an array, so these ask for an element equal to the whole text,
        // spelling included, unlike the substring checks on the log.
        Assert.Contains("LoadVersion:Start:" + appVersion, design);
        Assert.Contains("LoadVersion:Success:" + appVersion + ":127", design);
        Assert.Contains("FBTurorialEvent", design);
    }

    /// <summary>
    /// Each row gives server fault options, a file to remove, the exit code and a line the log must
    /// hold. The first two rows still finish the boot, the next three fall back to the built-in
    /// content version and also exit with 0, and the last lacks a start bundle and ends with 3.
    /// </summary>
    [Theory]
    [InlineData("--no-length-share 1", null, 0, "Boot finished")]
    [InlineData("--first-byte-delay 300", null, 0, "Boot finished")]
    [InlineData("--html-share 1", null, 0, "Using the built-in content version 1: no content server gave a version")]
    [InlineData("--cut-share 1", null, 0, "Using the built-in content version 1: no content server gave a version")]
    [InlineData("--cut-share 1 --no-length-share 1", null, 0, "Using the built-in content version 1: the manifest of version 2")]
    [InlineData("--delay 0", "res/start_a.ab", 3, "Retry prompt shown: the start bundles failed")]
    public void A_headless_run_still_on_the_retry_prompt_exits_3_and_whole_bodies_are_stored_as_served(string faults, string? missing, int exitCode, string line)
    {
        string playerFolder = ChildProcess.OutputFolder("src/Player");
        string serverFolder = Path.Combine(root, "server");
        // The served folder is copied because a row may delete a file from it; deleting from the
        // build output would break the other tests that serve it.
        CopyFolder(Path.Combine(playerFolder, "server"), serverFolder);
        if (missing != null)
        {
            // File.Delete does not complain about a file that is not there, so a wrong name in a
            // row shows up only later, as an unexpected exit code.
            File.Delete(Path.Combine(serverFolder, missing));
        }
        // The options are split at each space: "--cut-share 1 --no-length-share 1" becomes four
        // arguments. Values with spaces cannot be given this way, and an empty string would pass
        // one empty argument.
        string[] serve = ["serve", serverFolder, "--port", "0", .. faults.Split(' ')];
        using ChildProcess server = ChildProcess.Start(ContentDll, serve);
        string url = server.WaitForOutput(l => l.StartsWith("listening on ", StringComparison.Ordinal), Patience)["listening on ".Length..].Trim();
        string package = CopyPackagePointingAt(Path.Combine(playerFolder, "package"), url);
        string data = Path.Combine(root, "data");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", data, "--quit-after", "8",
            "--app-id", "com.musicshell.e2e", "--app-version", ServedAppVersion(serverFolder));
        Assert.True(player.WaitForExit(Patience), "the player did not quit after its time");

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == exitCode, $"exit code {player.ExitCode}\n{log}");
        Assert.Contains(line, log);
        // A run that ends on the retry prompt is finished here; the stored files are compared only
        // for runs that exit with 0.
        if (exitCode == 3)
        {
            Assert.Contains("[error] The player stops: the run ended on the retry prompt", log);
            return;
        }
        string downloads = Path.Combine(data, "res");
        // A run that fell back to the built-in version may have no download folder, and the empty
        // collection then leaves nothing to compare.
        foreach (string stored in Directory.Exists(downloads) ? Directory.GetFiles(downloads, "*.ab") : [])
        {
            // A stored bundle keeps its served name, so the same name under the server's res
            // folder is the reference. Comparing bytes catches a truncated or altered body that
            // was stored as if it were whole.
            Assert.Equal(File.ReadAllBytes(Path.Combine(serverFolder, "res", Path.GetFileName(stored))), File.ReadAllBytes(stored));
        }
    }

    [Fact]
    public void Player_with_a_missing_package_exits_1_with_the_error()
    {
        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", Path.Combine(root, "no-such-package"), "--data", Path.Combine(root, "data"), "--quit-after", "1");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        // Said once, on the error stream.
        string error = Assert.Single(player.Errors);
        Assert.Contains("no-such-package", error);
        Assert.Contains("does not exist", error);
        // The message must not be repeated on standard output, which is what makes the single line
        // on the error stream the only report.
        Assert.DoesNotContain(player.Output, l => l.Contains("no-such-package", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_with_a_file_for_its_package_says_it_is_a_file()
    {
        string file = Path.Combine(root, "package.zip");
        // The content does not matter; what counts is that the path exists and is not a folder,
        // which must give a different message from a missing path.
        File.WriteAllText(file, "not a folder");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", file, "--data", Path.Combine(root, "data"), "--quit-after", "1");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        // The whole line is compared, prefix and quoted path included, so any change of wording in
        // the player has to be made here too.
        Assert.Equal($"player: The package \"{file}\" is a file: --package names the package folder", Assert.Single(player.Errors));
    }

    [Fact]
    public void Each_run_writes_a_log_of_its_own_and_the_last_five_are_kept()
    {
        string package = MinimalPackage("");
        // The folder is created here because the old logs must be in it before the player starts.
        string data = Directory.CreateDirectory(Path.Combine(root, "data")).FullName;
        // Ordered from newest to oldest: the index in the array is the age of the log in runs.
        string[] names = ["player.log", "player.1.log", "player.2.log", "player.3.log", "player.4.log"];
        for (int run = 0; run < names.Length; run++)
        {
            // Each old log gets a text of its own, so that its move to another name can be
            // followed.
            File.WriteAllText(Path.Combine(data, names[run]), $"run {run} before\n");
        }

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", package, "--data", data, "--quit-after", "0.3");
        Assert.True(player.WaitForExit(Patience));

        // Both sides are sorted because GetFiles promises no order. Equality also rules out a
        // sixth file such as player.5.log.
        Assert.Equal(names.Order(), Directory.GetFiles(data, "player*.log").Select(Path.GetFileName).Order());
        // No --app-id is given, so this is the identifier the player uses by default.
        Assert.Contains("Player com.musicshell.game", File.ReadAllText(Path.Combine(data, "player.log")));
        for (int run = 1; run < names.Length; run++)
        {
            // Every old log has moved one name on: player.1.log now holds "run 0 before" and
            // player.4.log holds "run 3 before", while the text "run 4 before" is gone.
            Assert.Equal($"run {run - 1} before\n", File.ReadAllText(Path.Combine(data, names[run])));
        }
    }

    [Fact]
    public void The_log_level_keeps_lower_lines_out_of_the_console_and_the_file()
    {
        string package = MinimalPackage("");
        string data = Path.Combine(root, "data");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", package, "--data", data, "--quit-after", "0.3", "--log-level", "warning");
        Assert.True(player.WaitForExit(Patience));

        Assert.DoesNotContain(player.Output, l => l.Contains("[info]", StringComparison.Ordinal));
        // ReadAllText throws when the file is missing, so the log file must exist even if no line
        // reached the warning level.
        Assert.DoesNotContain("[info]", File.ReadAllText(Path.Combine(data, "player.log")));
    }

    [Fact]
    public void A_locale_without_a_loading_screen_language_is_said_with_the_language_chosen()
    {
        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", MinimalPackage(""), "--data", Path.Combine(root, "data"), "--quit-after", "0.3", "--locale", "xx_YY");
        Assert.True(player.WaitForExit(Patience));

        // The locale is passed as xx_YY and reported in lower case, so the expected text has
        // "xx_yy".
        Assert.Contains(player.Output, l => l.Contains("The loading screen has no language for \"xx_yy\" (the device locale): it shows English (\"en_\")", StringComparison.Ordinal));
    }

    [Fact]
    public void The_embedded_server_serves_headless_on_the_content_port_and_the_package_stays_as_it_is()
    {
        string playerFolder = ChildProcess.OutputFolder("src/Player");
        // The package names port 8765, while the player is told to serve on another port. Finding
        // the other port in the log shows that the embedded server's address took the place of the
        // one in the package.
        string package = CopyPackagePointingAt(Path.Combine(playerFolder, "package"), "http://127.0.0.1:8765");
        string before = File.ReadAllText(Path.Combine(package, "http.dat"));
        int port = FreePorts.Tcp();

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", package, "--data", Path.Combine(root, "data"),
            "--quit-after", "12", "--serve-content", Path.Combine(playerFolder, "server"), "--content-port", port.ToString(), "--bandwidth", "100000000",
            "--app-version", ServedAppVersion(Path.Combine(playerFolder, "server")));
        Assert.True(player.WaitForExit(Patience));

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 0, log);
        Assert.Contains($" from http://127.0.0.1:{port} ", log);
        Assert.Contains("Loading screen done", log);
        // The address is replaced for the run only; the server list on disk must keep its text.
        Assert.Equal(before, File.ReadAllText(Path.Combine(package, "http.dat")));
    }

    [Fact]
    public void A_content_port_in_use_names_the_port_and_the_option()
    {
        using var busy = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The port is known only after Start, since the listener asked for port 0. The listener
        // stays open until the test ends, so the port is taken for the player's whole run.
        busy.Start();
        int port = ((System.Net.IPEndPoint)busy.LocalEndpoint).Port;
        string playerFolder = ChildProcess.OutputFolder("src/Player");

        using ChildProcess player = ChildProcess.Start(PlayerDll, "--headless", "--package", Path.Combine(playerFolder, "package"),
            "--data", Path.Combine(root, "data"), "--quit-after", "5", "--serve-content", "--content-port", port.ToString());
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        string error = Assert.Single(player.Errors);
        Assert.Contains($"cannot listen on port {port}", error);
        Assert.Contains("--content-port", error);
    }

    [Fact]
    public void Player_with_a_package_without_its_start_scene_exits_1_with_the_error()
    {
        string package = Directory.CreateDirectory(Path.Combine(root, "package")).FullName;
        // An empty server list is all this package holds; there is no Resources folder and
        // therefore no start scene.
        File.WriteAllText(Path.Combine(package, "http.dat"), "");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "1");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        Assert.Contains(player.Errors, l => l.Contains("no start scene", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_with_a_malformed_start_scene_exits_1_with_the_error()
    {
        string package = MinimalPackage("");
        // Overwrites the good scene in the temp copy with JSON that breaks off inside the objects
        // array, so the file exists but cannot be parsed.
        File.WriteAllText(Path.Combine(package, "Resources", "LoadingScene.json"), "{ \"name\": \"LoadingScene\", \"objects\": [");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "1");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        Assert.Contains(player.Errors, l => l.Contains("cannot be read", StringComparison.Ordinal));
        // Both texts have to be in the same line, which ties the logged error to the scene file.
        // The failure is thus reported on both streams.
        Assert.Contains(player.Output, l => l.Contains("[error]", StringComparison.Ordinal) && l.Contains("LoadingScene", StringComparison.Ordinal));
    }

    [Fact]
    public void Player_keeps_its_data_in_the_XDG_data_home_under_the_app_id_by_default()
    {
        // The folder is not created here, so the player has to make it and the folder for the app
        // id below it. No --data is passed, because the default place is what is being tested.
        string xdg = Path.Combine(root, "xdg");
        string package = MinimalPackage("");

        using ChildProcess player = ChildProcess.Start(PlayerDll, new Dictionary<string, string> { ["XDG_DATA_HOME"] = xdg },
            "--headless", "--package", package, "--quit-after", "0.5", "--app-id", "com.musicshell.xdg");
        Assert.True(player.WaitForExit(Patience));

        string data = Path.Combine(xdg, "com.musicshell.xdg");
        Assert.True(File.Exists(Path.Combine(data, "events.jsonl")), string.Join("\n", player.Output));
        Assert.True(File.Exists(Path.Combine(data, "player.log")));
        // The log has to name the folder too, in quotes, so that a user can find the data.
        Assert.Contains(player.Output, l => l.Contains($"data \"{data}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_boot_that_cannot_go_on_ends_the_player_with_exit_code_1()
    {
        // A server is configured but the package lacks its built-in version.
        string package = MinimalPackage("http://127.0.0.1:9\n");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "1");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        // This failure comes after logging has started, so it is looked for in standard output and
        // not on the error stream.
        Assert.Contains(player.Output, l => l.Contains("[error] The boot cannot go on: the package file \"manifest_version.dat\" could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_content_server_the_player_calls_the_game_logic_linked_into_it()
    {
        string package = MinimalPackage("");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "3");
        Assert.True(player.WaitForExit(Patience));

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 0, log);
        Assert.Contains("No content server configured: starting the built-in game logic MainManager.Init", log);
        // "bundles: False" tells this path from the downloaded one, where the same line says True.
        Assert.Contains("GameLogic: MainManager.Init, loading Scenes/Title.scene (bundles: False)", log);
        Assert.Contains("GameLogic: Spinner frame 1: ", log);
        Assert.Contains("GameLogic: intro routine resumed the next frame", log);
        // The game logic lines alone could come from either path; the absence of the script host
        // shows that the linked code ran and not the interpreter.
        Assert.DoesNotContain("Script host:", log);
        Assert.DoesNotContain("[error]", log);
    }

    [Fact]
    public void A_corrupted_game_logic_bundle_stops_the_boot_at_the_script_host_with_exit_code_1()
    {
        // Nothing answers on port 9, so no intact bundle can be downloaded and the package's own
        // logic.ab is the one to load.
        string package = CopyPackagePointingAt(Path.Combine(ChildProcess.OutputFolder("src/Player"), "package"), "http://127.0.0.1:9");
        // The package is a copy in the temp folder, so the bundle in the build output stays
        // intact.
        File.WriteAllText(Path.Combine(package, "res", "logic.ab"), "not a bundle any more");

        using ChildProcess player = ChildProcess.Start(PlayerDll,
            "--headless", "--package", package, "--data", Path.Combine(root, "data"), "--quit-after", "8");
        Assert.True(player.WaitForExit(Patience));

        string log = string.Join("\n", player.Output);
        Assert.True(player.ExitCode == 1, log);
        Assert.Contains("[error] The boot cannot go on: script host start-up step 3: the bundle ", log);
        // The interpreted and the linked game logic both write lines with this prefix, so its
        // absence also shows that the player did not fall back to the linked one.
        Assert.DoesNotContain("GameLogic:", log);
    }

    // option value(s) -> what the one error line says
    [Theory]
    [InlineData("--quit-after -1", "--quit-after \"-1\" is not a number of seconds, 0 or more")]
    [InlineData("--quit-after soon", "--quit-after \"soon\" is not a number of seconds, 0 or more")]
    [InlineData("--quit-after NaN", "--quit-after \"NaN\" is not a number of seconds")]
    [InlineData("--app-id ../escape", "--app-id \"../escape\" cannot name a data folder")]
    [InlineData("--serve-content --bandwidth fast", "--bandwidth \"fast\" is not a number of bytes per second, 1 or more")]
    [InlineData("--serve-content --bandwidth 0", "--bandwidth \"0\" is not a number of bytes per second")]
    [InlineData("--serve-content --content-port 65536", "--content-port \"65536\" is not a port number from 0 (any free port) to 65535")]
    [InlineData("--serve-content --content-port http", "--content-port \"http\" is not a port number")]
    [InlineData("--log-level loud", "--log-level \"loud\" is not one of info, warning, error")]
    [InlineData("--log-level 2", "--log-level \"2\" is not one of info, warning, error")]
    [InlineData("--window 720", "--window needs the window: it cannot be used with --headless")]
    [InlineData("--screenshot shot.png", "--screenshot needs the window: it cannot be used with --headless")]
    [InlineData("--bandwidth 1000", "--bandwidth sets the embedded content server: it needs --serve-content")]
    [InlineData("--content-port 8800", "--content-port sets the embedded content server: it needs --serve-content")]
    [InlineData("--no-such-option", "--no-such-option")]
    public void Bad_options_are_one_line_and_a_hint_before_anything_starts(string options, string message)
    {
        using ChildProcess player = ChildProcess.Start(PlayerDll, ["--headless", "--package", Path.Combine(root, "none"), .. options.Split(' ')]);
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(1, player.ExitCode);
        // Exactly two lines are allowed: the message and the hint. The package folder named here
        // does not exist, so a message about the option and not about the package shows that
        // options are checked first.
        Assert.Equal(2, player.Errors.Count);
        Assert.StartsWith("player: ", player.Errors[0]);
        Assert.Contains(message, player.Errors[0]);
        Assert.Equal("Run with --help for the options.", player.Errors[1]);
        Assert.Empty(player.Output);
        // A refused command line must leave nothing on disk, not even the folder that was named as
        // the package.
        Assert.False(Directory.Exists(Path.Combine(root, "none")));
    }

    [Fact]
    public void Help_lists_the_options()
    {
        using ChildProcess player = ChildProcess.Start(PlayerDll, "--help");
        Assert.True(player.WaitForExit(Patience));

        Assert.Equal(0, player.ExitCode);
        string help = string.Join("\n", player.Output);
        // Only these options are looked for; one that is added to the player is not covered until
        // it is added to this list.
        foreach (string option in new[] { "--headless", "--package", "--data", "--quit-after", "--app-id", "--app-version", "--locale" })
        {
            Assert.Contains(option, help);
        }
    }

    /// <summary>
    /// xUnit calls this after each test case. The processes declared with using in the test are
    /// already killed and disposed by then, so they no longer hold files in the folder.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
            // A file still held by a process that is going away goes with the temp folder later.
        }
    }

    /// <summary>A package with the player's start scene and the given server list only.</summary>
    private string MinimalPackage(string httpDat)
    {
        // The folder has no res folder and no manifest_version.dat. With an empty server list the
        // player runs its built-in game logic; with a server in the list the missing version file
        // stops the boot.
        string package = Directory.CreateDirectory(Path.Combine(root, "minimal")).FullName;
        File.WriteAllText(Path.Combine(package, "http.dat"), httpDat);
        CopyFolder(Path.Combine(ChildProcess.OutputFolder("src/Player"), "package", "Resources"), Path.Combine(package, "Resources"));
        return package;
    }

    /// <summary>
    /// Copies files with their relative paths, so "res/a.ab" under the source lands at "res/a.ab"
    /// under the target. Folders without files are not created, files already in the target are
    /// overwritten, and others there are left alone.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The application version the server folder has a version file for.</summary>
    private static string ServedAppVersion(string serverFolder)
    {
        // The file name is the version: "1.2.3.dat" gives "1.2.3", since only the last extension
        // is removed. With several files the first one returned is used, and GetFiles promises no
        // order. An empty folder fails the test here and not later in the player.
        string[] versions = Directory.GetFiles(Path.Combine(serverFolder, "versions"), "*.dat");
        Assert.NotEmpty(versions);
        return Path.GetFileNameWithoutExtension(versions[0]);
    }

    /// <summary>A copy of the package whose server list names <paramref name="url"/> as its one content server.</summary>
    private string CopyPackagePointingAt(string package, string url)
    {
        // The copy goes to the temp folder so that the package in the build output, which other
        // tests use, keeps its own server list.
        string copy = Path.Combine(root, "package");
        CopyFolder(package, copy);
        string httpDat = Path.Combine(copy, "http.dat");
        // Trim removes the final line break, which would otherwise give an empty last entry, and
        // Windows line ends are turned into plain ones before the split.
        string[] lines = File.ReadAllText(httpDat).Trim().Replace("\r\n", "\n").Split('\n');
        // Every server line is dropped, not just the first, so that the player cannot turn to an
        // address outside the test.
        var kept = lines.Where(l => !l.StartsWith("http://", StringComparison.Ordinal) && !l.StartsWith("https://", StringComparison.Ordinal)).ToList();
        // Keep a header line first when there is one, then the one server, then the package's files.
        int at = kept.Count > 0 && lines.Length > 0 && kept[0] == lines[0] ? 1 : 0;
        kept.Insert(at, url);
        File.WriteAllText(httpDat, string.Join("\n", kept) + "\n");
        return copy;
    }
}
