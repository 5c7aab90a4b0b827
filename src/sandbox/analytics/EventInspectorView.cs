using System.Numerics;
using System.Text;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// The in-game inspector of the analytics and attribution events: F9 shows or hides a panel with the newest
/// events of every service (time, service, event, and a note where the real service would refuse it). It only
/// shows what the journals recorded, which holds no secret.
/// </summary>
public sealed class EventInspectorView : IWorldSystem
{
    public const Key ToggleKey = Key.F9;
    public const int Lines = 16;
    public const int SortOrder = 950;

    private readonly RecordedEventSources _sources;
    private SceneObject? _root;
    private Text? _list;
    private long _shownTotal = -1;

    public EventInspectorView(RecordedEventSources sources) => _sources = sources;

    public int Order => 300;

    public bool IsVisible => _root is { IsDestroyed: false };

    /// <summary>The text the panel shows now.</summary>
    public string ListText => _list?.text ?? "";

    public void OnInput(World world)
    {
        if (world.Input.GetKeyDown(ToggleKey)) Toggle(world);
        if (!IsVisible) return;
        var total = _sources.Sources.Sum(s => s.TotalCount);
        if (total == _shownTotal) return;
        _shownTotal = total;
        _list!.text = Compose();
    }

    public void Toggle(World world)
    {
        if (IsVisible)
        {
            world.Destroy(_root!);
            _root = null;
            _list = null;
            return;
        }
        _root = UiBuilder.Overlay(world, "SandboxEventInspector", SortOrder, blocksInput: false);
        var card = UiBuilder.Box(world, _root, "Panel", new Color(0.05f, 0.06f, 0.08f, 0.82f),
            r => r.Place(new Vector2(0f, 1f), new Vector2(16, -16), new Vector2(1180, 640), new Vector2(0f, 1f)), 0.04f);
        card.GetComponent<Panel>()!.raycastTarget = false;
        UiBuilder.Label(world, card, "Title", $"Analytics events ({ToggleKey} hides)", 28, TextAlignment.UpperLeft, r => r.Stretch(20, 12, 20, 590), new Color(0.9f, 0.9f, 0.6f));
        _list = UiBuilder.Label(world, card, "List", "", 22, TextAlignment.UpperLeft, r => r.Stretch(20, 56, 20, 12), new Color(0.88f, 0.9f, 0.94f));
        _list.wrap = false;
        _shownTotal = -1;
    }

    private string Compose()
    {
        var newest = _sources.Sources.SelectMany(s => s.Recent).OrderByDescending(e => e.TimeUtc).Take(Lines).ToList();
        if (newest.Count == 0) return "no events yet";
        var text = new StringBuilder();
        foreach (var e in newest)
        {
            text.Append(e.TimeUtc.ToLocalTime().ToString("HH:mm:ss")).Append("  ").Append(e.Service).Append("  ").Append(e.Name);
            if (e.Note.Length > 0) text.Append("  (!)");
            text.Append('\n');
        }
        return text.ToString().TrimEnd();
    }
}
