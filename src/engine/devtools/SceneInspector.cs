using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using BuildSite.Platform;

namespace BuildSite.Engine.DevTools;

/// <summary>
/// The scene inspector of a development run (F6): the tree of scene objects with their active state, and the
/// selected object's components with the current values of their fields, read only and kept up to date. A click
/// on a line of the tree selects it, the wheel over the tree scrolls it, Page Up and Page Down move the selection,
/// and Ctrl with a click in the 3D view selects the object drawn under the pointer. Built when it opens, destroyed
/// when it closes; hidden, it costs one key check a frame.
/// </summary>
public sealed class SceneInspector : IWorldSystem
{
    public const Key ToggleKey = Key.F6;
    public const int SortOrder = 955;
    public const int TreeLines = 24;
    private const int LineHeight = 22;
    private const float RefreshSeconds = 0.2f;
    // Below the top bar of the screens (pause, clock), inside the 720 reference pixels of the canvas.
    private const float TreeWidth = 440, DetailWidth = 620, Top = 110, Height = TreeLines * LineHeight + 64;

    private SceneObject? _root;
    private Text? _tree;
    private Text? _details;
    private RectTransform? _treeRect;
    private readonly List<(SceneObject Object, int Depth)> _rows = new();
    private int _scroll;
    private double _age;

    public int Order => 305;

    public bool IsVisible => _root is { IsDestroyed: false };

    /// <summary>The object whose components show, if any.</summary>
    public SceneObject? Selected { get; private set; }

    public string TreeText => _tree?.text ?? "";
    public string DetailsText => _details?.text ?? "";

    public void OnInput(World world)
    {
        var input = world.Input;
        if (input.GetKeyDown(ToggleKey)) Toggle(world);
        if (!IsVisible) return;

        var changed = false;
        if (input.GetKeyDown(Key.PageDown)) changed |= MoveSelection(+1);
        if (input.GetKeyDown(Key.PageUp)) changed |= MoveSelection(-1);
        var screen = world.GetService<ScreenInfo>();
        var over = _treeRect is not null && _treeRect.ScreenRect.Contains(input.PointerPosition);
        if (over && input.Scroll != 0)
        {
            _scroll = Math.Clamp(_scroll - Math.Sign(input.Scroll) * 3, 0, Math.Max(0, _rows.Count - TreeLines));
            changed = true;
        }
        if (input.GetPointerDown() && screen is not null)
        {
            var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
            if (over) changed |= SelectLine(input.PointerPosition);
            else if (ctrl && Pick(world, screen, input.PointerPosition) is { } picked)
            {
                Select(picked);
                changed = true;
            }
        }
        _age += world.Clock.RealDeltaTime;
        if (changed || _age >= RefreshSeconds) Refresh(world);
    }

    public void Toggle(World world)
    {
        if (IsVisible)
        {
            world.Destroy(_root!);
            _root = null;
            _tree = _details = null;
            _treeRect = null;
            return;
        }
        var ink = new Color(0.93f, 0.94f, 0.96f);
        _root = UiBuilder.Overlay(world, "SceneInspector", SortOrder, blocksInput: false);
        var left = UiBuilder.Box(world, _root, "Tree", new Color(0.04f, 0.05f, 0.07f, 0.88f),
            r => r.Place(Vector2.Zero, new Vector2(16, Top), new Vector2(TreeWidth, Height), Vector2.Zero), 0.03f);
        _treeRect = left.GetComponent<RectTransform>();
        UiBuilder.Label(world, left, "Title", $"Scene objects ({ToggleKey} hides, Ctrl+click picks)", 20, TextAlignment.UpperLeft,
            r => r.Stretch(14, 10, 14, Height - 36), new Color(0.96f, 0.86f, 0.5f));
        _tree = UiBuilder.Label(world, left, "Lines", "", 18, TextAlignment.UpperLeft, r => r.Stretch(14, 44, 14, 10), ink);
        _tree.wrap = false;
        _tree.lineSpacing = LineHeight / 18f;
        var right = UiBuilder.Box(world, _root, "Details", new Color(0.04f, 0.05f, 0.07f, 0.88f),
            r => r.Place(Vector2.Zero, new Vector2(32 + TreeWidth, Top), new Vector2(DetailWidth, Height), Vector2.Zero), 0.03f);
        right.GetComponent<Panel>()!.raycastTarget = false;
        _details = UiBuilder.Label(world, right, "Fields", "", 18, TextAlignment.UpperLeft, r => r.Stretch(14, 10, 14, 10), ink);
        _details.wrap = false;
        Refresh(world);
    }

    /// <summary>Selects <paramref name="o"/> and scrolls the tree to it.</summary>
    public void Select(SceneObject o)
    {
        Selected = o;
        var i = _rows.FindIndex(r => ReferenceEquals(r.Object, o));
        if (i >= 0) KeepInView(i);
    }

    private bool MoveSelection(int by)
    {
        if (_rows.Count == 0) return false;
        var i = Selected is null ? -1 : _rows.FindIndex(r => ReferenceEquals(r.Object, Selected));
        i = Math.Clamp(i + by, 0, _rows.Count - 1);
        Selected = _rows[i].Object;
        KeepInView(i);
        return true;
    }

    private void KeepInView(int row)
    {
        if (row < _scroll) _scroll = row;
        else if (row >= _scroll + TreeLines) _scroll = row - TreeLines + 1;
    }

    private bool SelectLine(Vector2 at)
    {
        var area = _treeRect!.ScreenRect;
        var scale = _treeRect.Canvas?.ScaleFactor ?? 1f;
        var line = (int)((at.Y - area.Y - 44 * scale) / (LineHeight * scale));
        var row = _scroll + line;
        if (line < 0 || row >= _rows.Count) return false;
        Selected = _rows[row].Object;
        return true;
    }

    /// <summary>The nearest object drawn under the screen point: a ray from the camera against each mesh's box.</summary>
    private static SceneObject? Pick(World world, ScreenInfo screen, Vector2 at)
    {
        Camera? camera = null;
        foreach (var c in world.FindObjectsOfType<Camera>())
            if (camera is null || c.depth > camera.depth) camera = c;
        if (camera is null) return null;
        var (origin, direction) = camera.ScreenPointToRay(at, screen);
        SceneObject? best = null;
        var nearest = float.PositiveInfinity;
        foreach (var m in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!m.visible || m.mesh is null) continue;
            var toLocal = m.Transform.WorldToLocal;
            var o = Vector3.Transform(origin, toLocal);
            var d = Vector3.TransformNormal(direction, toLocal);
            if (!HitBox(o, d, m.mesh.Bounds.Min, m.mesh.Bounds.Max, out var t)) continue;
            var distance = Vector3.Distance(origin, Vector3.Transform(o + d * t, m.Transform.LocalToWorld));
            if (distance < nearest)
            {
                nearest = distance;
                best = m.Object;
            }
        }
        return best;
    }

    private static bool HitBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t)
    {
        float near = 0, far = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < min[axis] || oa > max[axis]) { t = 0; return false; }
                continue;
            }
            var t1 = (min[axis] - oa) / da;
            var t2 = (max[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = Math.Max(near, t1);
            far = Math.Min(far, t2);
            if (near > far) { t = 0; return false; }
        }
        t = near;
        return true;
    }

    private void Refresh(World world)
    {
        _age = 0;
        _rows.Clear();
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
            foreach (var root in scene.RootObjects)
                if (!ReferenceEquals(root, _root)) AddRows(root, 0);
        if (Selected is { IsDestroyed: true }) Selected = null;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, _rows.Count - TreeLines));

        var tree = new StringBuilder();
        for (var i = _scroll; i < Math.Min(_rows.Count, _scroll + TreeLines); i++)
        {
            var (o, depth) = _rows[i];
            tree.Append(ReferenceEquals(o, Selected) ? "> " : "  ").Append(' ', depth * 2).Append(o.Name);
            if (!o.ActiveSelf) tree.Append("  (off)");
            else if (!o.ActiveInHierarchy) tree.Append("  (parent off)");
            tree.Append('\n');
        }
        tree.Append(CultureInfo.InvariantCulture, $"  {_rows.Count} objects, {_scroll + 1}-{Math.Min(_rows.Count, _scroll + TreeLines)} shown");
        _tree!.text = tree.ToString();
        _details!.text = Selected is null ? "Select an object: click its line, Page Up / Page Down, or Ctrl+click it in the view." : Describe(Selected);
    }

    private void AddRows(SceneObject o, int depth)
    {
        _rows.Add((o, depth));
        foreach (var child in o.Transform.Children)
            AddRows(child.Object, depth + 1);
    }

    /// <summary>The object's place and pose, then each component with its fields' values now.</summary>
    public static string Describe(SceneObject o)
    {
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.Append(o.Path).Append(o.ActiveInHierarchy ? "" : "   (inactive)").Append('\n');
        var t = o.Transform;
        text.Append(c, $"position {Format(t.Position)}   rotation {Format(t.EulerAngles)}   scale {Format(t.LocalScale)}\n");
        foreach (var component in o.Components)
        {
            var type = component.GetType();
            text.Append('\n').Append(type.Name).Append(!component.Enabled ? "  (disabled)" : "").Append('\n');
            foreach (var (name, value) in Fields(component))
                text.Append("   ").Append(name).Append(" = ").Append(value).Append('\n');
        }
        return text.ToString().TrimEnd();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptTypes.Justification)]
    private static IEnumerable<(string Name, string Value)> Fields(Component component)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = component.GetType(); t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.Contains('<') || !seen.Add(f.Name)) continue;
                object? value;
                try { value = f.GetValue(component); }
                catch (Exception e) when (e is FieldAccessException or TargetInvocationException) { continue; }
                yield return (f.Name, Format(value));
            }
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        string s => s.Length > 60 ? $"\"{s[..57]}...\"" : $"\"{s}\"",
        float f => f.ToString("0.###", CultureInfo.InvariantCulture),
        double d => d.ToString("0.###", CultureInfo.InvariantCulture),
        Vector3 v => Format(v),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##})"),
        SceneObject o => o.IsDestroyed ? "(destroyed)" : o.Path,
        Component k => k.IsDestroyed ? "(destroyed)" : $"{k.GetType().Name} on {k.Object.Path}",
        EventList e => $"{e.Count} call(s)",
        ICollection list => $"{value.GetType().Name} of {list.Count}",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? value.GetType().Name,
    };

    private static string Format(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");
}
