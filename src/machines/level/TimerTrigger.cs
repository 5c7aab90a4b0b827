using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// A stay-inside countdown: while an object tagged <see cref="Tag"/> is inside the trigger the time runs down, and
/// at zero <see cref="TimerComplete"/> fires once. Leaving (or firing) starts the count from the full time again,
/// so the object must leave and come back for another firing.
/// </summary>
public class TimerTrigger : Component
{
    /// <summary>The tag of the object whose stay is timed.</summary>
    public new string? Tag;
    public float timerDuration = 5f;
    public float currentTime;
    public bool isObjectInside;
    public EventList TimerComplete = new();

    protected override void OnActivated() => currentTime = timerDuration;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Timed(other)) return;
        isObjectInside = true;
        currentTime = timerDuration;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Timed(other)) return;
        isObjectInside = false;
        currentTime = timerDuration;
    }

    private bool Timed(Collider other) => Tag is not null && !other.IsDestroyed && other.Object.CompareTag(Tag);

    protected override void OnFrame()
    {
        if (!isObjectInside) return;
        currentTime -= Clock.DeltaTime;
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("Current timer " + currentTime);
        if (currentTime <= 0f)
        {
            isObjectInside = false;
            TimerCompleted();
            currentTime = timerDuration;
        }
    }

    public void ResetTimer() => currentTime = timerDuration;

    public void TimerCompleted()
    {
        TimerComplete.Invoke();
        Log.Info("Timer completed!");
    }
}
