using System.Numerics;
using BuildSite.Game.Level;
using BuildSite.Platform;

namespace BuildSite.App.Bot;

/// <summary>
/// Plays one level the way a player would: each frame, before the world's frame, it reads the world (where the
/// machine and its targets are) and decides which keys, pad sticks and on-screen buttons to press. It never calls
/// the game's components or sets their fields: everything goes through the simulated input and the bindings.
/// Tests drive the levels with it; the automatic player can run it in the game.
/// </summary>
public abstract class LevelDriver
{
    private readonly HashSet<Key> _held = new();
    private readonly Dictionary<(string, bool), Key> _keys = new();
    private int _keysVersion = -1;
    private double _clickedAt = double.NegativeInfinity;
    private int _stage;
    private double _stageStart;

    protected World World { get; private set; } = null!;
    protected SimulatedInput Input { get; private set; } = null!;

    /// <summary>The index of the level in the level table this driver plays.</summary>
    public abstract int LevelIndex { get; }

    /// <summary>What the driver is doing now, for logs and failing tests.</summary>
    public string Doing { get; protected set; } = "waiting for the level";

    public void Attach(World world, SimulatedInput input)
    {
        World = world;
        Input = input;
    }

    /// <summary>Decides this frame's input. Call it before each frame.</summary>
    public void Update()
    {
        var ui = UINController.instance;
        if (ui is null || ui.IsDestroyed || Level is null) return;
        if (ui.Outcome != LevelOutcome.None)
        {
            ReleaseAll();
            Doing = "level over: " + ui.Outcome;
            return;
        }
        if (ui.ObjectivePanel is { ActiveInHierarchy: true } panel)
        {
            Doing = "closing the objective";
            ClickFirstButton(panel);
            return;
        }
        Play();
    }

    /// <summary>The level's own moves, once the objective is closed.</summary>
    protected abstract void Play();

    // ---- reading the world ----

    protected SceneObject? Level => Level_Manager.Instance is { IsDestroyed: false } m ? m.ActiveLevel?.Level_Data : null;

    protected SceneObject Find(string path) =>
        Level?.FindChild(path) ?? throw new InvalidOperationException($"the level has no \"{path}\"");

    protected T Find<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new InvalidOperationException($"\"{path}\" has no {typeof(T).Name}");

    protected PlayerVehicle? Vehicle => ActivePlayerVehicle.Of(World).Current;

    /// <summary>The level's machine (the level manager moves it under the spawn point).</summary>
    protected SceneObject Machine =>
        Level_Manager.Instance?.ActiveLevel?.PlayerVehicle ?? throw new InvalidOperationException("the level has no machine");

    protected T OnMachine<T>(string path = "") where T : class
    {
        var o = path.Length == 0 ? Machine : Machine.FindChild(path) ?? throw new InvalidOperationException($"the machine has no \"{path}\"");
        return o.GetComponent<T>() ?? throw new InvalidOperationException($"\"{o.Path}\" has no {typeof(T).Name}");
    }

    protected double Now => World.Clock.Time;

    /// <summary>Horizontal angle in degrees from <paramref name="from"/> to <paramref name="to"/>; positive when <paramref name="to"/> lies to the right.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to)
    {
        from.Y = 0;
        to.Y = 0;
        if (from.LengthSquared() < 1e-8f || to.LengthSquared() < 1e-8f) return 0f;
        var cross = from.Z * to.X - from.X * to.Z;
        var dot = from.X * to.X + from.Z * to.Z;
        return MathF.Atan2(cross, dot) * 180f / MathF.PI;
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    // ---- stages ----

    protected int Stage => _stage;
    protected double InStage => Now - _stageStart;

    protected void NextStage(string doing) => GoToStage(_stage + 1, doing);

    protected void GoToStage(int stage, string doing)
    {
        _stage = stage;
        _stageStart = Now;
        Doing = doing;
        ReleaseAll();
    }

    // ---- pressing ----

    /// <summary>The key the player's bindings give <paramref name="action"/> (pushed down with <paramref name="negative"/>).</summary>
    protected Key KeyFor(string action, bool negative = false)
    {
        var bindings = World.Bindings;
        if (bindings.Version != _keysVersion)
        {
            _keys.Clear();
            _keysVersion = bindings.Version;
        }
        if (_keys.TryGetValue((action, negative), out var key)) return key;
        var b = bindings.GetBinding(action);
        var list = negative ? b.negativeKeys : b.keys;
        key = list.Count > 0 ? list[0] : Key.None;
        _keys[(action, negative)] = key;
        return key;
    }

    /// <summary>Holds the action's key this frame (and lets it go when <paramref name="on"/> is false).</summary>
    protected void Hold(string action, bool negative, bool on = true)
    {
        var key = KeyFor(action, negative);
        if (key == Key.None) return;
        if (on)
        {
            if (_held.Add(key)) Input.Press(key);
        }
        else if (_held.Remove(key)) Input.Release(key);
    }

    /// <summary>Holds one direction of a two-way action: +1, −1, or 0 to let go of both.</summary>
    protected void Push(string action, int direction)
    {
        Hold(action, false, direction > 0);
        Hold(action, true, direction < 0);
    }

    protected void ReleaseAll()
    {
        foreach (var k in _held) Input.Release(k);
        _held.Clear();
        Pedals(0, 0);
    }

    /// <summary>The pad's triggers and left stick: throttle −1..1 (backwards brakes, then reverses) and steering −1..1 (right).</summary>
    protected void Pedals(float throttle, float steer)
    {
        Input.SetAxis(GamepadAxis.RightTrigger, Math.Max(0f, throttle));
        Input.SetAxis(GamepadAxis.LeftTrigger, Math.Max(0f, -throttle));
        Input.SetAxis(GamepadAxis.LeftX, steer);
    }

    /// <summary>
    /// Steers the player's vehicle towards <paramref name="point"/> at up to <paramref name="speed"/> m/s; true once it is
    /// within <paramref name="radius"/> (and, with <paramref name="stop"/>, has stopped there).
    /// </summary>
    protected bool DriveTo(Vector3 point, float radius, float speed = 5f, bool stop = true)
    {
        var v = Vehicle;
        if (v is null) return false;
        var t = v.Transform;
        var distance = Flat(t.Position, point);
        var current = v.ForwardSpeed;
        if (distance <= radius)
        {
            if (!stop) return true;
            Pedals(current > 0.3f ? -1f : 0f, 0);
            return MathF.Abs(current) < 0.3f;
        }
        var angle = SignedAngle(t.Forward, point - t.Position);
        var steer = Math.Clamp(angle / 25f, -1f, 1f);
        // Slow for tight turns and for the stop.
        var want = Math.Min(speed, stop ? MathF.Max(1.2f, (distance - radius) * 0.8f) : speed);
        if (MathF.Abs(angle) > 45f) want = Math.Min(want, 2.5f);
        var throttle = Math.Clamp((want - current) * 0.6f, -1f, 1f);
        Pedals(throttle, steer);
        return false;
    }

    /// <summary>Brakes to a standstill; true once stopped.</summary>
    protected bool Stop()
    {
        var v = Vehicle;
        if (v is null) return true;
        Pedals(v.ForwardSpeed > 0.2f ? -1f : v.ForwardSpeed < -0.2f ? 1f : 0f, 0);
        return MathF.Abs(v.ForwardSpeed) < 0.2f;
    }

    /// <summary>Clicks the centre of the first active button under <paramref name="panel"/>, at most every 1.5 s of real time.</summary>
    protected void ClickFirstButton(SceneObject panel)
    {
        if (World.Clock.RealTime - _clickedAt < 1.5) return;
        foreach (var b in panel.GetComponentsInChildren<Button>())
        {
            if (!b.IsInteractable || b.LaidOutFrame < 0) continue;
            var c = b.ScreenRect.Center;
            Input.Click(c.X, c.Y);
            _clickedAt = World.Clock.RealTime;
            return;
        }
    }
}
