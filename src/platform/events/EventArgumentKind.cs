/*
 * Tags an event argument's constant type; None must stay zero because EventArgument.None is the
 * default struct.
 */
namespace BuildSite.Platform;

public enum EventArgumentKind : byte
{
    None,
    Bool,
    Int,
    Float,
    String,
    ObjectReference,
}
