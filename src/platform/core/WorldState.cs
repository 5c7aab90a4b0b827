namespace BuildSite.Platform;

/// <summary>
/// The one <typeparamref name="T"/> a world owns, for class-level names that forward to their world's own values:
/// the world that installs it (<see cref="Install"/>) makes it fresh, a world that never did gets one at first use,
/// and <see cref="Current"/> is the one of the world this thread works on (<see cref="World.Current"/>), so two
/// worlds on two threads never see each other's.
/// </summary>
public static class WorldState<T> where T : class, new()
{
    // The last world asked for on this thread and its state: the class-level names are read often.
    [ThreadStatic] private static World? _world;
    [ThreadStatic] private static T? _state;

    /// <summary>The state of the world this thread works on.</summary>
    public static T Current
    {
        get
        {
            var world = World.Current
                ?? throw new InvalidOperationException($"no world works on this thread, so there is no {typeof(T).Name} to reach");
            if (!ReferenceEquals(world, _world) || _state is null)
            {
                _state = Of(world);
                _world = world;
            }
            return _state;
        }
    }

    /// <summary>The world's state, made at first use.</summary>
    public static T Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = world.GetService<T>();
        if (state is null)
        {
            state = new T();
            world.SetService(state);
        }
        return state;
    }

    /// <summary>Gives the world a fresh state; it is an error when it has one already.</summary>
    public static T Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var state = new T();
        world.SetService(state);
        return state;
    }
}
