namespace BuildSite.Platform;

/// <summary>
/// One moment's driving controls. <see cref="Throttle"/> runs -1 to 1: forward, or backwards, which brakes while the
/// vehicle still rolls forward and reverses once it has stopped. <see cref="Brake"/> (0 to 1) is the hand brake.
/// </summary>
public record struct VehicleInput(float Throttle, float Steer, float Brake)
{
    public static readonly VehicleInput None = default;

    /// <summary>The stronger of each control of the two.</summary>
    public static VehicleInput Combine(VehicleInput a, VehicleInput b) => new(
        MathF.Abs(a.Throttle) >= MathF.Abs(b.Throttle) ? a.Throttle : b.Throttle,
        MathF.Abs(a.Steer) >= MathF.Abs(b.Steer) ? a.Steer : b.Steer,
        MathF.Max(a.Brake, b.Brake));

    public VehicleInput Clamped() => new(Math.Clamp(Throttle, -1f, 1f), Math.Clamp(Steer, -1f, 1f), Math.Clamp(Brake, 0f, 1f));
}
