using BuildSite.Platform;

namespace BuildSite.Engine.Storage;

/// <summary>
/// The preferences store on disk: one file (<c>prefs.json</c>) in the data folder, written atomically by each
/// <see cref="MemoryPreferences.Save"/> that follows a change, with the previous content kept as
/// <c>prefs.json.bak</c>; a kill at any moment leaves the old or the new values, never a mix. A damaged
/// file is reported and the last good copy loaded; nothing damaged is ever deleted. A lock file held for the
/// life of the store keeps a second running BuildSite out (<see cref="PreferencesLockedException"/>).
/// </summary>
public sealed class PreferencesFile : MemoryPreferences, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    private FileStream? _lock;
    private byte[]? _lastGood;
    private bool _dirty;

    public PreferencesFile(string folder, string fileName = DefaultFileName)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, fileName);
        Directory.CreateDirectory(Folder);
        _lock = TakeLock(Folder, Path.Combine(Folder, LockFileName));
        try
        {
            Outcome = Load();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The store in the data folder of <paramref name="paths"/>.</summary>
    public static PreferencesFile Open(AppPaths paths) => new(paths.DataFolder);

    /// <summary>
    /// Writes and reads back a small store in memory, in the file's format, so that the first real opening finds
    /// the JSON, checksum and table code ready (the start-up warm-up calls this on another core). No file is touched.
    /// </summary>
    public static void Prepare()
    {
        var values = new Dictionary<string, PreferenceValue>(StringComparer.Ordinal)
        {
            ["i"] = PreferenceValue.Of(1),
            ["f"] = PreferenceValue.Of(0.5f),
            ["s"] = PreferenceValue.Of("s"),
        };
        foreach (var (key, value) in PreferencesFormat.Parse(PreferencesFormat.Serialize(values))) values[key] = value;
    }

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath => AtomicFile.BackupPath(FilePath);

    /// <summary>What opening found.</summary>
    public PreferencesLoad Outcome { get; }

    protected override void Changed() => _dirty = true;

    protected override void Write()
    {
        ObjectDisposedException.ThrowIf(_lock is null, this);
        if (!_dirty) return;
        var bytes = PreferencesFormat.Serialize(Values);
        AtomicFile.WriteAllBytes(FilePath, bytes, _lastGood);
        _lastGood = bytes;
        _dirty = false;
    }

    /// <summary>Releases the lock. Unsaved changes are not written: saving is the app's call (on pause and quit).</summary>
    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private PreferencesLoad Load()
    {
        var read = AtomicFile.ReadWithBackup(FilePath, PreferencesFormat.Parse);
        if (read.Found)
        {
            foreach (var (key, value) in read.Value!) Values[key] = value;
            _lastGood = read.Bytes;
            if (!read.FromBackup) return PreferencesLoad.Loaded;
            Log.Warning($"preferences: using the last good copy {read.LoadedFrom} ({Values.Count} values)");
            // Write the recovered values back as the file at the next save, even if nothing changes.
            _dirty = true;
            return PreferencesLoad.FromBackup;
        }
        if (!read.HadProblems) return PreferencesLoad.Fresh;
        Log.Warning($"preferences: no good copy of {FilePath} is left (the damaged files are kept aside); starting with empty preferences");
        return PreferencesLoad.StartedEmpty;
    }

    private static FileStream TakeLock(string folder, string lockFile)
    {
        try
        {
            // FileShare.None takes an exclusive lock (flock on Unix) that the system drops when the process
            // ends, however it ends; a lock file left behind by a killed run does not block the next one.
            return new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new PreferencesLockedException(folder, lockFile, e);
        }
    }

    private static bool IsSharingViolation(IOException e)
    {
        const int EWOULDBLOCK_Linux = 11, EWOULDBLOCK_Mac = 35;
        const int SharingViolation = 32, LockViolation = 33;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is SharingViolation or LockViolation;
        return e.HResult is EWOULDBLOCK_Linux or EWOULDBLOCK_Mac;
    }
}
