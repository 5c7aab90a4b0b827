using System.Text;
using System.Text.Json.Nodes;

namespace BuildSite.Platform;

/// <summary>
/// Named game actions ("Throttle", "Steer", "Brake", "MachineLift", "Pause"...) read from the keyboard and pad
/// through the player's bindings. The vehicle and the machines read actions, never keys, so a settings screen can
/// rebind them (<see cref="SetBinding"/>, <see cref="Save"/>). Values are sampled once per frame at input time.
/// While <see cref="Suspended"/> (an overlay has the input) every action reads as released.
/// </summary>
public sealed class InputBindings : IWorldSystem
{
    public const string FileName = "bindings.json";

    /// <summary>Stick travel ignored around the centre.</summary>
    public const float DeadZone = 0.15f;

    /// <summary>An action counts as held from this value on (either direction).</summary>
    public const float PressThreshold = 0.5f;

    private readonly Dictionary<string, ActionBinding> _bindings;
    private readonly Dictionary<string, JsonNode> _unreadable = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (float Now, float Before)> _values = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedUnknown = new(StringComparer.Ordinal);
    private Input? _input;
    private byte[]? _lastGood;

    public InputBindings(string? path = null)
    {
        Path = path;
        _bindings = DefaultBindings.Create();
    }

    /// <summary>Samples before the components' frame, after the devices were polled.</summary>
    public int Order => -100;

    /// <summary>The bindings file, or null for bindings that live in memory only.</summary>
    public string? Path { get; }

    /// <summary>Every action's value reads 0 (set by the UI while a blocking overlay is up).</summary>
    public bool Suspended { get; set; }

    /// <summary>Problems found in the file at the last load, one line each (already logged).</summary>
    public IReadOnlyList<string> LoadProblems { get; private set; } = [];

    public IReadOnlyCollection<string> ActionNames => _bindings.Keys;

    /// <summary>Goes up whenever a binding changes (set, reset, reloaded), so what shows the keys knows to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The bindings of <paramref name="path"/>, the defaults for every action it does not set; the defaults alone when it is absent or damaged (reported).</summary>
    public static InputBindings Load(string path)
    {
        var b = new InputBindings(path);
        b.Reload();
        return b;
    }

    /// <summary>Reads the file again over the defaults.</summary>
    public void Reload()
    {
        if (Path is null) return;
        var problems = new List<string>();
        foreach (var (k, v) in DefaultBindings.Create()) _bindings[k] = v;
        _unreadable.Clear();
        var read = AtomicFile.ReadWithBackup(Path, bytes => InputBindingsFile.Parse(Encoding.UTF8.GetString(bytes)));
        problems.AddRange(read.Problems);
        if (read.Found)
        {
            _lastGood = read.Bytes;
            var content = read.Value!;
            foreach (var (k, v) in content.Actions) _bindings[k] = v;
            foreach (var (k, v) in content.Unreadable) _unreadable[k] = v;
            foreach (var p in content.Problems)
            {
                var line = $"{read.LoadedFrom}: {p}; that action keeps its default controls";
                Log.Warning(line);
                problems.Add(line);
            }
        }
        else if (problems.Count > 0) Log.Warning($"{Path}: using the default controls");
        LoadProblems = problems;
        Version++;
    }

    /// <summary>
    /// The first key bound to push <paramref name="action"/> up (or down, when <paramref name="negative"/>); null when
    /// none is, or there is no such action. Unlike <see cref="GetBinding"/> it copies nothing, for captions read in play.
    /// </summary>
    public Key? FirstKey(string action, bool negative) =>
        _bindings.TryGetValue(action, out var b) && (negative ? b.negativeKeys : b.keys) is { Count: > 0 } keys ? keys[0] : null;

    /// <summary>A key's name as a player reads it ("R", "L Ctrl"); see <see cref="NameOf"/>.</summary>
    public string KeyName(Key key) => NameOf(key);

    /// <summary>
    /// The one table of key names, for every caption that shows a key: the settings panel, the machine buttons,
    /// the hints. Digits read as digits, the modifiers with their side ("L Ctrl", "R Shift"), other keys by
    /// their own name. The names are made once: asked for in play it makes no garbage, even after the runtime
    /// has let its own enum name caches go in a full collection.
    /// </summary>
    public static string NameOf(Key key) => (uint)key < (uint)KeyNames.Length && KeyNames[(int)key] is { } name ? name : key.ToString();

    private static readonly string?[] KeyNames = MakeKeyNames();

    private static string?[] MakeKeyNames()
    {
        var keys = Enum.GetValues<Key>();
        var names = new string?[(int)keys.Max() + 1];
        foreach (var k in keys)
            if ((int)k >= 0) names[(int)k] ??= Readable(k);
        return names;
    }

    private static string Readable(Key k) => k switch
    {
        Key.Equal => "=",
        Key.Minus => "-",
        Key.KpAdd => "Num +",
        Key.KpSubtract => "Num -",
        Key.Escape => "Esc",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        >= Key.D0 and <= Key.D9 => ((int)k - (int)Key.D0).ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => k.ToString(),
    };

    public ActionBinding GetBinding(string action) =>
        _bindings.TryGetValue(action, out var b) ? b.Clone() : throw new KeyNotFoundException($"there is no action \"{action}\"");

    /// <summary>Replaces (or adds) an action's controls; takes effect from the next frame; <see cref="Save"/> keeps it.</summary>
    public void SetBinding(string action, ActionBinding binding)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(action);
        ArgumentNullException.ThrowIfNull(binding);
        _bindings[action] = binding.Clone();
        _unreadable.Remove(action);
        Version++;
    }

    public void ResetToDefaults()
    {
        _bindings.Clear();
        foreach (var (k, v) in DefaultBindings.Create()) _bindings[k] = v;
        _unreadable.Clear();
        Version++;
    }

    /// <summary>Writes the bindings file atomically, keeping the previous good file as its backup.</summary>
    /// <exception cref="InvalidOperationException">these bindings have no file</exception>
    /// <exception cref="IOException">the file could not be written (the old one is untouched)</exception>
    public void Save()
    {
        if (Path is null) throw new InvalidOperationException("these bindings have no file to save to");
        var bytes = InputBindingsFile.Utf8(InputBindingsFile.Write(_bindings, _unreadable));
        AtomicFile.WriteAllBytes(Path, bytes, _lastGood);
        _lastGood = bytes;
        Log.Info($"controls saved to {Path}");
    }

    // ---- reading ----

    /// <summary>Binds to a world's input (the frame then samples it) without the world loop, for code that runs alone.</summary>
    public void Attach(Input input) => _input = input;

    public void OnInput(World world)
    {
        _input = world.Input;
        Sample();
    }

    /// <summary>Reads every action from the input now (the frame does it at input time).</summary>
    public void Sample()
    {
        foreach (var (name, b) in _bindings)
        {
            var before = _values.TryGetValue(name, out var v) ? v.Now : 0f;
            _values[name] = (Suspended || _input is null ? 0f : Evaluate(b, _input), before);
        }
    }

    /// <summary>The action's value: -1..1 for two-way actions, 0..1 for one-way ones. An unknown name reads 0 (and is logged once).</summary>
    public float GetAction(string action)
    {
        if (_values.TryGetValue(action, out var v)) return Suspended ? 0f : v.Now;
        if (!_bindings.ContainsKey(action) && _warnedUnknown.Add(action)) Log.Warning($"InputBindings: there is no action \"{action}\"");
        return 0f;
    }

    /// <summary>The action is held (pushed at least halfway, either way).</summary>
    public bool GetActionHeld(string action) => MathF.Abs(GetAction(action)) >= PressThreshold;

    /// <summary>The action became held this frame.</summary>
    public bool GetActionDown(string action) =>
        !Suspended && _values.TryGetValue(action, out var v) && MathF.Abs(v.Now) >= PressThreshold && MathF.Abs(v.Before) < PressThreshold;

    /// <summary>The action was let go this frame.</summary>
    public bool GetActionUp(string action) =>
        _values.TryGetValue(action, out var v) && MathF.Abs(v.Before) >= PressThreshold && (Suspended || MathF.Abs(v.Now) < PressThreshold);

    private static float Evaluate(ActionBinding b, Input input)
    {
        float up = 0, down = 0;
        foreach (var k in b.keys) if (input.GetKey(k)) up = 1;
        foreach (var k in b.negativeKeys) if (input.GetKey(k)) down = 1;
        if (input.GamepadConnected)
        {
            foreach (var g in b.buttons) if (input.GetButton(g)) up = 1;
            foreach (var g in b.negativeButtons) if (input.GetButton(g)) down = 1;
            foreach (var a in b.axes)
            {
                var raw = input.GetAxis(a.Axis);
                var mag = MathF.Abs(raw);
                if (!float.IsFinite(raw) || mag <= DeadZone) continue;
                var value = MathF.Sign(raw) * Math.Min(1f, (mag - DeadZone) / (1f - DeadZone)) * (a.Invert ? -1 : 1);
                if (value > 0) up = Math.Max(up, value);
                else down = Math.Max(down, -value);
            }
        }
        return Math.Clamp(up - down, -1f, 1f);
    }
}
