using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The level's progress line, shown through play: how much of the task is done, as a count from the level's
/// <see cref="counter"/> ("ICE 1 / 3"), from its own <see cref="Add"/> calls, or as the share or the seconds of a
/// stay-inside <see cref="timer"/> ("TRENCH FILL 40 %", "POUR 2.5 / 5 s"). Once everything is done it turns green
/// and adds what comes next (<see cref="thenText"/>), if anything.
/// </summary>
public class TaskProgress : Component
{
    private static readonly Color DoneColor = new(0.24f, 0.86f, 0.52f, 1f);

    public Text? label;
    public string caption = "";
    public ObjectCounter? counter;
    public TimerTrigger? timer;
    /// <summary>The timer is shown in seconds instead of a share.</summary>
    public bool seconds;
    /// <summary>How many <see cref="Add"/> calls make the task, without a counter or a timer.</summary>
    public int total = 1;
    public int done;
    public string thenText = "";

    private bool _finished;
    private int _shown = -1;
    private Color _startColor;

    protected override void OnFirstFrame()
    {
        label ??= GetComponent<Text>();
        if (label is not null) _startColor = label.color;
        Show();
    }

    /// <summary>One more part of the task is done.</summary>
    public void Add() => done++;

    /// <summary>The timed part is done (its timer fired); the line stays full from then on.</summary>
    public void Finish() => _finished = true;

    // After the frame's updates, so the line shows this frame's count and timers.
    protected override void OnLateFrame() => Show();

    private void Show()
    {
        if (label is null) return;
        var (value, of) = Amount();
        var complete = _finished || value >= of;
        // Texts change a few times a level; the key keeps the rest of the frames from making strings.
        var key = (complete ? 1 << 30 : 0) | (counter is not null ? 1 << 29 : timer is not null ? 1 << 28 : 0) | value;
        if (key == _shown) return;
        _shown = key;
        var text = timer is not null && !seconds ? $"{caption} {(complete ? 100 : value)} %"
            : timer is not null ? $"{caption} {(complete ? of : value) / 10f:0.0} / {of / 10f:0.#} s"
            : $"{caption} {Math.Min(value, of)} / {of}";
        if (complete && thenText.Length > 0) text += " · " + thenText;
        label.text = text;
        label.color = complete ? DoneColor : _startColor;
    }

    /// <summary>The amount done and the whole: counted parts, a timer's percent, or its tenths of a second.</summary>
    private (int Value, int Of) Amount()
    {
        if (counter is not null) return (counter._Counter, Math.Max(1, counter.SetTarget));
        if (timer is not null)
        {
            var full = Math.Max(0.01f, timer.timerDuration);
            var spent = timer.isObjectInside ? Math.Clamp(full - timer.currentTime, 0f, full) : 0f;
            // A hair over, so that whole tenths summed from frame times read as themselves.
            return seconds ? ((int)MathF.Floor(spent * 10f + 1e-3f), (int)MathF.Round(full * 10f)) : ((int)MathF.Floor(spent / full * 100f + 1e-3f), 100);
        }
        return (done, Math.Max(1, total));
    }
}
