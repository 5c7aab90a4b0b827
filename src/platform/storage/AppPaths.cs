namespace BuildSite.Platform;

/// <summary>
/// Where the game keeps its files: the XDG data, state, config and cache folders of the user, each with a
/// "buildsite" folder. <c>--data-dir DIR</c> puts all four under DIR (data/, state/, config/, cache/).
/// </summary>
public sealed class AppPaths
{
    public const string AppFolder = "buildsite";

    public AppPaths(string dataFolder, string stateFolder, string configFolder, string cacheFolder)
    {
        CacheFolder = Path.GetFullPath(cacheFolder);
        DataFolder = Path.GetFullPath(dataFolder);
        StateFolder = Path.GetFullPath(stateFolder);
        ConfigFolder = Path.GetFullPath(configFolder);
    }

    /// <summary>Preferences, remote-config cache, analytics logs, notifications.</summary>
    public string DataFolder { get; }
    /// <summary>The log file.</summary>
    public string StateFolder { get; }
    /// <summary>Player settings and key bindings.</summary>
    public string ConfigFolder { get; }
    /// <summary>What a start can make again when it is gone: the start-up profile, the window's library list.</summary>
    public string CacheFolder { get; }

    public string Data(string file) => Path.Combine(DataFolder, file);
    public string State(string file) => Path.Combine(StateFolder, file);
    public string Config(string file) => Path.Combine(ConfigFolder, file);
    public string Cache(string file) => Path.Combine(CacheFolder, file);

    /// <summary>Creates the folders if they are missing.</summary>
    public AppPaths Ensure()
    {
        Directory.CreateDirectory(DataFolder);
        Directory.CreateDirectory(StateFolder);
        Directory.CreateDirectory(ConfigFolder);
        Directory.CreateDirectory(CacheFolder);
        return this;
    }

    /// <summary>All four folders under one root, for <c>--data-dir</c> and tests.</summary>
    public static AppPaths Under(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "state"), Path.Combine(root, "config"), Path.Combine(root, "cache"));

    /// <summary>The XDG folders of the user, with the defaults the XDG base-directory rules give.</summary>
    public static AppPaths FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var home = getVariable("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Folder(string variable, string fallback)
        {
            var v = getVariable(variable);
            // The rules say a relative path in these variables is invalid and must be ignored.
            var root = !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home!, fallback);
            return Path.Combine(root, AppFolder);
        }
        return new AppPaths(
            Folder("XDG_DATA_HOME", Path.Combine(".local", "share")),
            Folder("XDG_STATE_HOME", Path.Combine(".local", "state")),
            Folder("XDG_CONFIG_HOME", ".config"),
            Folder("XDG_CACHE_HOME", ".cache"));
    }
}
