using BuildSite.Platform;

namespace BuildSite.Sandbox.Device;

/// <summary>
/// Installed apps on the desktop: a desktop entry named after the app's reverse-domain id
/// (<c>applications/ID.desktop</c>) under the XDG data folders, the first found winning, one marked Hidden
/// meaning removed.
/// </summary>
public sealed class DesktopEntries
{
    private readonly IReadOnlyList<string> _dataFolders;

    public DesktopEntries(IReadOnlyList<string> dataFolders) => _dataFolders = dataFolders;

    public IReadOnlyList<string> DataFolders => _dataFolders;

    /// <summary>The XDG data folders: $XDG_DATA_HOME (default ~/.local/share), then $XDG_DATA_DIRS (default /usr/local/share:/usr/share).</summary>
    public static DesktopEntries FromEnvironment(Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var folders = new List<string>();
        var home = getVariable("HOME") ?? "";
        var dataHome = getVariable("XDG_DATA_HOME");
        folders.Add(!string.IsNullOrEmpty(dataHome) && Path.IsPathRooted(dataHome) ? dataHome : Path.Combine(home, ".local", "share"));
        var dirs = getVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        folders.AddRange(dirs.Split(':', StringSplitOptions.RemoveEmptyEntries).Where(Path.IsPathRooted));
        return new DesktopEntries(folders);
    }

    /// <summary>The desktop entry of <paramref name="appId"/>, or null.</summary>
    public string? Find(string appId)
    {
        foreach (var folder in _dataFolders)
        {
            var file = Path.Combine(folder, "applications", appId + ".desktop");
            if (!File.Exists(file)) continue;
            return IsHidden(file) ? null : file;
        }
        return null;
    }

    private static bool IsHidden(string file)
    {
        try
        {
            var inMain = false;
            // Another program's file: read no more of it than a settings file may be.
            var text = LimitedFile.ReadAllText(file, LimitedFile.SettingsBytes);
            foreach (var raw in text.Split('\n'))
            {
                var line = raw.Trim();
                if (line.StartsWith('[')) inMain = line == "[Desktop Entry]";
                else if (inMain && line.Replace(" ", "") == "Hidden=true") return true;
            }
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }
}
