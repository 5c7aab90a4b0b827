using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// The drilling vehicle: its spinning drill counts each of the three ice stones it touches and, five seconds later,
/// lets the stone go to physics; it stops in a parking bay, and the final bay ends the drilling level. The stone
/// tally is class-wide (every driller of the world shares it) and starts afresh whenever a driller starts.
/// </summary>
public class Driller : Component
{
    public const string Stone1 = "DrillerStone1", Stone2 = "DrillerStone2", Stone3 = "DrillerStone3";

    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public bool first, second, third;
        public int count;
        public bool drillerTrigger;
    }

    private static ClassState Own => GameState.Current.Driller;

    public static bool first { get => Own.first; set => Own.first = value; }
    public static bool second { get => Own.second; set => Own.second = value; }
    public static bool third { get => Own.third; set => Own.third = value; }
    public static int count { get => Own.count; set => Own.count = value; }
    public static bool drillerTrigger { get => Own.drillerTrigger; set => Own.drillerTrigger = value; }

    /// <summary>The drill's spinning animation; the drill spins while it is enabled.</summary>
    public SpinningPart? drillerCylinder;
    public SceneObject? levelComplete;
    public SceneObject? rateUsDLG;

    /// <summary>Fired each time a stone is counted (the level counts them and opens the final bay at three).</summary>
    public EventList StoneCounted = new();

    /// <summary>The child a counted stone shows from then on: its cracks, a puff of ice and a sound.</summary>
    public const string DrilledLook = "Drilled";

    // The timed steps of drilled contacts. Every contact step while drilling owes its stone a release five seconds
    // later and the tally report a second and a half after that: the steps of EnableIceObjects and
    // DisableRigidbodies. A routine started on every contact step made two objects each time, so they are kept
    // here as entries in the order they were started and worked off by one routine of the driller's that looks at
    // them every frame: each step runs in the frame its own routine would have resumed in, in the same order, and
    // goes when the driller's routines would be stopped (its object switched off).
    private struct Step
    {
        public SceneObject Stone;
        public double At;
        public bool Report; // false: the release of EnableIceObjects; true: the report of DisableRigidbodies
    }

    private Step[] _steps = new Step[256];
    private int _stepCount;
    private Routine? _stepper;

    protected override void OnFirstFrame()
    {
        first = second = third = false;
        count = 0;
        drillerTrigger = false;
        _stepper ??= StartRoutine(WorkSteps());
    }

    protected override void OnActivated()
    {
        // Switched off, the driller's routines stopped and its steps went with them; switched on again, it waits anew.
        if (_stepper is { IsDone: true }) _stepper = StartRoutine(WorkSteps());
    }

    /// <summary>Starts the drill spinning (the machine action held).</summary>
    public void DrillOn() { if (drillerCylinder is not null) drillerCylinder.Enabled = true; }

    /// <summary>Stops the drill.</summary>
    public void DrillOff() { if (drillerCylinder is not null) drillerCylinder.Enabled = false; }

    public bool IsDrilling => drillerCylinder is { Enabled: true };

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsDestroyed) return;
        switch (other.Name)
        {
            case "Parking":
                Park(other);
                break;
            case "FinalParking":
                Park(other);
                FinishAtFinalParking();
                break;
        }
    }

    private void Park(Collider bay)
    {
        var parent = bay.ParentObject;
        if (parent is not null && parent.Transform.ChildCount > 2) parent.Transform.GetChild(2).Object.SetActive(false);
        if (GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = true;
    }

    private void FinishAtFinalParking()
    {
        levelComplete?.SetActive(true);
        var calls = Prefs.GetInt("CallRU", 0) + 1;
        Prefs.SetInt("CallRU", calls);
        if (Prefs.GetInt("CallRU", 0) == 3 && Prefs.GetInt("RateUs", 0) == 0)
        {
            rateUsDLG?.SetActive(true);
            Prefs.SetInt("CallRU", 0);
        }
        var levelId = Prefs.GetInt("LevelId", 1);
        var unlocked = Prefs.GetInt("UnlockedLevels", 1);
        if (levelId == unlocked)
        {
            Prefs.SetInt("UnlockedLevels", unlocked + 1);
            Prefs.Save();   // the level's result is kept at once, not only at quit
        }
        // With an in-level UI the completion sequence owns the clock (it runs the game on while the result screen
        // loads); stopping time here as well would leave the result screen frozen when it comes second.
        if (LevelPlay.Ui is null or { IsDestroyed: true }) Clock.TimeScale = 0f;
    }

    // Every physics step of the contact counts, its first one included.
    protected override void OnCollisionEnter(Collision collision) => Drill(collision);
    protected override void OnCollisionStay(Collision collision) => Drill(collision);

    private void Drill(Collision collision)
    {
        var stone = collision.Object;
        var flag = stone.Name switch { Stone1 => 1, Stone2 => 2, Stone3 => 3, _ => 0 };
        if (flag == 0) return;
        var effect = stone.Transform.ChildCount > 0 ? stone.Transform.GetChild(0).Object : null;
        if (!IsDrilling)
        {
            effect?.SetActive(false);
            return;
        }
        AddStep(stone, Clock.Time + ReleaseDelay, report: false);
        effect?.SetActive(true);
        var own = Own;
        ref var counted = ref flag == 1 ? ref own.first : ref flag == 2 ? ref own.second : ref own.third;
        if (!counted)
        {
            counted = true;
            count += 1;
            stone.FindChild(DrilledLook)?.SetActive(true);
            StoneCounted.Invoke();
        }
    }

    private const double ReleaseDelay = 5, ReportDelay = 1.5;

    public IEnumerator<Wait> EnableIceObjects(SceneObject stone)
    {
        yield return Wait.Seconds(ReleaseDelay);
        if (stone.IsDestroyed) yield break;
        Release(stone);
        StartRoutine(DisableRigidbodies(stone));
    }

    public IEnumerator<Wait> DisableRigidbodies(SceneObject stone)
    {
        yield return Wait.Seconds(ReportDelay);
        Report();
    }

    private static void Release(SceneObject stone)
    {
        if (stone.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        if (stone.Transform.ChildCount > 0) stone.Transform.GetChild(0).Object.SetActive(false);
    }

    private static void Report()
    {
        if (Log.IsEnabled(LogLevel.Info)) Log.Info(count.ToString());
        if (!drillerTrigger && count == 3)
        {
            drillerTrigger = true;
            Log.Info("driller task complete....");
        }
    }

    private void AddStep(SceneObject stone, double at, bool report)
    {
        if (_stepCount == _steps.Length) Array.Resize(ref _steps, _steps.Length * 2);
        _steps[_stepCount++] = new Step { Stone = stone, At = at, Report = report };
    }

    /// <summary>
    /// Each frame, the steps that are due, oldest first, as the routines' pass would resume them; steps added
    /// meanwhile (the reports of this frame's releases) wait for a later frame.
    /// </summary>
    private IEnumerator<Wait> WorkSteps()
    {
        try
        {
            while (true)
            {
                var n = _stepCount;
                var kept = 0;
                for (var i = 0; i < n; i++)
                {
                    var step = _steps[i];
                    if (!Clock.HasReached(step.At)) { _steps[kept++] = step; continue; }
                    try
                    {
                        if (step.Report) Report();
                        else if (!step.Stone.IsDestroyed)
                        {
                            Release(step.Stone);
                            AddStep(step.Stone, Clock.Time + ReportDelay, report: true);
                        }
                    }
                    catch (Exception e)
                    {
                        Log.Error($"routine {(step.Report ? nameof(DisableRigidbodies) : nameof(EnableIceObjects))} on {this} failed: {e}");
                    }
                }
                // Steps added while this pass ran sit after the first n; they move up behind those kept.
                for (var i = n; i < _stepCount; i++) _steps[kept++] = _steps[i];
                Array.Clear(_steps, kept, _stepCount - kept);
                _stepCount = kept;
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // Stopped with the driller's other routines: its steps are dropped as theirs would be.
            Array.Clear(_steps, 0, _stepCount);
            _stepCount = 0;
        }
    }
}
