using System.Globalization;

namespace BuildSite.Platform;

/// <summary>One named parameter of an analytics event: a text or a floating-point value.</summary>
public readonly record struct AnalyticsParameter
{
    public AnalyticsParameter(string name, string value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        StringValue = value ?? "";
        IsText = true;
    }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        DoubleValue = value;
        IsText = false;
    }

    public string Name { get; }
    public string? StringValue { get; }
    public double DoubleValue { get; }
    public bool IsText { get; }

    /// <summary>The value as the event list shows it ("name=value").</summary>
    public override string ToString() =>
        Name + "=" + (IsText ? StringValue : DoubleValue.ToString("R", CultureInfo.InvariantCulture));
}
