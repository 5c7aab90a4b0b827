using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>
/// Taps an on-screen button as a player's finger would: the pointer goes to a point of the button's rectangle,
/// and only when the UI reports that point over the button (not under a banner, a cover or another panel) does it
/// press and let go. A button hidden at one point is tried at others; one covered everywhere is given up on.
/// </summary>
internal sealed class Tapper
{
    // The centre first, then points further out, so a banner over part of a wide button still leaves a way in.
    private static readonly Vector2[] Points =
    [
        new(0.5f, 0.5f), new(0.25f, 0.5f), new(0.75f, 0.5f), new(0.5f, 0.25f), new(0.5f, 0.75f),
        new(0.2f, 0.2f), new(0.8f, 0.2f), new(0.2f, 0.8f), new(0.8f, 0.8f),
    ];

    private const int StableFrames = 4;

    private Selectable? _target;
    private int _point;
    private Phase _phase;
    private Rect _lastRect;
    private int _stableFor;

    private enum Phase { Idle, Settling, Aimed, Pressed }

    /// <summary>The button being tapped, or null.</summary>
    public Selectable? Target => _target;

    /// <summary>A tap ran to its end on the button; cleared by the next <see cref="Begin"/>.</summary>
    public bool Tapped { get; private set; }

    /// <summary>The button was covered at every point tried.</summary>
    public bool Covered { get; private set; }

    public bool Busy => _phase != Phase.Idle;

    public void Begin(Selectable target)
    {
        _target = target;
        _point = 0;
        _phase = Phase.Settling;
        _stableFor = 0;
        _lastRect = target.ScreenRect;
        Tapped = false;
        Covered = false;
    }

    public void Cancel(SimulatedInput input)
    {
        if (_phase == Phase.Pressed) input.PointerUp();
        _phase = Phase.Idle;
        _target = null;
    }

    /// <summary>One frame of the tap, before the frame's input is handed over.</summary>
    public void Step(World world, SimulatedInput input)
    {
        if (_phase == Phase.Idle || _target is null) return;
        var ui = world.GetService<UiSystem>();
        if (_target.IsDestroyed || !_target.IsInteractable || ui is null)
        {
            Cancel(input);
            return;
        }
        switch (_phase)
        {
            case Phase.Settling:
                // A panel still sliding or fading in moves its buttons; wait for the rectangle to hold still.
                var rect = _target.ScreenRect;
                _stableFor = rect == _lastRect && _target.GroupAlpha > 0.99f && _target.LaidOutFrame >= world.Clock.FrameCount - 1 ? _stableFor + 1 : 0;
                _lastRect = rect;
                if (_stableFor < StableFrames) return;
                Aim(input);
                return;
            case Phase.Aimed:
                if (ReferenceEquals(ui.Hovered, _target))
                {
                    input.PointerDown();
                    _phase = Phase.Pressed;
                    return;
                }
                _point++;
                if (_point >= Points.Length)
                {
                    Covered = true;
                    _phase = Phase.Idle;
                    return;
                }
                Aim(input);
                return;
            case Phase.Pressed:
                input.PointerUp();
                Tapped = true;
                _phase = Phase.Idle;
                return;
        }
    }

    private void Aim(SimulatedInput input)
    {
        var r = _target!.ScreenRect;
        var p = Points[_point];
        input.MovePointer(r.X + r.Width * p.X, r.Y + r.Height * p.Y);
        _phase = Phase.Aimed;
    }
}
