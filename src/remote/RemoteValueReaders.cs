using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The readers of the remote values that sit above the remote client (cross-promotion, notifications), in the
/// order they take their defaults and updates after the remote client's own. A world service: the game module
/// adds them, so the remote client never names the layers above it.
/// </summary>
public sealed class RemoteValueReaders
{
    /// <summary>One reader: its name for the log, and what it does with the defaults and with an update.</summary>
    public readonly record struct Reader(string Name, Action<World, IDictionary<string, object>> TakeDefaults, Action<World> TakeUpdate);

    private readonly List<Reader> _readers = new();

    public IReadOnlyList<Reader> All => _readers;

    public RemoteValueReaders Add(string name, Action<World, IDictionary<string, object>> takeDefaults, Action<World> takeUpdate)
    {
        _readers.Add(new Reader(name, takeDefaults, takeUpdate));
        return this;
    }

    /// <summary>The world's readers, an empty list when none were added.</summary>
    public static IReadOnlyList<Reader> Of(World world) => world.GetService<RemoteValueReaders>()?.All ?? [];
}
