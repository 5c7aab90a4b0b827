using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> that the player drags, or steps with the arrow
/// keys while it is focused. <see cref="onValueChanged"/> fires once for each actual change of the value, whether
/// the player or code made it; <see cref="SetValueWithoutNotify"/> changes it silently. <see cref="Selectable.onPointerDown"/>
/// and <see cref="Selectable.onPointerUp"/> frame a drag, for levers that spring back when let go.
/// The limits may be set in any order: the value asked for is kept and clamped again when they change.
/// </summary>
public class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private bool _wholeNumbers;
    private float _asked;
    private float _value;

    public SliderDirection direction = SliderDirection.LeftToRight;

    public EventList<float> onValueChanged = new();

    public Color trackColor = new(0.16f, 0.17f, 0.2f, 0.9f);
    public Color fillColor = new(0.25f, 0.65f, 0.95f);
    public Color handleColor = Color.White;

    /// <summary>Handle diameter in reference pixels.</summary>
    public float handleSize = 40f;

    /// <summary>One arrow-key step; 0 means a tenth of the range (1 with whole numbers).</summary>
    public float keyStep;

    public float minValue
    {
        get => _min;
        set { if (float.IsFinite(value)) { _min = value; Apply(_asked, notify: true); } }
    }

    public float maxValue
    {
        get => _max;
        set { if (float.IsFinite(value)) { _max = value; Apply(_asked, notify: true); } }
    }

    public bool wholeNumbers
    {
        get => _wholeNumbers;
        set { _wholeNumbers = value; Apply(_asked, notify: true); }
    }

    /// <summary>The value; setting it notifies the listeners when it actually changes. A value that is not a number is ignored.</summary>
    public float value
    {
        get => _value;
        set => Apply(value, notify: true);
    }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get
        {
            var (lo, hi) = Range;
            return hi > lo ? (_value - lo) / (hi - lo) : 0f;
        }
        set
        {
            var (lo, hi) = Range;
            if (float.IsFinite(value)) Apply(lo + Math.Clamp(value, 0f, 1f) * (hi - lo), notify: true);
        }
    }

    public void SetValueWithoutNotify(float v) => Apply(v, notify: false);

    private (float Lo, float Hi) Range => _min <= _max ? (_min, _max) : (_max, _min);

    private float Clamp(float v)
    {
        var (lo, hi) = Range;
        v = Math.Clamp(v, lo, hi);
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi) >= MathF.Ceiling(lo) ? MathF.Floor(hi) : MathF.Ceiling(lo));
        return v;
    }

    private void Apply(float asked, bool notify)
    {
        if (!float.IsFinite(asked)) return;
        _asked = asked;
        var v = Clamp(asked);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>The fraction 0..1 of the range at <paramref name="position"/> inside the slider's rectangle.</summary>
    public float FractionAt(Vector2 position)
    {
        var r = ScreenRect;
        float t = Horizontal
            ? (r.Width > 0 ? (position.X - r.X) / r.Width : 0f)
            : (r.Height > 0 ? (position.Y - r.Y) / r.Height : 0f);
        t = Math.Clamp(t, 0f, 1f);
        return Reversed ? 1f - t : t;
    }

    /// <summary>Where the handle's centre is on screen for the current value.</summary>
    public Vector2 HandleCenter
    {
        get
        {
            var r = ScreenRect;
            var t = Reversed ? 1f - normalizedValue : normalizedValue;
            return Horizontal ? new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f) : new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * t);
        }
    }

    private protected override void PointerDown(Vector2 position) => normalizedValue = FractionAt(position);
    internal override void PointerDrag(Vector2 position) => normalizedValue = FractionAt(position);

    internal override bool Move(Vector2 d)
    {
        var along = Horizontal ? d.X : d.Y;
        if (along == 0) return false;
        if (Reversed) along = -along;
        var (lo, hi) = Range;
        // At the end of its travel the push isn't the slider's: a pad player goes on to what stands beside it.
        if (along > 0 ? _value >= hi : _value <= lo) return false;
        var step = keyStep > 0 ? keyStep : _wholeNumbers ? 1f : (hi - lo) / 10f;
        value = _value + MathF.Sign(along) * step;
        return true;
    }

    internal override bool LetsFocusGo(Vector2 direction, bool repeat) => !repeat || (Horizontal ? direction.X : direction.Y) == 0;
}
