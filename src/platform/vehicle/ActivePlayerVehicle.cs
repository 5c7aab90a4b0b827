namespace BuildSite.Platform;

/// <summary>
/// Which vehicle the player drives now (the one most recently switched on among the controllable ones), and the
/// state of the on-screen controls. A world service; <see cref="Of"/> creates it on first use.
/// </summary>
public sealed class ActivePlayerVehicle
{
    private readonly List<PlayerVehicle> _vehicles = new();

    public static ActivePlayerVehicle Of(World world)
    {
        var s = world.GetService<ActivePlayerVehicle>();
        if (s is null)
        {
            s = new ActivePlayerVehicle();
            world.SetService(s);
        }
        return s;
    }

    /// <summary>The vehicle the player drives, or null.</summary>
    public PlayerVehicle? Current
    {
        get
        {
            for (var i = _vehicles.Count - 1; i >= 0; i--)
            {
                var v = _vehicles[i];
                if (v.IsDestroyed || !v.IsActiveAndEnabled) { _vehicles.RemoveAt(i); continue; }
                if (v.canControl) return v;
            }
            return null;
        }
    }

    /// <summary>What the on-screen controls hold now.</summary>
    public VehicleInput MobileInput { get; set; }

    public event Action<PlayerVehicle?>? Changed;

    internal void Register(PlayerVehicle v)
    {
        var before = Current;
        _vehicles.Remove(v);
        _vehicles.Add(v);
        if (!ReferenceEquals(before, Current)) Changed?.Invoke(Current);
    }

    internal void Unregister(PlayerVehicle v)
    {
        var before = Current;
        _vehicles.Remove(v);
        if (!ReferenceEquals(before, Current)) Changed?.Invoke(Current);
    }

    /// <summary>Makes <paramref name="v"/> the driven vehicle.</summary>
    public void Set(PlayerVehicle v)
    {
        v.canControl = true;
        Register(v);
    }
}
