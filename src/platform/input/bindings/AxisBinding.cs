namespace BuildSite.Platform;

/// <summary>A pad axis bound to an action, read as it is or turned round ("-LeftY": pushing the stick up counts positive).</summary>
public readonly record struct AxisBinding(GamepadAxis Axis, bool Invert = false)
{
    public override string ToString() => (Invert ? "-" : "") + Axis;

    /// <summary>Reads "LeftX", "+LeftX" or "-LeftX".</summary>
    public static bool TryParse(string? text, out AxisBinding binding)
    {
        binding = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var t = text.Trim();
        var invert = t[0] == '-';
        if (t[0] is '-' or '+') t = t[1..];
        if (!Enum.TryParse<GamepadAxis>(t, ignoreCase: false, out var axis) || !Enum.IsDefined(axis)) return false;
        binding = new AxisBinding(axis, invert);
        return true;
    }
}
