using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Lays out every active canvas each frame and routes the pointer, keyboard and pad to its buttons, sliders and
/// links. It needs no window: the screen size comes from the <see cref="ScreenInfo"/> service (1280×720 when there
/// is none), text is measured by <see cref="TextMeasurer"/>, and the input is the world's.
/// The pointer goes to the topmost element under it that catches the pointer; a blocking canvas or panel stops it,
/// and keyboard focus, from reaching anything drawn before it, and suspends the game's input bindings.
/// Keys and pad: Tab / Shift+Tab, the arrows, the d-pad and the left stick move the focus (repeating while
/// held), Enter and the pad's south button press the focused element, Escape and the pad's east button cancel
/// (see <see cref="Cancel"/>); with nothing focused, the first press shows the focus, except on a modal with one
/// control alone, which it works at once. Once the player uses them, focus stays on screen: a modal that comes up takes it,
/// and it comes back to where it was when the modal closes. A screen or panel names the control that gets the
/// focus when whatever covered it goes and no focus came back by the keys (see <see cref="FocusAfterCover"/>).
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
    private readonly List<Selectable> _focusTrail = new();
    private readonly List<CoverClaim> _coverClaims = new();
    private bool _keyboardMode;
    private SceneObject? _soundObject;
    private AudioSource? _sound;
    private RichText? _linkText;
    private string? _linkDown;
    private int _topBlocker = -1;
    private long _frame = -1;
    private Rect _window;
    private static readonly ScreenInfo FallbackScreen = new();

    public int Order => UiOrder;

    /// <summary>The part of the window the canvases lay out in; the game keeps its ads out of it.</summary>
    public UiSafeArea SafeArea { get; } = new();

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

    /// <summary>The player last worked the UI with the keys or the pad rather than the pointer: focus is kept on screen.</summary>
    public bool IsKeyboardMode => _keyboardMode;

    /// <summary>
    /// Escape or the pad's east button, when no button marked <see cref="Button.clickOnCancel"/> and no panel marked
    /// <see cref="PanelTween.closeOnCancel"/> took it and no modal is up: a screen's "back".
    /// </summary>
    public EventList onCancel = new();

    /// <summary>The size of the screen the UI is laid out on.</summary>
    public static Vector2 ScreenSize(World world)
    {
        var s = world.GetService<ScreenInfo>() ?? FallbackScreen;
        return new Vector2(s.Width, s.Height);
    }

    /// <summary>The rectangle <paramref name="canvas"/> lays out in: the safe area, or the whole window for a canvas that ignores it.</summary>
    public static Rect LayoutArea(World world, Canvas canvas)
    {
        var size = ScreenSize(world);
        if (canvas.ignoreSafeArea || world.GetService<UiSafeArea>() is not { } safe) return new Rect(0, 0, size.X, size.Y);
        return safe.Area(size);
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
        _focusTrail.RemoveAll(static s => s.IsDestroyed);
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

    /// <summary>
    /// While <paramref name="owner"/> is switched on, the control <paramref name="target"/> names gets the keyboard
    /// and pad focus as soon as something that covered it (a full-screen ad, a dialog) goes, in the same frame, so
    /// Enter or the pad's A works at once after a click closed the cover. A focus the keys bring back (the control
    /// that had it before the cover) stays, when it is inside <paramref name="within"/> (anywhere, when null). When
    /// several come out from under a cover at once, the one drawn on top gets the focus. Asked again by the same
    /// owner, it replaces the earlier one; <see cref="StopFocusAfterCover"/> ends it.
    /// </summary>
    public void FocusAfterCover(Component owner, Func<Selectable?> target, SceneObject? within = null)
    {
        StopFocusAfterCover(owner);
        _coverClaims.Add(new CoverClaim(owner, target, within));
    }

    public void StopFocusAfterCover(Component owner) => _coverClaims.RemoveAll(c => ReferenceEquals(c.Owner, owner));

    private sealed class CoverClaim(Component owner, Func<Selectable?> target, SceneObject? within)
    {
        public Component Owner { get; } = owner;
        public Func<Selectable?> Target { get; } = target;
        public SceneObject? Within { get; } = within;
        public bool WasCovered;
    }

    /// <summary>
    /// The colour the last layout puts behind <paramref name="s"/>'s focus ring: the plain panels drawn before it that
    /// take in its whole rectangle, each laid with its alpha over the one under it, on black where none is opaque (the
    /// 3D scene, which the game keeps dark behind its controls).
    /// </summary>
    public Color FocusBackdrop(Selectable s)
    {
        if (s.LaidOutFrame != _frame) return Color.Black;
        var around = s.ScreenRect;
        var from = Math.Min(s.NodeIndex, _nodes.Count) - 1;
        var bottom = 0;
        for (var i = from; i >= 0; i--)
            if (Backdrop(_nodes[i], around) is { A: >= 1f }) { bottom = i; break; }
        var colour = Color.Black;
        for (var i = bottom; i <= from; i++)
            if (Backdrop(_nodes[i], around) is { } c) colour = Color.Lerp(colour, c with { A = 1f }, Math.Clamp(c.A, 0f, 1f)) with { A = 1f };
        return colour;
    }

    /// <summary>The colour <paramref name="node"/> paints all over <paramref name="around"/> with, if it does.</summary>
    private static Color? Backdrop(UiNode node, Rect around)
    {
        var r = node.Rect;
        if (r.X > around.X || r.Y > around.Y || r.XMax < around.XMax || r.YMax < around.YMax) return null;
        if (node.Object.IsDestroyed || !node.Object.ActiveInHierarchy) return null;
        var components = node.Object.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Panel { IsActiveAndEnabled: true } p) return p.DrawColor;
            else if (components[i] is Image { IsActiveAndEnabled: true, texture: null } image) return image.DrawColor;
        return null;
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
        _window = screen;
        var safe = world.GetService<UiSafeArea>() is { } s ? s.Area(size) : screen;
        var textScale = world.GetService<PlayerSettings>()?.TextScale ?? 1f;
        foreach (var canvas in _canvases)
        {
            var area = canvas.ignoreSafeArea ? screen : safe;
            canvas.ScaleFactor = canvas.ScaleFor(area.Size);
            canvas.TextScale = textScale;
            Walk(canvas.Object, area, canvas, new Group(1f, 1f, Faded: false, Inert: false), root: true);
        }
    }

    /// <summary>
    /// Whether the layout of this frame paints every pixel of a <paramref name="width"/>×<paramref name="height"/>
    /// screen with an opaque, square-cornered panel, so nothing drawn before the UI (the 3D scene) can be seen.
    /// </summary>
    public bool CoversScreen(World world, float width, float height)
    {
        if (_frame != world.Clock.FrameCount) return false;
        for (var n = 0; n < _nodes.Count; n++)
        {
            var node = _nodes[n];
            var r = node.Rect;
            if (r.X > 0 || r.Y > 0 || r.XMax < width || r.YMax < height) continue;
            if (node.Object.IsDestroyed || !node.Object.ActiveInHierarchy) continue;
            var components = node.Object.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is Panel p && p.IsActiveAndEnabled && !(p.roundness > 0) && p.DrawColor.A >= 1f) return true;
        }
        return false;
    }

    private static bool Same(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.5f && MathF.Abs(a.Y - b.Y) < 0.5f && MathF.Abs(a.XMax - b.XMax) < 0.5f && MathF.Abs(a.YMax - b.YMax) < 0.5f;

    private static bool IsBackdrop(SceneObject obj, RectTransform? rt)
    {
        if (rt is { Enabled: true } && (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.One)) return false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Panel or Image) return true;
        return false;
    }

    /// <summary>What an element passes down to the elements under it.</summary>
    private readonly record struct Group(float Scale, float Alpha, bool Faded, bool Inert);

    private void Walk(SceneObject obj, Rect parent, Canvas canvas, Group group, bool root, bool top = false)
    {
        var rect = parent;
        var rt = root ? null : obj.GetComponent<RectTransform>();
        if (rt is { Enabled: true }) rect = rt.Compute(parent, canvas.ScaleFactor * group.Scale);
        // A backdrop that fills a canvas kept to the safe area (a shade behind a dialog, a loading screen) still
        // covers the whole window; what it holds stays in the safe area.
        var own = top && Same(rect, parent) && !Same(parent, _window) && IsBackdrop(obj, rt) ? _window : (Rect?)null;
        var blocks = root && canvas.blocksInput;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (c is Selectable s && !s.interactable && s.Enabled) group = group with { Faded = true };
            if (c is Panel { blocksInput: true } p && p.IsActiveAndEnabled) blocks = true;
            if (c is PanelTween tween && tween.IsActiveAndEnabled)
            {
                // The panel and all it holds scale about its centre and fade; a closing one takes no input.
                var k = tween.CurrentScale;
                if (k != 1f)
                {
                    var centre = rect.Center;
                    rect = new Rect(centre.X - rect.Width * k * 0.5f, centre.Y - rect.Height * k * 0.5f, rect.Width * k, rect.Height * k);
                }
                group = new Group(group.Scale * k, group.Alpha * tween.CurrentAlpha, group.Faded, group.Inert || tween.IsClosing);
            }
        }
        var index = _nodes.Count;
        var drawn = own ?? rect;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not UiBehaviour ui || ui.IsDestroyed) continue;
            ui.ScreenRect = drawn;
            ui.Canvas = canvas;
            ui.LaidOutFrame = _frame;
            ui.NodeIndex = index;
            ui.GroupScale = group.Scale;
            ui.GroupAlpha = group.Alpha;
            if (ui is Graphic g)
            {
                g.Faded = group.Faded;
                g.Tint = Color.White;
            }
        }
        _nodes.Add(new UiNode(obj, canvas, drawn, group.Faded, blocks) { Inert = group.Inert });
        if (blocks) _topBlocker = index;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            if (o.GetComponent<Canvas>() is { Enabled: true }) continue; // a canvas of its own, laid out in its turn
            Walk(o, rect, canvas, group, root: false, top: root);
        }
    }

    // ---- pointer ----

    private (int Index, bool Blocked) HitTest(Vector2 p)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.Inert && n.Rect.Contains(p) && CatchesPointer(n.Object)) return (i, false);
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

    /// <summary>
    /// Laid out in the last layout but under a blocking canvas or panel above it (a full-screen ad, a dialog), so
    /// neither the pointer nor the keys reach it.
    /// </summary>
    public bool IsCovered(Selectable s) => s.LaidOutFrame == _frame && s.NodeIndex <= _topBlocker;

    private bool IsLive(Selectable s) =>
        s.IsInteractable && s.LaidOutFrame == _frame && s.NodeIndex > _topBlocker && !_nodes[s.NodeIndex].Inert;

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
            _keyboardMode = false;
            _focusTrail.Clear();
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
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(GamepadButton.East)) Cancel();

        _candidates.Clear();
        for (var i = _topBlocker + 1; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            // A canvas without keyboard navigation leaves the arrows to the game, except to a modal up on it:
            // the game's controls are suspended then, and the modal's buttons need the keys.
            if ((!n.Canvas.keyboardNavigation && _topBlocker < 0) || n.Inert) continue;
            var components = n.Object.Components;
            for (var j = 0; j < components.Count; j++)
                if (components[j] is Selectable { navigable: true } s && s.IsInteractable) _candidates.Add(s);
        }
        if (_focused is not null && !_candidates.Contains(_focused))
        {
            // Covered by a modal or switched off: remembered, so the focus can come back to it.
            if (_keyboardMode && !_focused.IsDestroyed) Remember(_focused);
            Focus(null);
        }
        var uncovered = Uncovered();
        if (_candidates.Count == 0) return;
        if (uncovered is { } named) GiveFocusBack(named);

        var tab = input.GetKeyDown(Key.Tab);
        var back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        var dir = Step(input, world.Clock.RealTime, out var repeat);

        // Keys in use already: the focus never drops off the screen, it goes back where it was or to the top canvas.
        if (_focused is null && _keyboardMode) Focus(Recall() ?? FirstCandidate(last: false));
        if (tab || dir != Vector2.Zero) _keyboardMode = true;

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
            else if (!_focused.Move(dir) && _focused.LetsFocusGo(dir, repeat) && Nearest(_focused, dir) is { } next) Focus(next);
        }

        var submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KpEnter) || input.GetButtonDown(GamepadButton.South);
        if (!submit) return;
        // A player who only ever presses Enter (or the pad's A) on the buttons given the focus uses the keys too:
        // whatever comes up next, a full-screen ad's Close included, gets the focus, and covered buttons are remembered.
        _keyboardMode = true;
        // With nothing focused the first press only shows the focus, so the player sees what the next one does;
        // a modal that offers one control alone (a full-screen ad's Close) leaves nothing to choose: it acts at once,
        // as Escape does there. Only a control that was up before this frame answers, as with Escape.
        if (_focused is null && _topBlocker >= 0 && _candidates.Count == 1 && _candidates[0]._activatedFrame < _frame) Focus(_candidates[0]);
        if (_focused is { IsInteractable: true } f) f.Submit();
    }

    /// <summary>Seconds an arrow, the d-pad or the stick is held before it repeats, and between repeats.</summary>
    public const double RepeatDelay = 0.45, RepeatInterval = 0.1;

    private const float StickThreshold = 0.6f;
    private Vector2 _held;
    private double _nextRepeat;

    /// <summary>
    /// The direction to move the focus (or a slider) this frame: when an arrow, the d-pad or the left stick is
    /// first pushed, then again every <see cref="RepeatInterval"/> once it has been held for <see cref="RepeatDelay"/>.
    /// </summary>
    private Vector2 Step(Input input, double now, out bool repeat)
    {
        var held = Held(input);
        repeat = false;
        if (held != _held)
        {
            _held = held;
            _nextRepeat = now + RepeatDelay;
            return held;
        }
        if (held == Vector2.Zero || now < _nextRepeat) return Vector2.Zero;
        _nextRepeat = now + RepeatInterval;
        repeat = true;
        return held;
    }

    private static Vector2 Held(Input input)
    {
        if (input.GetKey(Key.Up) || input.GetButton(GamepadButton.DpadUp)) return new(0, -1);
        if (input.GetKey(Key.Down) || input.GetButton(GamepadButton.DpadDown)) return new(0, 1);
        if (input.GetKey(Key.Left) || input.GetButton(GamepadButton.DpadLeft)) return new(-1, 0);
        if (input.GetKey(Key.Right) || input.GetButton(GamepadButton.DpadRight)) return new(1, 0);
        var x = input.GetAxis(GamepadAxis.LeftX);
        var y = input.GetAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold) return Vector2.Zero;
        return MathF.Abs(y) >= MathF.Abs(x) ? new(0, MathF.Sign(y)) : new(MathF.Sign(x), 0);
    }

    /// <summary>
    /// Of the controls named by <see cref="FocusAfterCover"/>, the topmost one that a cover of the last layout hid and
    /// that takes the keys again in this one, with its claim; each claim notes whether its control is covered now.
    /// </summary>
    private (Selectable Target, CoverClaim Claim)? Uncovered()
    {
        (Selectable Target, CoverClaim Claim)? top = null;
        for (var i = _coverClaims.Count - 1; i >= 0; i--)
        {
            var claim = _coverClaims[i];
            if (claim.Owner.IsDestroyed)
            {
                _coverClaims.RemoveAt(i);
                continue;
            }
            var target = claim.Owner.IsActiveAndEnabled ? claim.Target() : null;
            if (target is null || target.IsDestroyed)
            {
                claim.WasCovered = false;
                continue;
            }
            if (claim.WasCovered && _candidates.Contains(target) && (top is null || target.NodeIndex > top.Value.Target.NodeIndex))
                top = (target, claim);
            claim.WasCovered = IsCovered(target);
        }
        return top;
    }

    private void GiveFocusBack((Selectable Target, CoverClaim Claim) uncovered)
    {
        // The keys in use: the control that had the focus before the cover comes back first.
        if (_focused is null && _keyboardMode) Focus(Recall());
        var within = uncovered.Claim.Within;
        if (_focused is null || (within is not null && !IsInside(_focused, within))) Focus(uncovered.Target);
    }

    private static bool IsInside(Selectable s, SceneObject within)
    {
        for (var o = s.Object; o is not null; o = o.Parent)
            if (ReferenceEquals(o, within)) return true;
        return false;
    }

    private void Remember(Selectable s)
    {
        _focusTrail.Remove(s);
        _focusTrail.Add(s);
        if (_focusTrail.Count > 16) _focusTrail.RemoveAt(0);
    }

    /// <summary>The most recently covered selectable that can take the keys again.</summary>
    private Selectable? Recall()
    {
        for (var i = _focusTrail.Count - 1; i >= 0; i--)
        {
            var s = _focusTrail[i];
            if (s.IsDestroyed) { _focusTrail.RemoveAt(i); continue; }
            if (!_candidates.Contains(s)) continue;
            _focusTrail.RemoveRange(i, _focusTrail.Count - i);
            return s;
        }
        return null;
    }

    /// <summary>
    /// Escape or the pad's east button: clicks the topmost live button marked <see cref="Button.clickOnCancel"/>
    /// or closes the topmost open panel marked <see cref="PanelTween.closeOnCancel"/>, whichever is drawn
    /// higher; with neither and no modal up it raises <see cref="onCancel"/>. Only what was switched on before this
    /// frame answers, so the key that opened a panel doesn't also close it.
    /// </summary>
    public void Cancel()
    {
        for (var i = _nodes.Count - 1; i >= Math.Max(0, _topBlocker); i--)
        {
            var n = _nodes[i];
            if (n.Inert) continue;
            var components = n.Object.Components;
            for (var j = 0; j < components.Count; j++)
            {
                switch (components[j])
                {
                    case Button { clickOnCancel: true } b when IsLive(b) && b._activatedFrame < _frame:
                        b.Click();
                        return;
                    case PanelTween { closeOnCancel: true } t when t.IsOpen && t.LaidOutFrame == _frame && t._activatedFrame < _frame:
                        t.Close();
                        return;
                }
            }
        }
        if (_topBlocker < 0) onCancel.Invoke();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once on the UI's own source, which runs on real time and outlives scene loads
    /// and panels, so a click that closes its panel or pauses the game is still heard.
    /// </summary>
    public void PlaySound(World world, AudioClip? clip)
    {
        if (clip is null) return;
        if (_sound is null || _sound.IsDestroyed || _soundObject is null || _soundObject.IsDestroyed)
        {
            _soundObject = world.CreateObject("UI Sound");
            _soundObject.KeepAcrossSceneLoads();
            _sound = _soundObject.AddComponent<AudioSource>();
            _sound.playOnAwake = false;
            _sound.ignoreTimeScale = true;
        }
        if (!_soundObject.ActiveSelf) _soundObject.SetActive(true);
        _sound.PlayOneShot(clip);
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
