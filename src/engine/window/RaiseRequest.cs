using BuildSite.Platform;

namespace BuildSite.Engine.Window;

/// <summary>
/// A second start of the game, which finds the preferences held by a running one, leaves this request in the
/// shared state folder; the running window looks for it twice a second and comes forward. A file is all the two
/// need to share: they already agree on the folder, and nothing else is sent.
/// </summary>
public sealed class RaiseRequest
{
    public const string FileName = "raise.request";

    public RaiseRequest(string path) => Path = path;

    public string Path { get; }

    public static RaiseRequest In(AppPaths paths) => new(paths.State(FileName));

    /// <summary>Asks the running game to come forward; false when the request could not be left.</summary>
    public bool Post()
    {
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
