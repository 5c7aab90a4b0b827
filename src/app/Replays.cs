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
    // The options that shape what a run does, and whether each takes a value: all a recording keeps of the command
    // line, and all a playback takes from one. The rest say how a run is watched or do something else than play
    // (a desktop entry, simulated sessions, another folder), and a recording from elsewhere must not do those here.
    private static readonly Dictionary<string, bool> Replayed = new(StringComparer.Ordinal)
    {
        ["--seed"] = true, ["--scene"] = true, ["--level"] = true, ["--ads-config"] = true, ["--remote-config"] = true,
        ["--accept-terms"] = false, ["--dev"] = false,
    };

    // Says what a playback is anyway: passed over where a recording has it.
    private const string Headless = "--headless";
    private const long MaxSnapshotBytes = 4 << 20;

    private readonly World _world;
    private readonly RunTrace _trace;
    private readonly InputRecorder? _recorder;
    private readonly ReplayFile? _playing;
    private string? _stopped;

    private Replays(World world, InputRecorder? recorder, ReplayFile? playing)
    {
        _world = world;
        _trace = new RunTrace(world);
        _recorder = recorder;
        _playing = playing;
    }

    /// <summary>
    /// For a playback: the options of the recorded run, headless, in a fresh folder holding the recorded files.
    /// A recording that can't be read, or whose command line asks for more than a run, is a
    /// <see cref="UsageException"/> naming the file and line; a folder that can't be made is an <see cref="IOException"/>.
    /// </summary>
    public static (LaunchOptions Options, ReplayFile File) PrepareReplay(LaunchOptions given)
    {
        ReplayFile file;
        try { file = ReplayFile.Load(given.Replay!); }
        catch (ReplayFormatException e) { throw new UsageException(e.Message, showUsage: false); }
        var options = RecordedOptions(file, given.Replay!);
        var scratch = Path.Combine(Path.GetTempPath(), $"buildsite-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            foreach (var (name, bytes) in file.Files)
            {
                var path = Path.GetFullPath(Path.Combine(scratch, name));
                if (!path.StartsWith(scratch + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    throw new UsageException($"{given.Replay}: the file \"{name}\" would land outside the replay's folder", showUsage: false);
                AtomicFile.WriteAllBytes(path, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or UsageException)
        {
            RemoveScratch(scratch);
            if (e is UsageException) throw;
            throw new IOException($"the playback's folder {scratch} could not be made: {e.Message}", e);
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
            AssetsFolder = given.AssetsFolder,
        }, file);
    }

    // The recorded command line, when it holds only options that shape a run.
    private static LaunchOptions RecordedOptions(ReplayFile file, string name)
    {
        var args = file.Arguments;
        for (var i = 0; i < args.Count; i++)
        {
            if (Replayed.TryGetValue(args[i], out var takesValue))
            {
                if (takesValue) i++;
                continue;
            }
            if (args[i] == Headless) continue;
            throw new UsageException($"{name}:{file.ArgumentLines[i]}: the recorded command line has \"{args[i]}\", which a playback does not take " +
                $"from a recording (it takes only {string.Join(", ", Replayed.Keys)})", showUsage: false);
        }
        try { return CommandLine.Parse(args); }
        catch (UsageException e) { throw new UsageException($"{name}: the recorded command line can't be used: {e.Problem}", showUsage: false); }
    }

    /// <summary>Removes a playback's folder, once nothing of the run writes in it any more.</summary>
    public static void RemoveScratch(string? scratch)
    {
        if (scratch is null || !Directory.Exists(scratch)) return;
        try { Directory.Delete(scratch, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"replay: {scratch} could not be removed: {e.Message}"); }
    }

    /// <summary>Starts recording or prepares a playback, when the options ask for one; null otherwise.</summary>
    public static Replays? Attach(World world, LaunchOptions options, AppPaths paths, ReplayFile? playing)
    {
        if (playing is not null)
        {
            world.SetService<TimeProvider>(new WorldClockTime(world, playing.StartUtc));
            return new Replays(world, null, playing);
        }
        if (options.Record is not { } path) return null;
        var arguments = Filter(options.Arguments).ToList();
        // The recorded run reads its wall clock from its own real-time clock too, so the playback sees the same times.
        var start = DateTimeOffset.FromUnixTimeMilliseconds(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        world.SetService<TimeProvider>(new WorldClockTime(world, start));
        // A run meant for the window is a windowed recording even when there turns out to be no display: the game
        // took the window's way (the consent form shown) all the same.
        InputRecorder recorder;
        try { recorder = new InputRecorder(world, path, options.Seed, start, arguments, Snapshot(paths), windowed: !options.Headless); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--record {path}: the recording can't be written: {e.Message}", showUsage: false);
        }
        Log.Info($"replay: recording this run into {recorder.Path}");
        return new Replays(world, recorder, null);
    }

    public bool IsPlayback => _playing is not null;

    /// <summary>Plays the recording back; returns the world's exit code.</summary>
    public int Play()
    {
        var replay = new InputReplay(_world, _playing!);
        replay.Run(() => _trace.WentAnotherWay(_playing!.Trace));
        _stopped = replay.Stopped is { } stopped ? stopped + Between() : null;
        if (!_world.QuitRequested) _world.Quit(0);
        return _world.ExitCode;
    }

    // Where to look for what made the playback go another way: the input lines since the last step both runs took.
    private string Between()
    {
        var after = _trace.LastAgreed;
        var lines = _playing!.Frames.Where(f => f.Frame > (after?.Frame ?? 0) && f.Frame <= _world.Clock.FrameCount).Select(f => f.Line).ToList();
        var since = after is { } a ? $"after frame {a.Frame} ({a.Step}, the last both runs did)" : "from the start";
        return lines.Count == 0 ? $"; it went another way {since}"
            : $"; it went another way {since}: the input of those frames is on lines {lines[0]} to {lines[^1]} of the recording";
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
            // A run asked to be recorded that left no whole recording did not do what it was asked: said once, when
            // the writing failed.
            if (_recorder.Problem is not null) return code == 0 ? ExitCodes.Fatal : code;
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
            if (!Replayed.TryGetValue(args[i], out var takesValue))
            {
                // Options this one does not know take no value: the command line was read already.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            yield return args[i];
            if (takesValue && i + 1 < args.Count) yield return args[++i];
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
    }
}
