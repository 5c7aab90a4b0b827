using BuildSite.Platform;

namespace BuildSite.Demo;

/// <summary>
/// Shows on screen what is inside its trigger volume: a text line and a colour on the zone's renderer that
/// change as objects (with <see cref="objectTag"/>, or any when empty) enter and leave. Each change is logged.
/// </summary>
public class TriggerZoneDisplay : Component
{
    public string objectTag = "";
    public Text? label;
    public MeshRenderer? zoneRenderer;
    public Material? emptyMaterial;
    public Material? occupiedMaterial;
    public string emptyText = "Trigger zone: empty";
    /// <summary>{0} is the name of the object that came in.</summary>
    public string enteredText = "Trigger zone: {0} entered";
    public string exitedText = "Trigger zone: {0} left";

    private readonly HashSet<Collider> _inside = new();

    public int Inside => _inside.Count;
    public int Entries { get; private set; }
    public int Exits { get; private set; }

    protected override void OnFirstFrame() => Show(emptyText);

    private bool Counts(Collider other) => objectTag.Length == 0 || other.Object.CompareTag(objectTag);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Counts(other) || !_inside.Add(other)) return;
        Entries++;
        Log.Info($"TriggerZoneDisplay: {other.Name} entered {Name}");
        Show(string.Format(enteredText, other.Name));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!_inside.Remove(other)) return;
        Exits++;
        Log.Info($"TriggerZoneDisplay: {other.Name} left {Name}");
        Show(_inside.Count == 0 ? string.Format(exitedText, other.Name) : string.Format(enteredText, First()));
    }

    private string First()
    {
        foreach (var c in _inside) return c.Name;
        return "";
    }

    private void Show(string text)
    {
        if (label is not null) label.text = text;
        var material = _inside.Count > 0 ? occupiedMaterial : emptyMaterial;
        if (zoneRenderer is not null && material is not null) zoneRenderer.material = material;
    }
}
