using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>Writes every contact hook it receives as "TriggerEnter Box" and so on, one physics step at a time.</summary>
public sealed class ContactRecorder : Component
{
    public readonly List<string> Events = new();
    public Collision? LastCollision;
    public int LastContactCount;

    public IEnumerable<string> Distinct() => Events.Distinct();

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("TriggerStay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit " + other.Name);
    protected internal override void OnCollisionEnter(Collision c) { Events.Add("CollisionEnter " + c.Name); LastContactCount = c.Contacts.Count; }
    protected internal override void OnCollisionStay(Collision c) => Events.Add("CollisionStay " + c.Name);
    protected internal override void OnCollisionExit(Collision c) => Events.Add("CollisionExit " + c.Name);

    /// <summary>The events with runs of the same one folded, e.g. "TriggerEnter A, TriggerStay A ×5, TriggerExit A".</summary>
    public string Summary()
    {
        var parts = new List<string>();
        for (var i = 0; i < Events.Count;)
        {
            var j = i;
            while (j < Events.Count && Events[j] == Events[i]) j++;
            parts.Add(j - i > 1 ? $"{Events[i]} ×{j - i}" : Events[i]);
            i = j;
        }
        return string.Join(", ", parts);
    }
}
