/*
 * Tags which field of a PreferenceValue holds the stored value.
 */
namespace BuildSite.Platform;

public enum PreferenceType : byte
{
    Int,
    Float,
    String,
}
