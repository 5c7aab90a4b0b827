using System.Numerics;
using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.Screens;

/// <summary>
/// The settings panel: music, effects and voice volumes, full screen, vertical sync, shadows and their map size,
/// render scale, text size, the camera's speed and inverted axes, and the keys and pad buttons of every game
/// action. Everything takes effect at once and is kept: the volumes, display and camera in the player's settings
/// file, the controls in the bindings file. A button with more than two choices goes on to the next at each press. A control button waits for the next key (or pad button);
/// Escape gives up waiting. A new key takes the place of the first key shown and the action's other keys stay;
/// a key given to one action is taken from any other that had it.
/// </summary>
public sealed class GameSettingsPanel : Component
{
    public const float PadWaitSeconds = 6f;

    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Slider? voiceSlider;
    public Text? fullScreenLabel;
    public Text? vsyncLabel;
    public Text? shadowsLabel;
    public Text? shadowQualityLabel;
    public Text? renderScaleLabel;
    public Text? textSizeLabel;
    public Text? invertTurnLabel;
    public Text? invertTiltLabel;
    public Slider? cameraSensitivitySlider;

    /// <summary>The render scales and text sizes the buttons go through, in turn.</summary>
    public static readonly float[] RenderScales = [1f, 0.85f, 0.75f, 0.6f, 0.5f];
    public static readonly float[] TextSizes = [1f, 1.25f, 1.5f];

    /// <summary>Where the rows of controls are laid out, two columns.</summary>
    public SceneObject? controlsRoot;

    /// <summary>The panel's close button, which answers Escape except while a control waits for a key.</summary>
    public Button? closeButton;

    /// <summary>Says what the panel waits for, and what happened.</summary>
    public Text? statusText;

    public float rowHeight = 64f;
    public int fontSize = 26;

    private const int NameGroup = 0, SlotGroup = 1, StatusGroup = 2;
    private int _groups = StatusGroup + 1;

    /// <summary>Nothing the panel writes is drawn smaller than this, however small the window.</summary>
    public const float SmallestPrint = 10f;

    private readonly List<ControlSlot> _slots = new();
    private readonly List<(Text Text, int Size, int Group)> _printed = new();
    private readonly List<(Text Text, string Full, string Brief)> _names = new();
    private ControlSlot? _waiting;
    private long _waitFrom;
    private double _waitStart;
    private bool _closeAnsweredCancel;
    private long _giveBackCancelAfter = -1;

    private PlayerSettings? Settings => World.GetService<PlayerSettings>();

    /// <summary>The action and direction a control button waits for, when one does.</summary>
    public string? WaitingFor => _waiting is { } w ? w.Action + (w.Negative ? "-" : "+") + (w.Pad ? " pad" : " key") : null;

    private sealed class ControlSlot
    {
        public required string Action;
        public required bool Negative;
        public required bool Pad;
        public required Button Button;
        public required Text Label;
        public required Panel Back;
        public required Color BackColor;
        /// <summary>Shown in short ("LS", "D-up", one key) because the full form does not fit the window.</summary>
        public bool Short;
    }

    private static readonly Color WaitingBack = new(0.95f, 0.72f, 0.02f);
    private static readonly Color WaitingPrint = new(0.11f, 0.12f, 0.14f);

    // Names a player reads, for the game's own actions; others show their own name.
    private static readonly IReadOnlyDictionary<string, (string Name, string Plus, string Minus)> Names = new Dictionary<string, (string Name, string Plus, string Minus)>
    {
        [DefaultBindings.Throttle] = ("Drive", "forward", "back"),
        [DefaultBindings.Steer] = ("Steer", "right", "left"),
        [DefaultBindings.Brake] = ("Hand brake", "", ""),
        [DefaultBindings.MachineRotate] = ("Slew", "right", "left"),
        [DefaultBindings.MachineLift] = ("Boom / arm", "up", "down"),
        [DefaultBindings.MachineExtend] = ("Telescope", "out", "in"),
        [DefaultBindings.MachineHook] = ("Hook / bucket", "up", "down"),
        [DefaultBindings.MachineAction] = ("Machine action", "", ""),
        [DefaultBindings.CameraYaw] = ("Camera turn", "right", "left"),
        [DefaultBindings.CameraPitch] = ("Camera tilt", "up", "down"),
        [DefaultBindings.CameraZoom] = ("Zoom", "in", "out"),
        [DefaultBindings.CameraNext] = ("Camera view", "", ""),
        [DefaultBindings.Pause] = ("Pause", "", ""),
    };

    protected override void OnFirstFrame()
    {
        if (Settings is { } s)
        {
            musicSlider?.SetValueWithoutNotify(s.MusicVolume);
            effectsSlider?.SetValueWithoutNotify(s.EffectsVolume);
            voiceSlider?.SetValueWithoutNotify(s.VoiceVolume);
            cameraSensitivitySlider?.SetValueWithoutNotify(s.CameraSensitivity);
        }
        ShowToggles();
        // The scene's own labels shrink when a small window or a large text size would make them overflow their
        // boxes: the buttons' labels of one size alike, every other on its own.
        var buttons = new Dictionary<int, int>();
        foreach (var t in Object.GetComponentsInChildren<Text>(includeInactive: true))
        {
            if (ReferenceEquals(t, statusText)) continue;
            var onButton = t.Object.Parent?.GetComponent<Button>() is not null;
            if (!onButton || !buttons.TryGetValue(t.fontSize, out var group)) group = _groups++;
            if (onButton) buttons[t.fontSize] = group;
            _printed.Add((t, t.fontSize, group));
        }
        BuildControls();
        if (statusText is not null)
        {
            // One line, made smaller rather than wrapped out of its box.
            statusText.wrap = false;
            _printed.Add((statusText, statusText.fontSize, StatusGroup));
        }
    }

    protected override void OnActivated()
    {
        ShowToggles();
        RefreshControls();
    }

    protected override void OnDeactivated() => StopWaiting(null);

    public void SetMusicVolume(float volume) { if (Settings is { } s) s.MusicVolume = volume; }
    public void SetEffectsVolume(float volume)
    {
        if (Settings is { } s) s.EffectsVolume = volume;
        Sample(AudioGroup.Effects);
    }

    public void SetVoiceVolume(float volume)
    {
        if (Settings is { } s) s.VoiceVolume = volume;
        Sample(AudioGroup.Voice);
    }

    /// <summary>Real seconds between the samples a dragged effects or voice slider plays.</summary>
    public const float SampleInterval = 0.15f;

    private double _lastSample = double.NegativeInfinity;

    // Music is heard as it changes; effects and voices are heard only now and then, so a moved slider plays a short
    // sound of its own group at the new volume (a few a second at most while it is dragged).
    private void Sample(AudioGroup group)
    {
        if (Clock.RealTime - _lastSample < SampleInterval || SoundManager.Live is not { } sound) return;
        _lastSample = Clock.RealTime;
        if (group == AudioGroup.Voice) sound.PlayVoiceOver(sound.SFX_spounds?.ButtonClip);
        else sound.ButtonClick();
    }

    public void ToggleFullScreen()
    {
        if (Settings is { } s) s.FullScreen = !s.FullScreen;
        ShowToggles();
    }

    public void ToggleVSync()
    {
        if (Settings is { } s) s.VSync = !s.VSync;
        ShowToggles();
    }

    public void ToggleShadows()
    {
        if (Settings is { } s) s.Shadows = !s.Shadows;
        ShowToggles();
    }

    /// <summary>The next shadow map size, from 512 up to 4096 and round again.</summary>
    public void NextShadowQuality()
    {
        if (Settings is { } s) s.ShadowMapSize = s.ShadowMapSize >= PlayerSettings.LargestShadowMapSize ? PlayerSettings.SmallestShadowMapSize : s.ShadowMapSize * 2;
        ShowToggles();
    }

    public void NextRenderScale()
    {
        if (Settings is { } s) s.RenderScale = Next(RenderScales, s.RenderScale);
        ShowToggles();
    }

    public void NextTextSize()
    {
        if (Settings is { } s) s.TextScale = Next(TextSizes, s.TextScale);
        ShowToggles();
    }

    public void ToggleInvertCameraX()
    {
        if (Settings is { } s) s.InvertCameraX = !s.InvertCameraX;
        ShowToggles();
    }

    public void ToggleInvertCameraY()
    {
        if (Settings is { } s) s.InvertCameraY = !s.InvertCameraY;
        ShowToggles();
    }

    public void SetCameraSensitivity(float sensitivity)
    {
        if (Settings is { } s) s.CameraSensitivity = sensitivity;
        Sample(AudioGroup.Effects);
    }

    // The choice after the one nearest to the current value (a value set by hand in the file counts as its nearest).
    private static float Next(float[] choices, float current)
    {
        var nearest = 0;
        for (var i = 1; i < choices.Length; i++)
            if (Math.Abs(choices[i] - current) < Math.Abs(choices[nearest] - current)) nearest = i;
        return choices[(nearest + 1) % choices.Length];
    }

    private static string OnOff(bool on) => on ? "on" : "off";

    private static string Percent(float share) => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{MathF.Round(share * 100f)}%");

    public void ResetControls()
    {
        if (Bindings is not { } b) return;
        StopWaiting(null);
        b.ResetToDefaults();
        Save("Controls back to the defaults");
        RefreshControls();
    }

    private void ShowToggles()
    {
        if (Settings is not { } s) return;
        if (fullScreenLabel is not null) fullScreenLabel.text = s.FullScreen ? "Full screen: on" : "Full screen: off";
        if (vsyncLabel is not null) vsyncLabel.text = s.VSync ? "Vertical sync: on" : "Vertical sync: off";
        if (shadowsLabel is not null) shadowsLabel.text = "Shadows: " + OnOff(s.Shadows);
        if (shadowQualityLabel is not null) shadowQualityLabel.text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Shadow map: {s.ShadowMapSize}");
        if (renderScaleLabel is not null) renderScaleLabel.text = "Render scale: " + Percent(s.RenderScale);
        if (textSizeLabel is not null) textSizeLabel.text = "Text size: " + Percent(s.TextScale);
        if (invertTurnLabel is not null) invertTurnLabel.text = "Invert turn: " + OnOff(s.InvertCameraX);
        if (invertTiltLabel is not null) invertTiltLabel.text = "Invert tilt: " + OnOff(s.InvertCameraY);
    }

    // ---- the controls ----

    private static bool TwoWay(ActionBinding b) => b.negativeKeys.Count > 0 || b.negativeButtons.Count > 0;

    private List<string> Actions(InputBindings b)
    {
        var order = DefaultBindings.Create().Keys.ToList();
        var all = order.Where(b.ActionNames.Contains).ToList();
        all.AddRange(b.ActionNames.Where(a => !order.Contains(a)).Order(StringComparer.Ordinal));
        return all;
    }

    private void BuildControls()
    {
        if (controlsRoot is null || Bindings is not { } bindings || _slots.Count > 0) return;
        var defaults = DefaultBindings.Create();
        var actions = Actions(bindings);
        var perColumn = (actions.Count + 1) / 2;
        for (var i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            var binding = defaults.TryGetValue(action, out var d) ? d : bindings.GetBinding(action);
            var twoWay = TwoWay(binding);
            var (name, plus, minus) = Names.TryGetValue(action, out var n) ? n : (action, "", "");
            var column = i / perColumn;
            var row = i % perColumn;
            var rowObject = CreateObject("Row " + action, controlsRoot.Transform);
            var rt = rowObject.AddComponent<RectTransform>();
            rt.anchorMin = new Vector2(column * 0.5f, 0);
            rt.anchorMax = new Vector2(column * 0.5f + 0.5f, 0);
            rt.pivot = new Vector2(0, 0);
            rt.sizeDelta = new Vector2(-20, rowHeight - 8);
            rt.anchoredPosition = new Vector2(10, row * rowHeight);

            var full = twoWay ? $"{name} ({plus} / {minus})" : name;
            _names.Add((Label(rowObject, "Name", full, 0f, 0.36f, TextAlignment.MiddleLeft), full, name));
            AddSlot(rowObject, action, negative: false, pad: false, 0.37f, 0.52f);
            if (twoWay) AddSlot(rowObject, action, negative: true, pad: false, 0.53f, 0.68f);
            AddSlot(rowObject, action, negative: false, pad: true, 0.69f, 0.84f);
            if (twoWay) AddSlot(rowObject, action, negative: true, pad: true, 0.85f, 1f);
        }
        RefreshControls();
    }

    private Text Label(SceneObject parent, string name, string text, float from, float to, TextAlignment align)
    {
        var o = CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(from, 0);
        rt.anchorMax = new Vector2(to, 1);
        rt.sizeDelta = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = Color.White;
        t.alignment = align;
        t.wrap = false;
        _printed.Add((t, t.fontSize, NameGroup));
        return t;
    }

    private void AddSlot(SceneObject row, string action, bool negative, bool pad, float from, float to)
    {
        var o = CreateObject((pad ? "Pad" : "Key") + (negative ? "Minus" : "Plus"), row.Transform);
        o.SetActive(false);
        var rt = o.AddComponent<RectTransform>();
        rt.anchorMin = new Vector2(from, 0);
        rt.anchorMax = new Vector2(to, 1);
        rt.sizeDelta = Vector2.Zero;
        var back = o.AddComponent<Panel>();
        back.color = pad ? new Color(0.29f, 0.31f, 0.34f) : new Color(0.17f, 0.18f, 0.2f);
        back.outlineColor = new Color(1f, 1f, 1f, 0.25f);
        back.outlineWidth = 2;
        back.roundness = 0.3f;
        var button = o.AddComponent<ULV_Button>();
        var text = CreateObject("Label", o.Transform).AddComponent<Text>();
        text.fontSize = fontSize - 2;
        text.color = Color.White;
        text.alignment = TextAlignment.MiddleCenter;
        text.wrap = false;
        _printed.Add((text, text.fontSize, SlotGroup));
        var slot = new ControlSlot { Action = action, Negative = negative, Pad = pad, Button = button, Label = text, Back = back, BackColor = back.color };
        button.onClick.AddListener(() => StartWaiting(slot));
        _slots.Add(slot);
        o.SetActive(true);
    }

    private void RefreshControls()
    {
        if (Bindings is not { } b) return;
        foreach (var slot in _slots)
        {
            var waiting = ReferenceEquals(slot, _waiting);
            slot.Back.color = waiting ? WaitingBack : slot.BackColor;
            slot.Label.color = waiting ? WaitingPrint : Color.White;
            if (!waiting) slot.Label.text = Describe(b.GetBinding(slot.Action), slot.Negative, slot.Pad, slot.Short);
        }
    }

    /// <param name="brief">the short form, for a small window: short pad names and only the first key</param>
    public static string Describe(ActionBinding b, bool negative, bool pad, bool brief = false)
    {
        var names = pad
            ? (negative ? b.negativeButtons : b.buttons).Select(x => brief ? ShortPadName(x) : PadName(x)).ToList()
            : (negative ? b.negativeKeys : b.keys).Select(KeyName).ToList();
        if (pad && names.Count == 0)
        {
            // Sticks and triggers drive the action too; they are shown, though a pad button replaces them.
            names = b.axes.Where(a => IsStick(a.Axis) || a.Invert == negative).Select(a => brief ? ShortAxisName(a.Axis) : AxisName(a.Axis)).Distinct().ToList();
        }
        return names.Count == 0 ? "-" : string.Join(" / ", names.Take(brief && !pad ? 1 : 2));
    }

    public static string ShortAxisName(GamepadAxis a) => AxisName(a) switch { "L stick" => "LS", "R stick" => "RS", var n => n };

    public static string ShortPadName(GamepadButton b) => b switch
    {
        GamepadButton.DpadUp => "D-up",
        GamepadButton.DpadDown => "D-dn",
        GamepadButton.DpadLeft => "D-lt",
        GamepadButton.DpadRight => "D-rt",
        GamepadButton.LeftStick => "LS",
        GamepadButton.RightStick => "RS",
        _ => PadName(b),
    };

    private static bool IsStick(GamepadAxis a) => a is not (GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger);

    public static string AxisName(GamepadAxis a) => a switch
    {
        GamepadAxis.LeftX or GamepadAxis.LeftY => "L stick",
        GamepadAxis.RightX or GamepadAxis.RightY => "R stick",
        GamepadAxis.LeftTrigger => "LT",
        _ => "RT",
    };

    public static string KeyName(Key k) => InputBindings.NameOf(k);

    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.DpadUp => "D-pad up",
        GamepadButton.DpadDown => "D-pad down",
        GamepadButton.DpadLeft => "D-pad left",
        GamepadButton.DpadRight => "D-pad right",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Select => "Back",
        GamepadButton.LeftStick => "L stick",
        GamepadButton.RightStick => "R stick",
        _ => b.ToString(),
    };

    private void StartWaiting(ControlSlot slot)
    {
        StopWaiting(null);
        _waiting = slot;
        _waitFrom = Clock.FrameCount;
        _waitStart = Clock.RealTime;
        slot.Label.text = "press…";
        RefreshControls();
        Status($"{ControlName(slot)}: press {(slot.Pad ? "a pad button" : "a key")} (Esc gives up)");
        HoldNavigation(true);
    }

    /// <summary>The control a slot sets, as the player reads it: "Drive forward", "Steer left (pad)".</summary>
    private static string ControlName(ControlSlot slot)
    {
        var (name, plus, minus) = Names.TryGetValue(slot.Action, out var n) ? n : (slot.Action, "", "");
        var way = slot.Negative ? minus : plus;
        return name + (way.Length > 0 ? " " + way : "") + (slot.Pad ? " (pad)" : "");
    }

    // After this frame's changes and before the UI lays out: the names, the controls and the status line are each
    // shrunk alike, down to the smallest print, until the longest of them fits its box in the window as it is now.
    protected override void OnLateFrame()
    {
        if (_printed.Count == 0 || GetService<UiSystem>() is not { } ui) return;
        ChooseShortForms(ui.TextMeasurer);
        for (var group = NameGroup; group < _groups; group++)
        {
            var pixels = float.PositiveInfinity;
            foreach (var (text, size, g) in _printed)
                if (g == group && Shown(text) is { } canvas) pixels = Math.Min(pixels, FittingPixels(text, size, canvas.ScaleFactor * canvas.TextScale, ui.TextMeasurer));
            if (float.IsPositiveInfinity(pixels)) continue;
            foreach (var (text, _, g) in _printed)
                if (g == group && Shown(text) is { } canvas) SetPixels(text, pixels, canvas.ScaleFactor * canvas.TextScale);
        }
    }

    // A name or control whose full form would not fit even in the smallest print is shown in short.
    private void ChooseShortForms(ITextMeasurer measurer)
    {
        foreach (var (text, full, brief) in _names)
            if (Shown(text) is not null)
                text.text = measurer.Measure(full, SmallestPrint, text.fontStyle) > text.ScreenRect.Width * 0.94f ? brief : full;
        if (Bindings is not { } b) return;
        var changed = false;
        foreach (var slot in _slots)
        {
            if (ReferenceEquals(slot, _waiting) || Shown(slot.Label) is null) continue;
            var full = Describe(b.GetBinding(slot.Action), slot.Negative, slot.Pad);
            var brief = measurer.Measure(full, SmallestPrint, slot.Label.fontStyle) > slot.Label.ScreenRect.Width * 0.94f;
            if (brief == slot.Short) continue;
            slot.Short = brief;
            changed = true;
        }
        if (changed) RefreshControls();
    }

    private static Canvas? Shown(Text text) => !text.IsDestroyed && text.IsActiveAndEnabled ? text.Canvas : null;

    /// <summary>The window pixels <paramref name="text"/> is drawn at: <paramref name="size"/> reference pixels, or as much smaller as its box needs.</summary>
    public static float FittingPixels(Text text, int size, float scale, ITextMeasurer measurer)
    {
        var pixels = Math.Max(size * scale, 14f);
        var room = text.ScreenRect.Width * 0.94f;
        if (!(room > 0)) return pixels;
        var width = measurer.Measure(text.DisplayText, pixels, text.fontStyle);
        return width > room ? Math.Max(SmallestPrint, MathF.Floor(pixels * room / width)) : pixels;
    }

    private static void SetPixels(Text text, float pixels, float scale)
    {
        if (!(scale > 0)) return;
        text.minPixelSize = Math.Min(14f, pixels);
        text.fontSize = Math.Max(1, (int)MathF.Floor(pixels / scale));
    }

    private void StopWaiting(string? message)
    {
        if (_waiting is null) return;
        var slot = _waiting;
        _waiting = null;
        HoldNavigation(false);
        if (message is not null) Status(message);
        RefreshControls();
        if (!slot.Button.IsDestroyed && slot.Button.IsInteractable) World.GetService<UiSystem>()?.Focus(slot.Button);
    }

    // While a control waits, the arrows, Enter and Escape are keys to bind, not moves between buttons, and Escape
    // does not close the panel. The close button answers Escape again only from the next frame on, so the Escape
    // that gave up waiting does not close the panel as well.
    private void HoldNavigation(bool hold)
    {
        if (Object.GetComponentInParent<Canvas>() is { } canvas) canvas.keyboardNavigation = !hold;
        if (closeButton is null) return;
        if (hold)
        {
            _closeAnsweredCancel |= closeButton.clickOnCancel;
            closeButton.clickOnCancel = false;
        }
        else _giveBackCancelAfter = Clock.FrameCount;
    }

    private void Status(string message)
    {
        if (statusText is not null) statusText.text = message;
    }

    protected override void OnFrame()
    {
        if (_giveBackCancelAfter >= 0 && Clock.FrameCount > _giveBackCancelAfter && _waiting is null)
        {
            if (closeButton is not null && _closeAnsweredCancel) closeButton.clickOnCancel = true;
            _giveBackCancelAfter = -1;
        }
        if (_waiting is not { } slot || Clock.FrameCount == _waitFrom) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            StopWaiting("Unchanged");
            return;
        }
        if (slot.Pad)
        {
            foreach (var b in Enum.GetValues<GamepadButton>())
            {
                if (b == GamepadButton.Guide || !input.GetButtonDown(b)) continue;
                Bind(slot, key: null, button: b);
                return;
            }
            if (Clock.RealTime - _waitStart > PadWaitSeconds) StopWaiting("No pad button came; unchanged");
            return;
        }
        foreach (var k in Enum.GetValues<Key>())
        {
            if (k == Key.None || !input.GetKeyDown(k)) continue;
            Bind(slot, key: k, button: null);
            return;
        }
    }

    private void Bind(ControlSlot slot, Key? key, GamepadButton? button)
    {
        if (Bindings is not { } bindings) { StopWaiting(null); return; }
        // The slot sets the first key (or pad button) of its way; the others the action has stay as they are.
        var before = bindings.GetBinding(slot.Action);
        // The key or button leaves whatever action had it, so one press never drives two actions.
        foreach (var action in bindings.ActionNames.ToList())
        {
            var b = bindings.GetBinding(action);
            var changed = key is { } k ? b.keys.Remove(k) | b.negativeKeys.Remove(k) : b.buttons.Remove(button!.Value) | b.negativeButtons.Remove(button.Value);
            if (changed) bindings.SetBinding(action, b);
        }
        var mine = bindings.GetBinding(slot.Action);
        if (key is { } kk) ReplaceFirst(slot.Negative ? before.negativeKeys : before.keys, slot.Negative ? mine.negativeKeys : mine.keys, kk);
        else ReplaceFirst(slot.Negative ? before.negativeButtons : before.buttons, slot.Negative ? mine.negativeButtons : mine.buttons, button!.Value);
        bindings.SetBinding(slot.Action, mine);
        var name = key is { } k2 ? KeyName(k2) : PadName(button!.Value);
        Save($"{(Names.TryGetValue(slot.Action, out var n) ? n.Name : slot.Action)}: {name}");
        StopWaiting(null);
    }

    /// <summary>Puts <paramref name="control"/> first in <paramref name="list"/> in place of the first of <paramref name="before"/>.</summary>
    private static void ReplaceFirst<T>(List<T> before, List<T> list, T control) where T : struct
    {
        if (before.Count > 0) list.Remove(before[0]);
        list.Insert(0, control);
    }

    private void Save(string message)
    {
        if (Bindings is not { } b) return;
        if (b.Path is null) { Status(message); return; }
        try
        {
            b.Save();
            Status(message + " (saved)");
        }
        catch (IOException e)
        {
            Log.Error("controls could not be saved: " + e.Message);
            Status(message + " (not saved: " + e.Message + ")");
        }
    }
}
