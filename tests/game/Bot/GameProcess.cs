using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using BuildSite.Engine;

namespace BuildSite.Game.Tests.Bot;

/// <summary>
/// The game run as its own process (the way a player or CI starts it), with the repository's data, a throw-away
/// data folder and its console lines collected. Each run has a process of its own, so nothing of one run's
/// class-level state reaches the next.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    public GameProcess(string dataDir, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        DataDir = dataDir;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "buildsite"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dataDir);
        if (!start.ArgumentList.Contains("--assets"))
        {
            start.ArgumentList.Add("--assets");
            start.ArgumentList.Add(AssetsFolder.Locate());
        }
        if (environment is not null)
            foreach (var (k, v) in environment) start.Environment[k] = v;
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public string Output => string.Join("\n", _lines);

    public int ExitCode => _process.ExitCode;

    public int ProcessId => _process.Id;

    /// <summary>Runs the game to its end; false when it was still running after <paramref name="limit"/> (then it is killed).</summary>
    public bool WaitForExit(TimeSpan limit)
    {
        if (_process.WaitForExit(limit))
        {
            _process.WaitForExit(); // the last console lines
            return true;
        }
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return false;
    }

    /// <summary>Waits for a console line that starts with <paramref name="prefix"/>.</summary>
    public bool WaitForLine(string prefix, TimeSpan limit) => WaitForLine(l => l.StartsWith(prefix, StringComparison.Ordinal), limit);

    /// <summary>Waits for a console line that <paramref name="match"/> takes, looking every few milliseconds.</summary>
    public bool WaitForLine(Func<string, bool> match, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (_lines.Any(match)) return true;
            if (_process.HasExited) return _lines.Any(match);
            Thread.Sleep(5);
        }
        return false;
    }

    public int Id => _process.Id;

    /// <summary>Ends the game outright (SIGKILL): nothing of it runs after, as with a crash or a power cut.</summary>
    public void KillNow()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Asks the game to stop, as a desktop session ending does.</summary>
    public void Terminate() => kill(_process.Id, 15);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public static GameProcess Run(string dataDir, params string[] args) => new(dataDir, args);

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
