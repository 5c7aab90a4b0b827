using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

/// <summary>
/// Relays its object's contacts with objects tagged <see cref="ObjectTag"/>, and its own switching on and off,
/// to event lists set in the level. Trigger and collision stay fire on every physics step of the contact.
/// </summary>
public class General : Component
{
    public string ObjectTag = "Player";

    public EventList TriggerEnter = new();
    public EventList TriggerStay = new();
    public EventList TriggerExit = new();
    public EventList CollisionEnter = new();
    public EventList CollisionStay = new();
    public EventList CollisionExit = new();
    public EventList Enable = new();
    public EventList Disable = new();

    protected override void OnActivated() => Enable.Invoke();
    protected override void OnDeactivated() => Disable.Invoke();

    protected override void OnTriggerEnter(Collider other) { if (Carries(other)) TriggerEnter.Invoke(); }
    protected override void OnTriggerStay(Collider other) { if (Carries(other)) TriggerStay.Invoke(); }
    protected override void OnTriggerExit(Collider other) { if (Carries(other)) TriggerExit.Invoke(); }
    protected override void OnCollisionEnter(Collision collision) { if (Carries(collision.Collider)) CollisionEnter.Invoke(); }
    protected override void OnCollisionStay(Collision collision) { if (Carries(collision.Collider)) CollisionStay.Invoke(); }
    protected override void OnCollisionExit(Collision collision) { if (Carries(collision.Collider)) CollisionExit.Invoke(); }

    private bool Carries(Collider other) => !other.IsDestroyed && other.Object.CompareTag(ObjectTag);

    /// <summary>Puts the vehicle the player drives exactly at <paramref name="position"/>'s world position and orientation.</summary>
    public void SetCurrentVehiclePosition(Transform? position)
    {
        if (position is null) return;
        var vehicle = ActivePlayerVehicle.Of(World).Current;
        if (vehicle is null)
        {
            Log.Warning($"{this}: there is no player vehicle to move to \"{position.Object.Name}\"");
            return;
        }
        var t = vehicle.Transform;
        t.SetParent(position, Vector3.Zero, Quaternion.Identity);
        t.SetParent(null);
    }
}
