using System.Numerics;
using System.Text;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// The in-game ad inspector: F8 shows or hides the orchestrator's newest decisions (time, format and placement,
/// network, outcome and reason), on the right of the screen beside the analytics inspector (F9). It shows only
/// what the decision record holds, which has no secret. Lives on the orchestrator's object.
/// </summary>
public sealed class AdInspectorOverlay : Component
{
    public const Key ToggleKey = Key.F8;
    public const int Lines = 16;
    /// <summary>Just above the analytics inspector.</summary>
    public const int SortOrder = 951;

    private SceneObject? _root;
    private Text? _list;
    private long _shownVersion = -1;
    private readonly StringBuilder _text = new(2048);

    public bool IsVisible => _root is { IsDestroyed: false };

    /// <summary>The text the panel shows now.</summary>
    public string ListText => _list?.text ?? "";

    protected override void OnFrame()
    {
        if (World.Input.GetKeyDown(ToggleKey)) Toggle();
        if (!IsVisible || AdsPlugin.Instance is not { } ads) return;
        if (ads.Decisions.Version == _shownVersion) return;
        _shownVersion = ads.Decisions.Version;
        _list!.text = Compose(ads.Decisions);
    }

    public void Toggle()
    {
        if (IsVisible)
        {
            Destroy(_root!);
            _root = null;
            _list = null;
            return;
        }
        _root = CreateObject("AdInspector");
        _root.KeepAcrossSceneLoads();
        var canvas = _root.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        canvas.referenceResolution = new Vector2(1920, 1080);
        canvas.keyboardNavigation = false;
        var card = CreateObject("Panel", _root.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(1f, 0f), new Vector2(-16, 16), new Vector2(700, 640), new Vector2(1f, 0f));
        var panel = card.AddComponent<Panel>();
        panel.color = new Color(0.05f, 0.06f, 0.08f, 0.82f);
        panel.roundness = 0.04f;
        panel.raycastTarget = false;
        Label(card, "Title", $"Ad decisions ({ToggleKey} hides)", 28, r => r.Stretch(20, 12, 20, 590), new Color(0.9f, 0.9f, 0.6f));
        _list = Label(card, "List", "", 20, r => r.Stretch(20, 56, 20, 12), new Color(0.88f, 0.9f, 0.94f));
        _shownVersion = -1;
    }

    private Text Label(SceneObject parent, string name, string text, int size, Action<RectTransform> place, Color color)
    {
        var o = CreateObject(name, parent.Transform);
        place(o.AddComponent<RectTransform>());
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = TextAlignment.UpperLeft;
        t.raycastTarget = false;
        return t;
    }

    private string Compose(AdDecisionRecorder decisions)
    {
        if (decisions.Count == 0) return "no ad decisions yet";
        _text.Clear();
        var n = Math.Min(Lines, decisions.Count);
        for (var i = 0; i < n; i++)
        {
            if (i > 0) _text.Append('\n');
            _text.Append(AdDecisionRecorder.Describe(decisions.Newest(i)));
        }
        return _text.ToString();
    }

    protected override void OnDestroyed()
    {
        if (IsVisible) Destroy(_root!);
    }
}
