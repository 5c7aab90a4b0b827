using BuildSite.Engine.Storage;
using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// A second start of the game, which finds the preferences held by a running one, leaves this request in the
/// shared state folder; the running window looks for it twice a second and comes forward. A file is all the two
/// need to share: they already agree on the folder, and nothing else is sent. A running window holds a lock on
/// <see cref="ListenerName"/> for as long as it looks; a start beside a game without a window (headless) finds
/// no one holding it and leaves no request behind.
/// </summary>
public sealed class RaiseRequest
{
    public const string FileName = "raise.request";
    public const string ListenerName = "raise.window";

    public RaiseRequest(string path) => Path = path;

    public string Path { get; }

    public static RaiseRequest In(AppPaths paths) => new(paths.State(FileName));

    private string ListenerPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(Path)!, ListenerName);

    /// <summary>
    /// Says a window looks for requests until the result is disposed (the system drops the lock however the process
    /// ends); null when the lock can't be taken. A request left before the window opened is for no one and is dropped.
    /// </summary>
    public IDisposable? Listen()
    {
        try
        {
            var held = new FileStream(ListenerPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            File.Delete(Path);
            return held;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>True when a running window holds the listener's lock.</summary>
    public bool HasListener()
    {
        try
        {
            using var free = new FileStream(ListenerPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (DirectoryNotFoundException) { return false; }
        catch (IOException e) when (PreferencesFile.IsSharingViolation(e)) { return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Asks the running game's window to come forward; false when no window listens or the request could not be left.</summary>
    public bool Post()
    {
        if (!HasListener()) return false;
        try
        {
            AtomicFile.WriteAllText(Path, DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>True once for each request left since the last look.</summary>
    public bool Take()
    {
        if (!File.Exists(Path)) return false;
        try { File.Delete(Path); }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return true;
    }
}
