namespace BuildSite.Platform;

/// <summary>
/// What a timed routine waits for before its next step. A value type, so that yielding allocates nothing.
/// <code>
/// IEnumerator&lt;Wait&gt; Blink() { while (true) { lamp.SetActive(!lamp.ActiveSelf); yield return Wait.Seconds(0.5f); } }
/// </code>
/// </summary>
public readonly struct Wait
{
    public WaitKind Kind { get; }
    public double Duration { get; }
    internal object? Target { get; }

    private Wait(WaitKind kind, double seconds, object? target)
    {
        Kind = kind;
        Duration = seconds;
        Target = target;
    }

    /// <summary>Resume on the next frame.</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume after this many game seconds (stretched by the time scale).</summary>
    public static Wait Seconds(double gameSeconds) => new(WaitKind.GameSeconds, gameSeconds, null);

    /// <summary>Resume after this many real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(double realSeconds) => new(WaitKind.RealSeconds, realSeconds, null);

    /// <summary>Resume on the first frame the condition holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition ?? throw new ArgumentNullException(nameof(condition)));

    /// <summary>Resume once the other routine has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, routine ?? throw new ArgumentNullException(nameof(routine)));

    /// <summary>Start <paramref name="steps"/> as a routine of the same component and resume once it has ended.</summary>
    public static Wait For(IEnumerator<Wait> steps) => new(WaitKind.Routine, 0, steps ?? throw new ArgumentNullException(nameof(steps)));

    /// <summary>Resume once the scene load is done.</summary>
    public static Wait For(SceneLoadOperation load) => new(WaitKind.SceneLoad, 0, load ?? throw new ArgumentNullException(nameof(load)));

    public override string ToString() => Kind switch
    {
        WaitKind.GameSeconds => $"wait {Duration} s",
        WaitKind.RealSeconds => $"wait {Duration} real s",
        _ => "wait " + Kind,
    };
}
