using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// The drilling vehicle: its spinning drill counts each of the three ice stones it touches and, five seconds later,
/// lets the stone go to physics; it stops in a parking bay, and the final bay ends the drilling level. The stone
/// tally is class-wide (every driller of the scene shares it) and starts afresh whenever a driller starts.
/// </summary>
public class Driller : Component
{
    public const string Stone1 = "DrillerStone1", Stone2 = "DrillerStone2", Stone3 = "DrillerStone3";

    public static bool first, second, third;
    public static int count;
    public static bool drillerTrigger;

    /// <summary>The drill's spinning animation; the drill spins while it is enabled.</summary>
    public SpinningPart? drillerCylinder;
    public SceneObject? levelComplete;
    public SceneObject? rateUsDLG;

    protected override void OnFirstFrame()
    {
        first = second = third = false;
        count = 0;
        drillerTrigger = false;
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
        if (levelId == unlocked) Prefs.SetInt("UnlockedLevels", unlocked + 1);
        // With an in-level UI the completion sequence owns the clock (it runs the game on while the result screen
        // loads); stopping time here as well would leave the result screen frozen when it comes second.
        if (UINController.instance is null or { IsDestroyed: true }) Clock.TimeScale = 0f;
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
        StartRoutine(EnableIceObjects(stone));
        effect?.SetActive(true);
        ref var counted = ref flag == 1 ? ref first : ref flag == 2 ? ref second : ref third;
        if (!counted)
        {
            counted = true;
            count += 1;
        }
    }

    public IEnumerator<Wait> EnableIceObjects(SceneObject stone)
    {
        yield return Wait.Seconds(5);
        if (stone.IsDestroyed) yield break;
        if (stone.GetComponent<Rigidbody>() is { } rb) rb.IsKinematic = false;
        if (stone.Transform.ChildCount > 0) stone.Transform.GetChild(0).Object.SetActive(false);
        StartRoutine(DisableRigidbodies(stone));
    }

    public IEnumerator<Wait> DisableRigidbodies(SceneObject stone)
    {
        yield return Wait.Seconds(1.5);
        if (Log.IsEnabled(LogLevel.Info)) Log.Info(count.ToString());
        if (!drillerTrigger && count == 3)
        {
            drillerTrigger = true;
            Log.Info("driller task complete....");
        }
    }
}
