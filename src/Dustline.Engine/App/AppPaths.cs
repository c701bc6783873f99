namespace Dustline.Engine.App;

/// <summary>
/// Where the game keeps its files, after the desktop convention: saved state and logs in the data folder
/// ($XDG_DATA_HOME/dustline, else ~/.local/share/dustline), settings in the config folder
/// ($XDG_CONFIG_HOME/dustline, else ~/.config/dustline). A relative XDG value is ignored, as the
/// convention asks. On Windows the folders are under the local and roaming application data.
/// The command line (and tests) can point both elsewhere with <see cref="Configure"/>.
/// </summary>
public static class AppPaths
{
    /// <summary>Name of the game's folder inside the data and config roots.</summary>
    public const string FolderName = "dustline";

    private static string? _dataDir, _configDir;

    /// <summary>The data folder (preference store, logs). Not created by asking.</summary>
    public static string DataDir => _dataDir ??= DefaultDataDir(Environment.GetEnvironmentVariable);

    /// <summary>The config folder (settings.json). Not created by asking.</summary>
    public static string ConfigDir => _configDir ??= DefaultConfigDir(Environment.GetEnvironmentVariable);

    /// <summary>The log file: logs/dustline.log in the data folder.</summary>
    public static string LogFile => Path.Combine(DataDir, "logs", "dustline.log");

    /// <summary>
    /// Uses the given folders instead of the defaults; null keeps the default for that one. Relative
    /// folders are taken from the current directory.
    /// </summary>
    public static void Configure(string? dataDir, string? configDir)
    {
        _dataDir = dataDir is null ? null : Path.GetFullPath(dataDir);
        _configDir = configDir is null ? null : Path.GetFullPath(configDir);
    }

    /// <summary>Back to the default folders.</summary>
    public static void Reset() => Configure(null, null);

    internal static string DefaultDataDir(Func<string, string?> env) =>
        OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName)
            : Path.Combine(XdgRoot(env, "XDG_DATA_HOME", ".local/share"), FolderName);

    internal static string DefaultConfigDir(Func<string, string?> env) =>
        OperatingSystem.IsWindows()
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), FolderName)
            : Path.Combine(XdgRoot(env, "XDG_CONFIG_HOME", ".config"), FolderName);

    private static string XdgRoot(Func<string, string?> env, string variable, string underHome)
    {
        var root = env(variable);
        if (!string.IsNullOrEmpty(root) && Path.IsPathFullyQualified(root)) return root;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException(
                $"No home folder is known (HOME is not set) and {variable} is not set: set one of them, or start the game with its data and config folders given.");
        return Path.Combine(home, underHome);
    }
}
