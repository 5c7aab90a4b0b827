using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Lays out every active canvas each frame and routes the pointer, keyboard and pad to its buttons, sliders and
/// links. It needs no window: the screen size comes from the <see cref="ScreenInfo"/> service (1280×720 when there
/// is none), text is measured by <see cref="TextMeasurer"/>, and the input is the world's.
/// The pointer goes to the topmost element under it that catches the pointer; a blocking canvas or panel stops it,
/// and keyboard focus, from reaching anything drawn before it, and suspends the game's input bindings.
/// </summary>
public sealed class UiSystem : IWorldSystem
{
    public const int UiOrder = 100;

    private readonly List<UiNode> _nodes = new();
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _candidates = new();
    private Selectable? _hovered;
    private Selectable? _pressed;
    private Selectable? _focused;
    private RichText? _linkText;
    private string? _linkDown;
    private int _topBlocker = -1;
    private long _frame = -1;
    private static readonly ScreenInfo FallbackScreen = new();

    public int Order => UiOrder;

    /// <summary>Measures text for wrapping and link hit areas; the window puts its font's measurer here.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;

    /// <summary>The laid-out UI objects of the last layout, in draw order.</summary>
    public IReadOnlyList<UiNode> Nodes => _nodes;

    public Selectable? Focused => _focused;
    public Selectable? Hovered => _hovered;
    public Selectable? Pressed => _pressed;

    /// <summary>The pointer is over an element that catches it, or an overlay takes it.</summary>
    public bool IsPointerOverUi { get; private set; }

    /// <summary>A blocking canvas or panel is up.</summary>
    public bool IsInputBlocked => _topBlocker >= 0;

    /// <summary>The size of the screen the UI is laid out on.</summary>
    public static Vector2 ScreenSize(World world)
    {
        var s = world.GetService<ScreenInfo>() ?? FallbackScreen;
        return new Vector2(s.Width, s.Height);
    }

    public void OnUi(World world)
    {
        Layout(world);
        RoutePointer(world);
        Navigate(world);
        ApplyLooks();
        world.Bindings.Suspended = IsInputBlocked;
    }

    public void OnSceneLoaded(World world, Scene scene)
    {
        // What was held or focused belonged to the old scene unless it was kept.
        if (_pressed is { IsDestroyed: true }) _pressed = null;
        if (_focused is { IsDestroyed: true }) _focused = null;
        if (_hovered is { IsDestroyed: true }) _hovered = null;
        if (_linkText is { IsDestroyed: true }) { _linkText = null; _linkDown = null; }
    }

    /// <summary>Gives the keyboard and pad focus to <paramref name="selectable"/> (null clears it).</summary>
    public void Focus(Selectable? selectable)
    {
        if (ReferenceEquals(_focused, selectable)) return;
        if (_focused is not null) _focused.IsFocused = false;
        _focused = selectable;
        if (selectable is not null) selectable.IsFocused = true;
    }

    // ---- layout ----

    /// <summary>Lays the UI out now (the frame does this itself; code that needs rectangles at once may call it).</summary>
    public void Layout(World world)
    {
        _frame = world.Clock.FrameCount;
        _nodes.Clear();
        _topBlocker = -1;
        _canvases.Clear();
        // Index loops here and below: the widget lists are read-only views, and a foreach over one boxes an
        // enumerator, several per element, every frame.
        var registered = CanvasRegistry.Of(world).Canvases;
        for (var i = 0; i < registered.Count; i++)
        {
            var c = registered[i];
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps it stable: equal sort orders stay in the order the canvases came up in.
            var at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].sortOrder > c.sortOrder) at--;
            _canvases.Insert(at, c);
        }
        var size = ScreenSize(world);
        var screen = new Rect(0, 0, size.X, size.Y);
        foreach (var canvas in _canvases)
        {
            canvas.ScaleFactor = canvas.ScaleFor(size);
            Walk(canvas.Object, screen, canvas, faded: false, root: true);
        }
    }

    private void Walk(SceneObject obj, Rect parent, Canvas canvas, bool faded, bool root)
    {
        var rect = parent;
        if (!root && obj.GetComponent<RectTransform>() is { Enabled: true } rt) rect = rt.Compute(parent, canvas.ScaleFactor);
        var blocks = root && canvas.blocksInput;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Selectable s && !s.interactable && s.Enabled) faded = true;
            if (c is Panel { blocksInput: true } p && p.IsActiveAndEnabled) blocks = true;
        }
        var index = _nodes.Count;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiBehaviour ui || ui.IsDestroyed) continue;
            ui.ScreenRect = rect;
            ui.Canvas = canvas;
            ui.LaidOutFrame = _frame;
            ui.NodeIndex = index;
            if (ui is Graphic g)
            {
                g.Faded = faded;
                g.Tint = Color.White;
            }
        }
        _nodes.Add(new UiNode(obj, canvas, rect, faded, blocks));
        if (blocks) _topBlocker = index;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (o.GetComponent<Canvas>() is { Enabled: true }) continue; // a canvas of its own, laid out in its turn
            Walk(o, rect, canvas, faded, root: false);
        }
    }

    // ---- pointer ----

    private (int Index, bool Blocked) HitTest(Vector2 p)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (n.Rect.Contains(p) && CatchesPointer(n.Object)) return (i, false);
            if (n.BlocksInput) return (-1, true);
        }
        return (-1, false);
    }

    private static bool CatchesPointer(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic { raycastTarget: true } || c is Selectable) return true;
        }
        return false;
    }

    /// <summary>The selectable a hit on the node belongs to: its own or the nearest above it on the same canvas.</summary>
    private Selectable? HandlerOf(int index)
    {
        var node = _nodes[index];
        for (var o = node.Object; o is not null; o = o.Parent)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Selectable s && s.IsActiveAndEnabled) return s.interactable ? s : null;
            if (ReferenceEquals(o, node.Canvas.Object)) break;
        }
        return null;
    }

    private bool IsLive(Selectable s) =>
        s.IsInteractable && s.LaidOutFrame == _frame && s.NodeIndex > _topBlocker;

    private void RoutePointer(World world)
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        var (hit, blocked) = HitTest(pos);
        IsPointerOverUi = hit >= 0 || blocked;
        var over = hit >= 0 ? HandlerOf(hit) : null;
        var rich = hit >= 0 && _nodes[hit].Object.GetComponent<RichText>() is { } r && r.IsActiveAndEnabled ? r : null;

        // A press cut short (switched off, made non-interactable, covered by an overlay) still ends.
        if (_pressed is not null && !IsLive(_pressed)) Release(pos, over: false);

        if (!ReferenceEquals(over, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = over;
            if (over is not null) over.IsHovered = true;
        }

        if (input.GetPointerDown())
        {
            Focus(null); // the pointer takes over from the keyboard
            if (over is not null)
            {
                _pressed = over;
                over.IsPressed = true;
                over.HandlePointerDown(pos);
            }
            _linkText = rich;
            _linkDown = rich?.LinkAt(pos, TextMeasurer);
        }
        else if (_pressed is not null && input.GetPointer())
        {
            _pressed.PointerDrag(pos);
        }

        if (input.GetPointerUp())
        {
            if (_pressed is not null) Release(pos, ReferenceEquals(over, _pressed));
            if (_linkDown is not null && rich is not null && ReferenceEquals(rich, _linkText) && rich.LinkAt(pos, TextMeasurer) == _linkDown)
                rich.onLinkClick.Invoke(_linkDown);
            _linkText = null;
            _linkDown = null;
        }
    }

    private void Release(Vector2 pos, bool over)
    {
        var p = _pressed!;
        _pressed = null;
        p.IsPressed = false;
        if (!p.IsDestroyed) p.HandlePointerUp(pos, over);
    }

    // ---- keyboard and pad ----

    private void Navigate(World world)
    {
        var input = world.Input;
        _candidates.Clear();
        for (var i = _topBlocker + 1; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (!n.Canvas.keyboardNavigation) continue;
            var components = n.Object.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is Selectable { navigable: true } s && s.IsInteractable) _candidates.Add(s);
        }
        if (_focused is not null && !_candidates.Contains(_focused)) Focus(null);
        if (_candidates.Count == 0) return;

        var tab = input.GetKeyDown(Key.Tab);
        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(GamepadButton.DpadUp)) dir = new(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetButtonDown(GamepadButton.DpadDown)) dir = new(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetButtonDown(GamepadButton.DpadLeft)) dir = new(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetButtonDown(GamepadButton.DpadRight)) dir = new(1, 0);

        if (tab)
        {
            if (_focused is null) Focus(FirstCandidate(back));
            else
            {
                var i = _candidates.IndexOf(_focused);
                var n = _candidates.Count;
                Focus(_candidates[((back ? i - 1 : i + 1) % n + n) % n]);
            }
        }
        else if (dir != Vector2.Zero)
        {
            if (_focused is null) Focus(FirstCandidate(last: false));
            else if (!_focused.Move(dir) && Nearest(_focused, dir) is { } next) Focus(next);
        }

        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter) || input.GetButtonDown(GamepadButton.South);
        if (submit && _focused is { IsInteractable: true } f) f.Submit();
    }

    /// <summary>The first (or last) selectable of the topmost canvas that has any: a dialog above a menu gets the keys first.</summary>
    private Selectable FirstCandidate(bool last)
    {
        var top = _candidates[^1].Canvas;
        if (last) return _candidates[^1];
        foreach (var s in _candidates)
            if (ReferenceEquals(s.Canvas, top)) return s;
        return _candidates[0];
    }

    private Selectable? Nearest(Selectable from, Vector2 dir)
    {
        var c0 = from.ScreenRect.Center;
        Selectable? best = null;
        var bestScore = float.PositiveInfinity;
        foreach (var s in _candidates)
        {
            if (ReferenceEquals(s, from)) continue;
            var d = s.ScreenRect.Center - c0;
            var along = Vector2.Dot(d, dir);
            if (along <= 0.5f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            var score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // ---- looks ----

    private void ApplyLooks()
    {
        foreach (var n in _nodes)
        {
            var components = n.Object.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Selectable s || !s.Enabled || s.IsDestroyed) continue;
                if (s.TargetGraphic is not { } g) continue;
                g.Tint = s.StateTint;
                if (!s.interactable) g.Faded = false; // the disabled tint already says it
            }
        }
    }
}
