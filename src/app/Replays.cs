using BuildSite.Engine.Replay;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// Recording a run (<c>--record FILE</c>) and playing one back (<c>--replay FILE</c>). The recording keeps the seed,
/// the command line, the player's files as they were at the start and every frame's input; the playback starts
/// from a copy of those files in a folder of its own, runs headless frame for frame, and both print the run's
/// digest so the two can be compared.
/// </summary>
public sealed class Replays : IDisposable
{
    // Options that say how this run is watched, not what it does: a playback sets its own.
    private static readonly HashSet<string> NotReplayed = new(StringComparer.Ordinal)
    {
        "--record", "--replay", "--data-dir", "--frames", "--headless", "--screenshot", "--bot", "--loop",
    };
    private static readonly HashSet<string> TakesValue = new(StringComparer.Ordinal)
    {
        "--record", "--replay", "--data-dir", "--frames", "--screenshot",
    };
    private const long MaxSnapshotBytes = 4 << 20;

    private readonly World _world;
    private readonly RunTrace _trace;
    private readonly InputRecorder? _recorder;
    private readonly ReplayFile? _playing;
    private readonly string? _scratch;
    private string? _stopped;

    private Replays(World world, InputRecorder? recorder, ReplayFile? playing, string? scratch)
    {
        _world = world;
        _trace = new RunTrace(world);
        _recorder = recorder;
        _playing = playing;
        _scratch = scratch;
    }

    /// <summary>
    /// For a playback: the options of the recorded run, headless, in a fresh folder holding the recorded files.
    /// A recording that can't be read is a <see cref="UsageException"/> naming the file and line.
    /// </summary>
    public static (LaunchOptions Options, ReplayFile File) PrepareReplay(LaunchOptions given)
    {
        ReplayFile file;
        try { file = ReplayFile.Load(given.Replay!); }
        catch (ReplayFormatException e) { throw new UsageException(e.Message, showUsage: false); }
        var options = CommandLine.Parse(file.Arguments);
        var scratch = Path.Combine(Path.GetTempPath(), $"buildsite-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        foreach (var (name, bytes) in file.Files)
        {
            var path = Path.GetFullPath(Path.Combine(scratch, name));
            if (!path.StartsWith(scratch + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new UsageException($"{given.Replay}: the file \"{name}\" would land outside the replay's folder", showUsage: false);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        return (options with
        {
            Headless = true,
            PlaysWindowRun = file.Windowed,
            Frames = 0,
            Seed = file.Seed,
            DataDir = scratch,
            Replay = given.Replay,
            Record = null,
            AssetsFolder = given.AssetsFolder == "assets" ? options.AssetsFolder : given.AssetsFolder,
        }, file);
    }

    /// <summary>Starts recording or prepares a playback, when the options ask for one; null otherwise.</summary>
    public static Replays? Attach(World world, LaunchOptions options, AppPaths paths, ReplayFile? playing)
    {
        if (playing is not null)
        {
            world.SetService<TimeProvider>(new WorldClockTime(world, playing.StartUtc));
            return new Replays(world, null, playing, options.DataDir);
        }
        if (options.Record is not { } path) return null;
        var arguments = Filter(options.Arguments).ToList();
        // The recorded run reads its wall clock from its own real-time clock too, so the playback sees the same times.
        var start = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        world.SetService<TimeProvider>(new WorldClockTime(world, start));
        // A run meant for the window is a windowed recording even when there turns out to be no display: the game
        // took the window's way (the consent form shown) all the same.
        var recorder = new InputRecorder(world, path, options.Seed, start, arguments, Snapshot(paths), windowed: !options.Headless);
        Log.Info($"replay: recording this run into {recorder.Path}");
        return new Replays(world, recorder, null, null);
    }

    public bool IsPlayback => _playing is not null;

    /// <summary>Plays the recording back; returns the world's exit code.</summary>
    public int Play()
    {
        var replay = new InputReplay(_world, _playing!);
        replay.Run();
        _stopped = replay.Stopped;
        if (!_world.QuitRequested) _world.Quit(0);
        return _world.ExitCode;
    }

    /// <summary>
    /// Ends the trace, prints the digest, and closes the recording or compares the playback with it. A playback
    /// that went another way says where and makes the exit code non-zero.
    /// </summary>
    public int Finish(int code)
    {
        _trace.End();
        var digest = _trace.Digest();
        Console.Out.WriteLine($"replay.digest: {digest}");
        if (_recorder is not null)
        {
            _recorder.Finish(digest, _trace.Lines());
            Log.Info($"replay: the recording is in {_recorder.Path}");
            return code;
        }
        if (_playing is null) return code;
        if (_stopped is not null)
        {
            Console.Error.WriteLine($"replay: the playback does not match the recording (recorded {_playing.Digest}): it stopped at {_stopped}");
            return code == 0 ? ExitCodes.Fatal : code;
        }
        if (digest == _playing.Digest)
        {
            Console.Out.WriteLine("replay: the playback matches the recording");
            return code;
        }
        var where = _trace.FirstDifference(_playing.Trace) ?? "the traces agree but the digests do not";
        Console.Error.WriteLine($"replay: the playback does not match the recording (recorded {_playing.Digest}): {where}");
        return code == 0 ? ExitCodes.Fatal : code;
    }

    private static IEnumerable<string> Filter(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (NotReplayed.Contains(args[i]))
            {
                if (TakesValue.Contains(args[i])) i++;
                continue;
            }
            yield return args[i];
        }
    }

    /// <summary>The player's small files as they are now: what the run starts from.</summary>
    private static IEnumerable<KeyValuePair<string, byte[]>> Snapshot(AppPaths paths)
    {
        foreach (var (prefix, folder) in new[] { ("data", paths.DataFolder), ("config", paths.ConfigFolder) })
        {
            if (!Directory.Exists(folder)) continue;
            foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(".jsonl", StringComparison.Ordinal) || name.EndsWith(".lock", StringComparison.Ordinal) ||
                    name.EndsWith(".tmp", StringComparison.Ordinal) || name.EndsWith(".log", StringComparison.Ordinal)) continue;
                byte[] bytes;
                try
                {
                    if (new FileInfo(file).Length > MaxSnapshotBytes) continue;
                    bytes = File.ReadAllBytes(file);
                }
                catch (IOException) { continue; }
                yield return new($"{prefix}/{name}", bytes);
            }
        }
    }

    public void Dispose()
    {
        _trace.Dispose();
        _recorder?.Dispose();
        if (_scratch is not null && Directory.Exists(_scratch))
        {
            try { Directory.Delete(_scratch, recursive: true); }
            catch (IOException e) { Log.Warning($"replay: {_scratch} could not be removed: {e.Message}"); }
        }
    }
}
