using System.Globalization;

namespace BuildSite.Platform;

/// <summary>
/// One remote-config value. The service keeps every value as text; the typed readers convert it. A text that
/// does not convert reads as false or 0 — use the Try readers where that must be told apart.
/// </summary>
public readonly struct ConfigValue
{
    private static readonly string[] TrueTexts = ["1", "true", "t", "yes", "y", "on"];
    private static readonly string[] FalseTexts = ["0", "false", "f", "no", "n", "off", ""];

    public ConfigValue(string text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }
    public ValueSource Source { get; }

    public bool BooleanValue => TryGetBoolean(out var b) && b;
    public long LongValue => TryGetLong(out var l) ? l : 0;
    public double DoubleValue => TryGetDouble(out var d) ? d : 0;

    public bool TryGetBoolean(out bool value)
    {
        var t = StringValue.Trim();
        foreach (var s in TrueTexts)
            if (string.Equals(t, s, StringComparison.OrdinalIgnoreCase)) { value = true; return true; }
        foreach (var s in FalseTexts)
            if (string.Equals(t, s, StringComparison.OrdinalIgnoreCase)) { value = false; return true; }
        value = false;
        return false;
    }

    public bool TryGetLong(out long value) =>
        long.TryParse(StringValue.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public bool TryGetDouble(out double value) =>
        double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    public override string ToString() => StringValue;
}
