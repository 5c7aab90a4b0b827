using BuildSite.Platform;

namespace BuildSite.Engine.Storage;

/// <summary>
/// The preferences store on disk: one file (<c>prefs.json</c>) in the data folder, written atomically by each
/// <see cref="MemoryPreferences.Save"/> that follows a change, with the previous content kept as
/// <c>prefs.json.bak</c>; a kill at any moment leaves the old or the new values, never a mix. A damaged
/// file is reported and the last good copy loaded; nothing damaged is ever deleted. A lock file held for the
/// life of the store keeps a second running BuildSite out (<see cref="PreferencesLockedException"/>).
/// <para>
/// With <see cref="WritesBehind"/> a save takes the values at once but leaves the writing to a thread of its own,
/// so the caller does not wait for the disk: the writes still happen one at a time in the order of the saves (a
/// save made while one is being written replaces any older one still waiting), each as atomic as before, and
/// <see cref="Flush"/> and <see cref="Dispose"/> wait for the last of them before the lock is let go.
/// </para>
/// </summary>
public sealed class PreferencesFile : MemoryPreferences, IDisposable
{
    public const string DefaultFileName = "prefs.json";
    public const string LockFileName = "prefs.lock";

    private readonly object _writeGate = new();
    private FileStream? _lock;
    private byte[]? _lastGood;
    private bool _dirty;
    private byte[]? _waiting;   // the newest content saved and not yet being written
    private bool _writing;      // the writer thread is at work
    private volatile bool _failed;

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

    /// <summary>
    /// Whether saves are written by a thread of their own (see the class summary); a write that fails then logs
    /// "preferences could not be saved: …" and the next save writes again. Set before the first save.
    /// </summary>
    public bool WritesBehind { get; set; }

    protected override void Changed() => _dirty = true;

    protected override void Write()
    {
        ObjectDisposedException.ThrowIf(_lock is null, this);
        if (!_dirty && !_failed) return;
        var bytes = PreferencesFormat.Serialize(Values);
        if (!WritesBehind)
        {
            AtomicFile.WriteAllBytes(FilePath, bytes, _lastGood);
            _lastGood = bytes;
            _dirty = false;
            return;
        }
        _dirty = false;
        _failed = false;
        lock (_writeGate)
        {
            _waiting = bytes;
            _asker = Log.Here;
            if (_writing) return;
            _writing = true;
        }
        // Not a background thread: a process that ends without disposing the store still finishes the write.
        new Thread(WriteWaiting) { Name = "preferences writer" }.Start();
    }

    /// <summary>Waits until every save made so far is on disk (or has failed and been logged).</summary>
    public void Flush()
    {
        lock (_writeGate)
            while (_writing) Monitor.Wait(_writeGate);
    }

    private Log.Origin _asker;

    private void WriteWaiting()
    {
        while (true)
        {
            byte[] bytes;
            Log.Origin asker;
            lock (_writeGate)
            {
                if (_waiting is null)
                {
                    _writing = false;
                    Monitor.PulseAll(_writeGate);
                    return;
                }
                bytes = _waiting;
                _waiting = null;
                asker = _asker;
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, bytes, _lastGood);
                _lastGood = bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true;
                using var _ = Log.OnBehalfOf(asker);
                Log.Error("preferences could not be saved: " + e.Message);
            }
        }
    }

    /// <summary>
    /// Waits for the saves being written, then releases the lock. Unsaved changes are not written: saving is the
    /// app's call (on pause and quit).
    /// </summary>
    public void Dispose()
    {
        Flush();
        _lock?.Dispose();
        _lock = null;
    }

    private PreferencesLoad Load()
    {
        var read = AtomicFile.ReadWithBackup(FilePath, PreferencesFormat.Parse, LimitedFile.StoreBytes);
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

    /// <summary>The lock is held by another open of the file (another process, or another open in this one).</summary>
    internal static bool IsSharingViolation(IOException e)
    {
        const int EWOULDBLOCK_Linux = 11, EWOULDBLOCK_Mac = 35;
        const int SharingViolation = 32, LockViolation = 33;
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is SharingViolation or LockViolation;
        return e.HResult is EWOULDBLOCK_Linux or EWOULDBLOCK_Mac;
    }
}
