/*
 * Pairs a type tag with one slot per type; each Of overload fills its slot and leaves the others
 * zero or null.
 */
namespace BuildSite.Platform;

/// <summary>One stored preference: its type and value.</summary>
public readonly record struct PreferenceValue(PreferenceType Type, int Int, float Float, string? String)
{
    public static PreferenceValue Of(int v) => new(PreferenceType.Int, v, 0, null);
    public static PreferenceValue Of(float v) => new(PreferenceType.Float, 0, v, null);
    public static PreferenceValue Of(string v) => new(PreferenceType.String, 0, 0, v);
}
