using System.Text;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>
/// What a run did, in order: the scenes it loaded and the analytics and attribution events it sent, then the coins
/// and the highest unlocked level it ended with. Its digest covers the order and the names, not the frames, so a
/// replay that does the same things gives the same digest; the frames say where a replay first went another way.
/// </summary>
public sealed class RunTrace : IDisposable
{
    private readonly World _world;
    private readonly List<(long Frame, string What)> _entries = new();
    private readonly Dictionary<IRecordedEvents, long> _seen = new();
    private bool _ended;

    public RunTrace(World world)
    {
        _world = world;
        world.Scenes.SceneLoaded += OnSceneLoaded;
        world.Input.Polled += OnPolled;
    }

    public IReadOnlyList<(long Frame, string What)> Entries => _entries;

    private void OnSceneLoaded(Scene scene) => _entries.Add((_world.Clock.FrameCount, "scene " + scene.Name));

    private void OnPolled(InputState _) => CollectEvents();

    private void CollectEvents()
    {
        if (_world.GetService<RecordedEventSources>() is not { } sources) return;
        for (var s = 0; s < sources.Sources.Count; s++)
        {
            var source = sources.Sources[s];
            _seen.TryGetValue(source, out var seen);
            var total = source.TotalCount;
            if (total == seen) continue;
            var recent = source.Recent;
            var fresh = (int)Math.Min(total - seen, recent.Count);
            if (total - seen > fresh) _entries.Add((_world.Clock.FrameCount, $"lost {total - seen - fresh} events of {source.ServiceName}"));
            for (var i = recent.Count - fresh; i < recent.Count; i++)
                _entries.Add((_world.Clock.FrameCount, $"event {source.ServiceName}/{recent[i].Name}"));
            _seen[source] = total;
        }
    }

    /// <summary>Adds the state the run ended in; later calls change nothing.</summary>
    public void End()
    {
        if (_ended) return;
        _ended = true;
        CollectEvents();
        var frame = _world.Clock.FrameCount;
        _entries.Add((frame, "coins " + _world.Prefs.GetInt(PreferenceKeys.Coins, 0)));
        _entries.Add((frame, "unlocked " + _world.Prefs.GetInt(PreferenceKeys.UnlockedLevelIndex, 0)));
    }

    public string Digest()
    {
        var hash = new Sha256();
        foreach (var (_, what) in _entries) hash.Append(Encoding.UTF8.GetBytes(what + "\n"));
        return Convert.ToHexString(hash.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The trace as the lines a recording keeps: "frame what".</summary>
    public IEnumerable<string> Lines() => _entries.Select(e => $"{e.Frame} {e.What}");

    /// <summary>Where this run first went another way than the recorded <paramref name="recorded"/> lines, or null.</summary>
    public string? FirstDifference(IReadOnlyList<string> recorded)
    {
        for (var i = 0; i < Math.Max(recorded.Count, _entries.Count); i++)
        {
            var was = i < recorded.Count ? Split(recorded[i]) : (Frame: -1L, What: "(nothing: the recorded run ended)");
            var now = i < _entries.Count ? _entries[i] : (Frame: -1L, What: "(nothing: the replay ended)");
            if (was.What == now.What) continue;
            var frame = was.Frame >= 0 ? was.Frame : now.Frame;
            return $"at frame {frame} (step {i + 1}): the recording has \"{was.What}\", the replay \"{now.What}\"";
        }
        return null;
    }

    private int _compared;

    /// <summary>
    /// Compares what this run did since the last call with the recorded <paramref name="recorded"/> lines, as a
    /// playback goes: where it did something else, or has not done by now what the recorded run did in an earlier
    /// frame, it says so ("frame N (step i): ..."); null while the two agree. A playback runs frame for frame as
    /// recorded, so each step comes in its recorded frame.
    /// </summary>
    public string? WentAnotherWay(IReadOnlyList<string> recorded)
    {
        for (; _compared < _entries.Count; _compared++)
        {
            var now = _entries[_compared];
            var was = _compared < recorded.Count ? Split(recorded[_compared]) : (Frame: -1L, What: "(nothing: the recorded run ended)");
            if (was.What != now.What)
                return $"frame {now.Frame} (step {_compared + 1}): the recording has \"{was.What}\"{At(was.Frame, now.Frame)}, the replay \"{now.What}\"";
        }
        if (_compared < recorded.Count && Split(recorded[_compared]) is var due && due.Frame >= 0 && due.Frame < _world.Clock.FrameCount)
            return $"frame {due.Frame} (step {_compared + 1}): the recording has \"{due.What}\", the replay nothing by frame {_world.Clock.FrameCount}";
        return null;
    }

    /// <summary>The frame of the last step this run took as the recorded one did, as "frame N (step i: ...)", or null before any.</summary>
    public (long Frame, string Step)? LastAgreed => _compared == 0 ? null : (_entries[_compared - 1].Frame, $"step {_compared}: \"{_entries[_compared - 1].What}\"");

    private static string At(long recordedFrame, long frame) => recordedFrame >= 0 && recordedFrame != frame ? $" (at frame {recordedFrame})" : "";

    private static (long Frame, string What) Split(string line)
    {
        var space = line.IndexOf(' ');
        return space > 0 && long.TryParse(line.AsSpan(0, space), out var f) ? (f, line[(space + 1)..]) : (-1, line);
    }

    public void Dispose()
    {
        _world.Scenes.SceneLoaded -= OnSceneLoaded;
        _world.Input.Polled -= OnPolled;
    }
}
