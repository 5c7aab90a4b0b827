using System.Collections.Concurrent;
using System.Text;

namespace BuildSite.Platform;

/// <summary>
/// Work that finished on another thread is posted here; the frame drains it at its start on the main thread.
/// This is the only hand-over between threads in the game.
/// <para>
/// Each piece posted carries a label, "source#n": work started with <see cref="BeginOutsideWork"/> takes it when it
/// starts, a plain <see cref="Post(Action)"/> from the main thread is "main#n", and one from another thread is
/// numbered by that thread's name in the order it posts. A recording keeps the labels each frame ran, and its
/// playback (<see cref="Gate"/>) runs exactly those, in that order, holding back whatever came early.
/// </para>
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<(string Label, Action Action)> _work = new();
    private readonly Dictionary<string, int> _sequences = new(StringComparer.Ordinal);
    // Results that came before the frame a gated playback runs them in.
    private readonly Dictionary<string, Action> _held = new(StringComparer.Ordinal);
    private readonly List<string> _lastLabels = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private int _inFlight;

    /// <summary>
    /// The source of a request to stop that comes from outside the run (a signal). A recording does not keep it
    /// among a frame's results: its playback ends at the recorded last frame instead, and has no signal to wait for.
    /// </summary>
    public const string StopRequestSource = "stop-request";

    /// <summary>True for a label of <see cref="StopRequestSource"/>.</summary>
    public static bool IsStopRequest(string label) =>
        label.StartsWith(StopRequestSource + "#", StringComparison.Ordinal);

    /// <summary>Posts <paramref name="action"/>, labelled by the posting thread (see the class summary).</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(NextLabel(Environment.CurrentManagedThreadId == _ownerThread ? "main" : ThreadSource()), action);
    }

    /// <summary>Posts <paramref name="action"/> as the next piece of <paramref name="source"/>, whose posts come in a fixed order.</summary>
    public void Post(string source, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Enqueue(NextLabel(source), action);
    }

    internal void Enqueue(string label, Action action) => _work.Enqueue((label, action));

    /// <summary>Pieces posted and not yet run (those a playback holds back included).</summary>
    public int Pending => _work.Count + _held.Count;

    /// <summary>
    /// Work started on another thread whose result will be posted here and has not been yet (a scene being read,
    /// a task whose continuation runs here, an ad network's callback on its own thread). A run faster than real
    /// time waits for it a little each frame, so that the game's clock does not race past work that a real frame
    /// rate would have seen come back.
    /// </summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>
    /// Counts one piece of work of <paramref name="source"/> as under way, from now until the ticket's
    /// <see cref="OutsideWork.Post"/> or <see cref="OutsideWork.End"/>. Call it where the work starts (the main
    /// thread, as a rule), so that the piece's number among the source's work is fixed.
    /// </summary>
    public OutsideWork BeginOutsideWork(string source)
    {
        var ticket = new OutsideWork(this, NextLabel(source));
        Interlocked.Increment(ref _inFlight);
        return ticket;
    }

    internal void EndOutsideWork()
    {
        Interlocked.Decrement(ref _inFlight);
        Settled();
    }

    private int _clockWaits;

    /// <summary>
    /// Timers of the world's clock (<see cref="WorldClockTime"/>) now waiting: work under way behind one of them
    /// comes back only once frames have moved the clock on, so the waits below don't wait for it.
    /// </summary>
    public int WaitingOnClock => Volatile.Read(ref _clockWaits);

    internal void BeginClockWait()
    {
        Interlocked.Increment(ref _clockWaits);
        Settled();
    }

    // The main thread blocked in WaitForAllOutsideWork, woken when the last running piece comes back.
    private readonly object _settleSignal = new();
    private int _waitingForAll;

    private void Settled()
    {
        if (Volatile.Read(ref _waitingForAll) == 0 || Running > 0) return;
        lock (_settleSignal) Monitor.PulseAll(_settleSignal);
    }

    internal void EndClockWait() => Interlocked.Decrement(ref _clockWaits);

    // Work under way that can come back without another frame.
    private int Running
    {
        get
        {
            var inFlight = InFlight;
            return inFlight - Math.Min(WaitingOnClock, inFlight);
        }
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> while outside work is under way and none of it has come back yet;
    /// true when something is waiting to run.
    /// </summary>
    public bool WaitForOutsideWork(TimeSpan limit)
    {
        if (Running == 0 || !_work.IsEmpty) return !_work.IsEmpty;
        var until = DateTime.UtcNow + limit;
        var spin = new SpinWait();
        while (Running > 0 && _work.IsEmpty && DateTime.UtcNow < until) spin.SpinOnce(sleep1Threshold: 10);
        return !_work.IsEmpty;
    }

    /// <summary>
    /// Waits up to <paramref name="limit"/> until every piece of outside work under way has come back or waits on
    /// the world's clock; true when none is left running. A recorded or replayed run does this before each frame,
    /// so that the frame a result lands in depends on the frames alone, not on how fast the other threads were.
    /// </summary>
    public bool WaitForAllOutsideWork(TimeSpan limit)
    {
        if (Running == 0) return true;
        // A few short spins first (work on another core often comes back within them), then asleep until the last piece
        // running comes back: woken by it, not by a timer, so a run of many worlds side by side loses no time here.
        for (var i = 0; i < 20 && Running > 0; i++) Thread.SpinWait(20);
        if (Running == 0) return true;
        var until = DateTime.UtcNow + limit;
        lock (_settleSignal)
        {
            Interlocked.Increment(ref _waitingForAll);
            try
            {
                while (Running > 0)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero) break;
                    Monitor.Wait(_settleSignal, left);
                }
            }
            finally { Interlocked.Decrement(ref _waitingForAll); }
        }
        return Running == 0;
    }

    /// <summary>How many pieces of work the last <see cref="Drain"/> ran.</summary>
    public int LastDrained => _lastLabels.Count;

    /// <summary>The labels of the work the last <see cref="Drain"/> ran, in the order it ran them.</summary>
    public IReadOnlyList<string> LastDrainedLabels => _lastLabels;

    /// <summary>
    /// When set, each drain runs exactly the labels this gives, in their order, waiting up to <see cref="GateWait"/>
    /// for each still on its way and holding back whatever else came. A playback uses it so that work finishing on
    /// other threads lands in the frame, and the order, it had when the run was recorded.
    /// </summary>
    public Func<IReadOnlyList<string>>? Gate { get; set; }

    public TimeSpan GateWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Set by a gated drain when a result it was to run did not come within <see cref="GateWait"/>: which one, and
    /// what had come instead. The drain ran nothing after it; a playback stops there.
    /// </summary>
    public string? GateProblem { get; private set; }

    /// <summary>
    /// When set, a drain runs what is queued in the order of the labels (by source, then number) rather than in
    /// the order it came. A run that lets all outside work come back before each frame (the ad-policy simulator)
    /// sets it, so that two results finishing at once on other threads run in the same order every time.
    /// </summary>
    public bool RunsInLabelOrder { get; set; }

    private List<(string Label, Action Action)>? _ordered;

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    public void Drain()
    {
        _lastLabels.Clear();
        if (Gate is { } gate)
        {
            DrainGated(gate());
            return;
        }
        // Only after a playback's gate was taken away: what it held back runs first. (No list is made otherwise:
        // a frame drains without allocating.)
        if (_held.Count > 0)
        {
            foreach (var (label, action) in _held.OrderBy(h => h.Key, StringComparer.Ordinal).ToList())
            {
                _held.Remove(label);
                Run(label, action);
            }
        }
        var n = _work.Count;
        if (RunsInLabelOrder && n > 1)
        {
            var ordered = _ordered ??= new();
            for (var i = 0; i < n && _work.TryDequeue(out var item); i++) ordered.Add(item);
            ordered.Sort(static (a, b) => CompareLabels(a.Label, b.Label));
            foreach (var (label, action) in ordered) Run(label, action);
            ordered.Clear();
            return;
        }
        for (var i = 0; i < n && _work.TryDequeue(out var item); i++) Run(item.Label, item.Action);
    }

    // "source#n": by source, then by number.
    private static int CompareLabels(string a, string b)
    {
        var (ca, cb) = (a.LastIndexOf('#'), b.LastIndexOf('#'));
        var bySource = a.AsSpan(0, Math.Max(ca, 0)).SequenceCompareTo(b.AsSpan(0, Math.Max(cb, 0)));
        return bySource != 0 ? bySource : Number(a, ca).CompareTo(Number(b, cb));
    }

    private static int Number(string label, int hash) =>
        hash >= 0 && int.TryParse(label.AsSpan(hash + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    private void DrainGated(IReadOnlyList<string> wanted)
    {
        if (GateProblem is not null) return;
        foreach (var label in wanted)
        {
            if (!_held.Remove(label, out var action) && !TryWaitFor(label, out action, out var cannotCome))
            {
                var came = _held.Keys.Order(StringComparer.Ordinal).ToList();
                GateProblem = (cannotCome
                        ? $"the recorded run ran the result of \"{label}\" here, and nothing under way in the playback can bring it (the playback went another way before this frame); "
                        : $"the result of \"{label}\" did not come within {GateWait.TotalSeconds:0.#} s; ") +
                    (came.Count == 0 ? "nothing else came either" : "came instead: " + string.Join(", ", came));
                Log.Error("main-thread queue: " + GateProblem);
                return;
            }
            Run(label, action);
        }
        // A stop asked for from outside (a signal to the playback itself) is no recorded result: it runs when it comes.
        while (_work.TryDequeue(out var item)) _held[item.Label] = item.Action;
        if (_held.Count == 0) return;
        foreach (var label in _held.Keys.Where(IsStopRequest).ToList())
        {
            _held.Remove(label, out var stop);
            Run(label, stop!);
        }
    }

    private bool TryWaitFor(string label, out Action action, out bool cannotCome)
    {
        var until = DateTime.UtcNow + GateWait;
        var spin = new SpinWait();
        var source = SourceOf(label);
        cannotCome = false;
        while (true)
        {
            // Read before the queue: work that is no longer under way has put its result in the queue already.
            var idle = Running == 0;
            while (_work.TryDequeue(out var item))
            {
                if (item.Label == label)
                {
                    action = item.Action;
                    return true;
                }
                _held[item.Label] = item.Action;
            }
            // With nothing under way that can come back before the next frame, only a post from a thread of its own
            // could still bring the label; for any other source there is nothing to wait for.
            cannotCome = idle && !MayComeFromAThread(source);
            if (cannotCome || DateTime.UtcNow >= until)
            {
                action = null!;
                return false;
            }
            spin.SpinOnce(sleep1Threshold: 20);
        }
    }

    private void Run(string label, Action action)
    {
        _lastLabels.Add(label);
        try { action(); }
        catch (Exception e) { Log.Error("main-thread work failed: " + e); }
    }

    private string NextLabel(string source)
    {
        var name = Sanitise(source);
        int n;
        lock (_sequences)
        {
            _sequences.TryGetValue(name, out n);
            _sequences[name] = ++n;
            if (Environment.CurrentManagedThreadId != _ownerThread) _numberedElsewhere.Add(name);
        }
        return name + "#" + n;
    }

    // Sources whose work was numbered off the main thread: a plain post from another thread, which no ticket counts.
    private readonly HashSet<string> _numberedElsewhere = new(StringComparer.Ordinal);

    private static string SourceOf(string label)
    {
        var hash = label.LastIndexOf('#');
        return hash < 0 ? label : label[..hash];
    }

    private bool MayComeFromAThread(string source)
    {
        if (source is "pool" or "thread") return true;
        lock (_sequences) return _numberedElsewhere.Contains(source);
    }

    // Pool threads have no order among themselves: their posts are numbered as they come.
    private static string ThreadSource() =>
        Thread.CurrentThread.IsThreadPoolThread ? "pool" : Thread.CurrentThread.Name is { Length: > 0 } name ? name : "thread";

    private static readonly System.Buffers.SearchValues<char> LabelCharacters =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    /// <summary>A label's source keeps to letters, digits, '-', '_' and '.', so a recording line can hold it.</summary>
    private static string Sanitise(string source)
    {
        if (string.IsNullOrEmpty(source)) return "work";
        if (!source.AsSpan().ContainsAnyExcept(LabelCharacters)) return source;
        var text = new StringBuilder(source.Length);
        foreach (var c in source) text.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '-');
        return text.ToString();
    }
}
