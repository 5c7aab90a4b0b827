namespace BuildSite.Game.Remote;

/// <summary>
/// One update of the remote ads settings, parsed whole (off the main thread) before anything is applied: per slot
/// of <see cref="RemoteSlots.All"/> what was read, and the value parsed from it or null (the held one stays), the
/// timings already inside their ranges. On the main thread <see cref="Over"/> makes the next snapshot of it, which
/// the settings holder swaps in.
/// </summary>
internal sealed class RemoteSettingsUpdate
{
    private readonly object?[] _read;
    private readonly object?[] _parsed;

    private RemoteSettingsUpdate(object?[] read, object?[] parsed) => (_read, _parsed) = (read, parsed);

    /// <summary>Parses what was read for each slot (indexed as <see cref="RemoteSlots.All"/>), in the slots' order.</summary>
    public static RemoteSettingsUpdate Parse(JSON_RemoteSettings settings, object?[] read)
    {
        var parsed = new object?[RemoteSlots.All.Length];
        foreach (var slot in RemoteSlots.All) parsed[slot.Index] = slot.Parse(settings, read[slot.Index]);
        return new(read, parsed);
    }

    /// <summary>The value this update parsed for <paramref name="slot"/>, or null when it brought none.</summary>
    public T? Parsed<T>(RemoteSlot.Record<T> slot) where T : class, new() => (T?)_parsed[slot.Index];

    /// <summary>
    /// The snapshot this update makes of the one in force: each record it parsed in place of the held one (a
    /// record it did not bring stays), each scalar it read, and every text as it was read.
    /// </summary>
    public RemoteAdsSnapshot Over(RemoteAdsSnapshot held)
    {
        var next = held with { };
        foreach (var slot in RemoteSlots.All) next = slot.Over(next, _read[slot.Index], _parsed[slot.Index]);
        return next;
    }
}
