namespace BuildSite.Platform;

/// <summary>
/// Bounds on what a JSON record reader accepts, so that a hostile or broken remote document can't make the
/// game allocate without end or recurse off the stack.
/// </summary>
public sealed record JsonRecordLimits
{
    public const int DefaultMaxBytes = 1 << 20;
    public const int DefaultMaxDepth = 32;

    public static JsonRecordLimits Default { get; } = new();

    public JsonRecordLimits(int maxBytes = DefaultMaxBytes, int maxDepth = DefaultMaxDepth)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxDepth, 1);
        MaxBytes = maxBytes;
        MaxDepth = maxDepth;
    }

    /// <summary>Largest accepted text, in UTF-8 bytes.</summary>
    public int MaxBytes { get; }

    /// <summary>Deepest accepted nesting of objects and arrays; the record itself is depth 1.</summary>
    public int MaxDepth { get; }
}
