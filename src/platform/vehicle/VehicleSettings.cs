namespace BuildSite.Platform;

/// <summary>Settings of the vehicle package, one set per world (the one this thread works on).</summary>
public static class VehicleSettings
{
    /// <summary>A world's own settings behind the class-level names.</summary>
    public sealed class State
    {
        internal bool MobileController;
        internal Action<bool>? Changed;
    }

    private static State Own => WorldState<State>.Current;

    /// <summary>The on-screen pedals and steering are shown (and read) while this is on.</summary>
    public static bool MobileControllerEnabled
    {
        get => Own.MobileController;
        set
        {
            var own = Own;
            if (own.MobileController == value) return;
            own.MobileController = value;
            own.Changed?.Invoke(value);
        }
    }

    public static event Action<bool>? MobileControllerChanged
    {
        add => Own.Changed += value;
        remove => Own.Changed -= value;
    }
}
