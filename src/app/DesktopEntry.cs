using System.Diagnostics;
using System.Text;
using BuildSite.Engine.Window;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// Puts BuildSite in the desktop's application menu for the current user, and takes it out again: a desktop
/// entry in <c>$XDG_DATA_HOME/applications</c> and the icon in the hicolor theme under
/// <c>$XDG_DATA_HOME/icons</c>, and the AppStream metainfo (what software centres show) in
/// <c>$XDG_DATA_HOME/metainfo</c>, as the freedesktop.org conventions lay them out, all named by the game's
/// reverse-DNS application id, which is also its window's class.
/// </summary>
public sealed class DesktopEntry
{
    /// <summary>The application id the entry, icon and metainfo are named by (and the window's class).</summary>
    public const string Id = WindowHost.ApplicationId;

    /// <summary>The program's own name: the launcher, and the files in the assets' icon folder.</summary>
    public const string ProgramName = "buildsite";

    /// <summary>What installs before the application id had: taken out by an install or uninstall.</summary>
    private const string OldId = "buildsite";
    public static readonly int[] IconSizes = [48, 128, 256];

    public DesktopEntry(string dataHome, string launcher, string iconFolder)
    {
        DataHome = dataHome;
        Launcher = launcher;
        IconFolder = iconFolder;
    }

    /// <summary>The user's data home ($XDG_DATA_HOME, by default ~/.local/share).</summary>
    public string DataHome { get; }
    /// <summary>The program the entry starts.</summary>
    public string Launcher { get; }
    /// <summary>The folder holding buildsite.svg, buildsite-N.png and the metainfo file.</summary>
    public string IconFolder { get; }

    public string EntryPath => Path.Combine(DataHome, "applications", Id + ".desktop");
    public string ScalableIconPath => Path.Combine(DataHome, "icons", "hicolor", "scalable", "apps", Id + ".svg");
    public string IconPath(int size) => Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", Id + ".png");
    public string MetainfoPath => Path.Combine(DataHome, "metainfo", Id + ".metainfo.xml");

    /// <summary>The metainfo file's name in the assets' icon folder and in the metainfo folder.</summary>
    public const string MetainfoFile = Id + ".metainfo.xml";

    /// <summary>Every file <see cref="Install"/> writes.</summary>
    public IEnumerable<string> Files => IconSizes.Select(IconPath).Append(ScalableIconPath).Append(MetainfoPath).Append(EntryPath);

    /// <summary>The entry and icons an install from before the application id left, under their old names.</summary>
    private IEnumerable<string> OldFiles =>
        IconSizes.Select(size => Path.Combine(DataHome, "icons", "hicolor", $"{size}x{size}", "apps", OldId + ".png"))
            .Append(Path.Combine(DataHome, "icons", "hicolor", "scalable", "apps", OldId + ".svg"))
            .Append(Path.Combine(DataHome, "applications", OldId + ".desktop"));

    /// <summary>The entry for the user who runs this program, starting the program that runs now.</summary>
    public static DesktopEntry ForCurrentUser(string assetsFolder, Func<string, string?>? getVariable = null)
    {
        getVariable ??= Environment.GetEnvironmentVariable;
        var dataHome = getVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome))
            dataHome = Path.Combine(getVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new DesktopEntry(dataHome, FindLauncher(), Path.Combine(assetsFolder, "icon"));
    }

    /// <summary>
    /// The launcher beside the program. Under `dotnet run` or `dotnet buildsite.dll` the process is dotnet itself,
    /// which an entry must not start bare, so the entry runs the launcher that the build puts beside the dll.
    /// </summary>
    private static string FindLauncher()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, ProgramName);
        if (File.Exists(beside)) return beside;
        return Environment.ProcessPath ?? beside;
    }

    public void Install()
    {
        foreach (var size in IconSizes)
            Copy(Path.Combine(IconFolder, $"{ProgramName}-{size}.png"), IconPath(size));
        Copy(Path.Combine(IconFolder, ProgramName + ".svg"), ScalableIconPath);
        Copy(Path.Combine(IconFolder, MetainfoFile), MetainfoPath);
        AtomicFile.WriteAllText(EntryPath, Text());
        RemoveOld();
        Refresh();
        Log.Info($"desktop: installed {EntryPath} starting {Launcher}");
    }

    /// <summary>Removes what <see cref="Install"/> wrote; returns how many files were there.</summary>
    public int Uninstall()
    {
        var removed = 0;
        foreach (var file in Files)
        {
            if (!File.Exists(file)) continue;
            File.Delete(file);
            removed++;
        }
        removed += RemoveOld();
        Refresh();
        Log.Info(removed == 0 ? "desktop: no desktop entry was installed" : $"desktop: removed {EntryPath} and its icons");
        return removed;
    }

    private int RemoveOld()
    {
        var removed = 0;
        foreach (var file in OldFiles.Where(File.Exists))
        {
            File.Delete(file);
            removed++;
        }
        return removed;
    }

    public string Text()
    {
        var text = new StringBuilder();
        text.Append("[Desktop Entry]\n");
        text.Append("Type=Application\n");
        text.Append("Version=1.4\n");
        text.Append("Name=BuildSite\n");
        text.Append("GenericName=Construction machine game\n");
        text.Append("Comment=Run drills, cranes, excavators and rollers against the clock\n");
        text.Append("Exec=").Append(ExecValue(Launcher)).Append('\n');
        text.Append("TryExec=").Append(EscapeString(Launcher)).Append('\n');
        text.Append("Icon=").Append(Id).Append('\n');
        text.Append("Terminal=false\n");
        text.Append("Categories=Game;Simulation;\n");
        text.Append("Keywords=construction;crane;excavator;digger;\n");
        text.Append("StartupWMClass=").Append(Id).Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The program as one argument of an Exec key: quoted when it holds a reserved character, with ", `, $ and \
    /// escaped inside the quotes, a literal % doubled, and then escaped once more as a string value.
    /// </summary>
    public static string ExecValue(string program)
    {
        const string reserved = " \t\n\"'\\><~|&;$*?#()`";
        var arg = program.Replace("%", "%%", StringComparison.Ordinal);
        if (arg.IndexOfAny(reserved.ToCharArray()) >= 0 || arg.Contains('='))
        {
            var quoted = new StringBuilder("\"");
            foreach (var c in arg)
            {
                if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
                quoted.Append(c);
            }
            arg = quoted.Append('"').ToString();
        }
        return EscapeString(arg);
    }

    /// <summary>A string value of a desktop entry: backslash, newline, tab and carriage return escaped.</summary>
    public static string EscapeString(string value) => value
        .Replace("\\", "\\\\", StringComparison.Ordinal)
        .Replace("\n", "\\n", StringComparison.Ordinal)
        .Replace("\t", "\\t", StringComparison.Ordinal)
        .Replace("\r", "\\r", StringComparison.Ordinal);

    private static void Copy(string from, string to)
    {
        if (!File.Exists(from)) throw new FileNotFoundException($"{from} is missing from the assets", from);
        AtomicFile.WriteAllBytes(to, File.ReadAllBytes(from));
    }

    /// <summary>
    /// Tells the menus and the icon cache, where their tools are installed. They are optional: a desktop without them
    /// finds the entry on its next scan.
    /// </summary>
    private void Refresh()
    {
        Run("update-desktop-database", Path.Combine(DataHome, "applications"));
        var theme = Path.Combine(DataHome, "icons", "hicolor");
        if (Directory.Exists(theme))
        {
            Directory.SetLastWriteTimeUtc(theme, DateTime.UtcNow);
            Run("gtk-update-icon-cache", "-q", "-t", "-f", theme);
        }
    }

    private static void Run(string tool, params string[] args)
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
        if (path is null || !Directory.Exists(args[^1])) return;
        try
        {
            var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var process = Process.Start(start);
            if (process is null) return;
            process.StandardOutput.ReadToEnd();
            process.StandardError.ReadToEnd();
            if (!process.WaitForExit(10_000)) process.Kill();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"desktop: {tool} could not run: {e.Message}");
        }
    }
}
