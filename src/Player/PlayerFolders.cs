namespace Player;

/// <summary>Where the player's folders are when the command line does not say.</summary>
public sealed class PlayerFolders(string baseDirectory, Func<string, string?> environment)
{
    public static PlayerFolders ForThisProcess() => new(AppContext.BaseDirectory, Environment.GetEnvironmentVariable);

    /// <summary><c>package/</c> beside the binary, laid out at build time.</summary>
    public string DefaultPackagePath => Path.Combine(baseDirectory, "package");

    /// <summary><c>server/</c> beside the binary: the newer sample content version, laid out at build time.</summary>
    public string DefaultServerPath => Path.Combine(baseDirectory, "server");

    /// <summary>
    /// The per-user data folder of the application: $XDG_DATA_HOME/&lt;app id&gt; (default
    /// ~/.local/share/&lt;app id&gt;) on Linux, the local application-data folder elsewhere.
    /// </summary>
    public string DefaultDataPath(string appId)
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = environment("XDG_DATA_HOME");
            // The XDG rules ignore a relative value.
            string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(environment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(root, appId);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), appId);
    }
}
