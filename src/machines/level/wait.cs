using BuildSite.Platform;

namespace BuildSite.Game.Machines;

// The level data names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// Delayed relays: <see cref="Enable"/> some time after the object is switched on and <see cref="Disable"/> some time
/// after that (or after it is switched off), <see cref="TriggerEnter"/> some time after anything enters its trigger.
/// </summary>
public class wait : Component
{
    public float OnEnabledelay;
    public float DisableTime;
    public float TriggerDelay;

    public EventList Enable = new();
    public EventList Disable = new();
    public EventList TriggerEnter = new();
    public EventList OnStart = new();

    /// <summary>Fires <see cref="OnStart"/> now; an ordinary operation for event lists.</summary>
    public void start() => OnStart.Invoke();

    protected override void OnActivated() => CallLater(nameof(OnEnableDelay), OnEnabledelay);
    protected override void OnDeactivated() => CallLater(nameof(OnDisbleDelay), DisableTime);

    // Each entry schedules a firing of its own, so two entries fire twice.
    protected override void OnTriggerEnter(Collider other) => CallLater(nameof(OntriggerDelay), TriggerDelay);

    public void OnEnableDelay()
    {
        Enable.Invoke();
        CallLater(nameof(OnDisbleDelay), DisableTime);
    }

    public void OnDisbleDelay() => Disable.Invoke();

    public void OntriggerDelay() => TriggerEnter.Invoke();
}
