namespace BuildSite.Platform;

/// <summary>The constant argument of one call in an event list.</summary>
public readonly struct EventArgument
{
    private EventArgument(EventArgumentKind kind, object? value)
    {
        Kind = kind;
        Value = value;
    }

    public EventArgumentKind Kind { get; }

    /// <summary>The bool, int, float, string or scene object.</summary>
    public object? Value { get; }

    public static EventArgument None => default;
    public static EventArgument Of(bool v) => new(EventArgumentKind.Bool, v);
    public static EventArgument Of(int v) => new(EventArgumentKind.Int, v);
    public static EventArgument Of(float v) => new(EventArgumentKind.Float, v);
    public static EventArgument Of(string v) => new(EventArgumentKind.String, v);
    public static EventArgument Of(SceneObject? v) => new(EventArgumentKind.ObjectReference, v);

    public override string ToString() => Kind == EventArgumentKind.None ? "" : Value?.ToString() ?? "null";
}
