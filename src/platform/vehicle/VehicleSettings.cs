namespace BuildSite.Platform;

/// <summary>Process-wide settings of the vehicle package.</summary>
public static class VehicleSettings
{
    private static bool _mobileController;

    /// <summary>The on-screen pedals and steering are shown (and read) while this is on.</summary>
    public static bool MobileControllerEnabled
    {
        get => _mobileController;
        set
        {
            if (_mobileController == value) return;
            _mobileController = value;
            MobileControllerChanged?.Invoke(value);
        }
    }

    public static event Action<bool>? MobileControllerChanged;
}
