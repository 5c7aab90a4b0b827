using System.Globalization;
using System.Numerics;
using System.Text;
using BuildSite.Engine.Physics;
using BuildSite.Engine.Render;
using BuildSite.Platform;

namespace BuildSite.Engine.DevTools;

/// <summary>
/// The performance overlay of a development run (F7): frames per second, a graph of the last seconds' frame
/// times split into update, physics, UI and render, draw calls, bodies awake and bytes allocated per frame. It is
/// built from UI components when it opens and destroyed when it closes; hidden, it only keeps the last frames'
/// times in arrays made once.
/// </summary>
public sealed class PerformanceOverlay : IWorldSystem
{
    public const Key ToggleKey = Key.F7;
    public const int SortOrder = 960;

    /// <summary>Frames the graph shows (about three seconds at 60 frames a second).</summary>
    public const int Columns = 180;

    /// <summary>The graph's full height, in milliseconds.</summary>
    public const float GraphMs = 33.3f;

    private const float GraphWidth = 540, GraphHeight = 120, TextRefreshSeconds = 0.25f;

    // Update, physics, UI, render: the order the bars stack in, bottom up.
    private static readonly Color[] PhaseColors =
    [
        new(0.36f, 0.72f, 0.98f), new(0.98f, 0.66f, 0.25f), new(0.62f, 0.9f, 0.45f), new(0.92f, 0.45f, 0.72f),
    ];

    private static readonly string[] PhaseNames = ["update", "physics", "UI", "render"];

    private readonly float[][] _phases = [new float[Columns], new float[Columns], new float[Columns], new float[Columns]];
    private readonly float[] _total = new float[Columns];
    private readonly long[] _allocated = new long[Columns];
    private readonly double[] _realSeconds = new double[Columns];
    private int _next;
    private int _count;
    private long _seenFrames = -1;

    private SceneObject? _root;
    private RectTransform[][]? _bars;
    private Text? _summary;
    private double _textAge;
    private readonly StringBuilder _text = new();

    public int Order => 310;

    public bool IsVisible => _root is { IsDestroyed: false };

    /// <summary>What the overlay's text says now.</summary>
    public string SummaryText => _summary?.text ?? "";

    public void OnInput(World world)
    {
        Record(world);
        if (world.Input.GetKeyDown(ToggleKey)) Toggle(world);
        if (!IsVisible) return;
        Redraw();
        _textAge += world.Clock.RealDeltaTime;
        if (_textAge >= TextRefreshSeconds || _summary!.text.Length == 0)
        {
            _textAge = 0;
            _summary!.text = Compose(world);
        }
    }

    /// <summary>Keeps the frame that just ended (the world's timings are those of the last whole frame).</summary>
    private void Record(World world)
    {
        var t = world.Timings;
        if (t.Frames == _seenFrames || t.Frames == 0) return;
        _seenFrames = t.Frames;
        _phases[0][_next] = (float)(t.InputMs + t.UpdateMs + t.EndMs);
        _phases[1][_next] = (float)t.PhysicsMs;
        _phases[2][_next] = (float)t.UiMs;
        _phases[3][_next] = (float)t.RenderMs;
        _total[_next] = (float)t.TotalMs;
        _allocated[_next] = t.AllocatedBytes;
        _realSeconds[_next] = world.Clock.RealDeltaTime;
        _next = (_next + 1) % Columns;
        _count = Math.Min(_count + 1, Columns);
    }

    public void Toggle(World world)
    {
        if (IsVisible)
        {
            world.Destroy(_root!);
            _root = null;
            _bars = null;
            _summary = null;
            return;
        }
        _root = UiBuilder.Overlay(world, "PerformanceOverlay", SortOrder, blocksInput: false);
        var card = UiBuilder.Box(world, _root, "Panel", new Color(0.04f, 0.05f, 0.07f, 0.86f),
            r => r.Place(new Vector2(1f, 0f), new Vector2(-16, 110), new Vector2(GraphWidth + 32, GraphHeight + 176), new Vector2(1f, 0f)), 0.04f);
        card.GetComponent<Panel>()!.raycastTarget = false;
        _summary = UiBuilder.Label(world, card, "Summary", "", 20, TextAlignment.UpperLeft, r => r.Stretch(16, 10, 16, GraphHeight + 24), new Color(0.93f, 0.94f, 0.96f));
        _summary.wrap = false;
        var graph = UiBuilder.Box(world, card, "Graph", new Color(0.12f, 0.13f, 0.16f, 1f),
            r => r.Place(new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(GraphWidth, GraphHeight), new Vector2(0.5f, 1f)), 0f);
        // A line at 16.7 ms, the frame a 60 Hz screen wants.
        UiBuilder.Box(world, graph, "60fps", new Color(1f, 1f, 1f, 0.35f),
            r => r.Place(new Vector2(0f, 1f), new Vector2(0, -GraphHeight * 16.7f / GraphMs), new Vector2(GraphWidth, 1), new Vector2(0f, 0.5f)), 0f);
        var width = GraphWidth / Columns;
        _bars = new RectTransform[Columns][];
        for (var c = 0; c < Columns; c++)
        {
            _bars[c] = new RectTransform[PhaseColors.Length];
            for (var p = 0; p < PhaseColors.Length; p++)
            {
                var x = c * width;
                var bar = UiBuilder.Box(world, graph, "Bar", PhaseColors[p],
                    r => r.Place(new Vector2(0f, 1f), new Vector2(x, 0), new Vector2(width, 0), new Vector2(0f, 1f)), 0f);
                bar.GetComponent<Panel>()!.raycastTarget = false;
                _bars[c][p] = bar.GetComponent<RectTransform>()!;
            }
        }
        for (var p = 0; p < PhaseNames.Length; p++)
        {
            var at = 16 + p * 120;
            UiBuilder.Box(world, card, "Key", PhaseColors[p], r => r.Place(new Vector2(0f, 1f), new Vector2(at, -GraphHeight - 40), new Vector2(14, 14), new Vector2(0f, 0f)), 0.2f);
            UiBuilder.Label(world, card, "KeyLabel", PhaseNames[p], 18, TextAlignment.MiddleLeft,
                r => r.Place(new Vector2(0f, 1f), new Vector2(at + 20, -GraphHeight - 38), new Vector2(100, 22), new Vector2(0f, 0f)), new Color(0.93f, 0.94f, 0.96f));
        }
        _textAge = 0;
        _summary.text = "";
    }

    /// <summary>Oldest frame on the left, newest on the right; each bar stacks the phases from the bottom.</summary>
    private void Redraw()
    {
        for (var c = 0; c < Columns; c++)
        {
            var sample = c - (Columns - _count);
            var i = sample < 0 ? -1 : (_next - _count + sample + Columns) % Columns;
            var y = 0f;
            for (var p = 0; p < PhaseColors.Length; p++)
            {
                var h = i < 0 ? 0 : Math.Min(GraphHeight - y, _phases[p][i] / GraphMs * GraphHeight);
                var r = _bars![c][p];
                r.anchoredPosition = new Vector2(r.anchoredPosition.X, -y);
                r.sizeDelta = new Vector2(r.sizeDelta.X, Math.Max(0, h));
                y += Math.Max(0, h);
            }
        }
    }

    private string Compose(World world)
    {
        double seconds = 0, total = 0, worst = 0;
        long bytes = 0;
        var phase = new double[PhaseColors.Length];
        for (var k = 0; k < _count; k++)
        {
            seconds += _realSeconds[k];
            total += _total[k];
            worst = Math.Max(worst, _total[k]);
            bytes += _allocated[k];
            for (var p = 0; p < phase.Length; p++) phase[p] += _phases[p][k];
        }
        var n = Math.Max(1, _count);
        var fps = seconds > 0 ? _count / seconds : 0;
        var draws = world.GetSystem<RenderSystem>()?.Queue.DrawCalls;
        var physics = world.GetSystem<JitterPhysicsWorld>();
        var c = CultureInfo.InvariantCulture;
        _text.Clear();
        _text.Append(c, $"{fps:0} fps   frame {total / n:0.00} ms (worst {worst:0.00})   ({ToggleKey} hides)\n");
        for (var p = 0; p < phase.Length; p++) _text.Append(c, $"{PhaseNames[p]} {phase[p] / n:0.00}   ");
        _text.Append("ms\n");
        _text.Append(draws is { } d ? $"{d} draw calls" : "no renderer (headless)");
        _text.Append(physics is null ? "   no physics" : $"   {physics.Jitter.RigidBodies.ActiveCount} of {physics.BodyCount} bodies awake");
        _text.Append(c, $"   {(double)bytes / n:0} B per frame");
        return _text.ToString();
    }
}
