namespace BuildSite.Platform;

/// <summary>
/// Game time (stretched by <see cref="TimeScale"/>), real time, the frame time and the fixed physics step.
/// The frame loop advances it; tests drive it by hand with the same code path.
/// </summary>
public sealed class Clock
{
    /// <summary>Game seconds per physics step.</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Most physics steps one frame may run to catch up; the rest of the debt is dropped.</summary>
    public const int MaxCatchUpSteps = 8;

    /// <summary>A long stall (a debugger, a dragged window) is taken as this much frame time at most.</summary>
    public const float MaxFrameTime = 0.25f;

    private float _timeScale = 1f;

    /// <summary>
    /// The longest real time one frame may take (<see cref="MaxFrameTime"/> unless a runner that moves the clock
    /// on to the next thing due raises it).
    /// </summary>
    public float FrameTimeLimit { get; set; } = MaxFrameTime;

    /// <summary>
    /// The most physics steps one frame may run (<see cref="MaxCatchUpSteps"/> unless a runner with nothing to
    /// simulate in the physics world lowers it, so that its long frames don't pay for steps of an empty world).
    /// </summary>
    public int CatchUpStepLimit { get; set; } = MaxCatchUpSteps;
    private double _physicsDebt;
    private readonly List<Func<bool>> _holds = new();

    /// <summary>Game seconds since start; stands still at time scale 0.</summary>
    public double Time { get; private set; }

    /// <summary>Game seconds of this frame (real frame time × time scale).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds since start; runs on at time scale 0.</summary>
    public double RealTime { get; private set; }

    /// <summary>Real seconds of this frame.</summary>
    public float RealDeltaTime { get; private set; }

    /// <summary>Frames begun since start.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Game time of the physics world, advanced in fixed steps.</summary>
    public double PhysicsTime { get; private set; }

    /// <summary>True while the physics phase of the frame runs; <see cref="DeltaTime"/> reads the step then.</summary>
    public bool InPhysicsStep { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more");
            _timeScale = value;
        }
    }

    /// <summary>
    /// Game time stands still in a frame that begins while any hold answers true, whatever the time scale (which
    /// is kept for when the hold ends): something covers the game that it must not play on under.
    /// </summary>
    public void AddHold(Func<bool> hold)
    {
        ArgumentNullException.ThrowIfNull(hold);
        if (!_holds.Contains(hold)) _holds.Add(hold);
    }

    public void RemoveHold(Func<bool> hold) => _holds.Remove(hold);

    /// <summary>A hold stopped game time in this frame.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>
    /// How far short of a due time a clock reading still counts as having reached it. The clock adds up frame
    /// times given as floats (0.02f is a little under 0.02), so after N frames it can stand a hair before the
    /// decimal time a game wrote; without this slack a wait or delay of whole frames ended one frame late. The
    /// float error grows with the time summed, so the slack does too, capped far below any frame.
    /// </summary>
    internal static double DueSlack(double now) => Math.Min(1e-9 + Math.Abs(now) * 1e-7, 1e-3);

    /// <summary>
    /// True once game time has reached <paramref name="at"/>, as a wait of game seconds ending then sees it: a
    /// component that keeps its own due times (instead of a routine per wait) asks this for the same frames.
    /// </summary>
    public bool HasReached(double at) => Time >= at - DueSlack(Time);

    /// <summary>Starts a frame of <paramref name="realSeconds"/> and returns the physics steps it owes.</summary>
    internal int BeginFrame(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        realSeconds = Math.Min(realSeconds, FrameTimeLimit);
        FrameCount++;
        RealDeltaTime = realSeconds;
        RealTime += realSeconds;
        IsHeld = false;
        for (var i = 0; i < _holds.Count && !IsHeld; i++) IsHeld = _holds[i]();
        DeltaTime = IsHeld ? 0 : realSeconds * _timeScale;
        Time += DeltaTime;

        _physicsDebt += DeltaTime;
        var steps = (int)Math.Floor(_physicsDebt / PhysicsStep + 1e-9);
        if (steps > CatchUpStepLimit)
        {
            steps = CatchUpStepLimit;
            _physicsDebt = 0;
        }
        else
        {
            _physicsDebt -= steps * PhysicsStep;
            if (_physicsDebt < 0) _physicsDebt = 0;
        }
        return steps;
    }

    private float _frameDelta;

    internal void EnterPhysicsStep()
    {
        InPhysicsStep = true;
        _frameDelta = DeltaTime;
        DeltaTime = PhysicsStep;
        PhysicsTime += PhysicsStep;
    }

    internal void LeavePhysicsStep()
    {
        InPhysicsStep = false;
        DeltaTime = _frameDelta;
    }
}
