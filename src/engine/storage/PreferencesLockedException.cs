namespace BuildSite.Engine.Storage;

/// <summary>
/// Another running BuildSite holds the preferences store. Two writers would overwrite each other's saves, so
/// the second one is refused; the app prints the message and exits.
/// </summary>
public sealed class PreferencesLockedException : IOException
{
    public PreferencesLockedException(string folder, string lockFile, Exception? inner = null)
        : base($"Another BuildSite is already running with the preferences in {folder} (it holds {lockFile}). " +
               "Close it, or start this one with another --data-dir.", inner)
    {
        Folder = folder;
        LockFile = lockFile;
    }

    public string Folder { get; }
    public string LockFile { get; }
}
