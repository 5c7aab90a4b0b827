namespace BuildSite.Platform;

/// <summary>
/// Wall-clock time that follows the world's real-time clock from a fixed start, registered as the world's
/// <see cref="TimeProvider"/> service. Cool-downs and expiry times read through it then repeat exactly when a run is
/// played back or simulated faster than real time; in the window the real-time clock keeps pace with the wall.
/// </summary>
public sealed class WorldClockTime : TimeProvider
{
    private readonly Clock _clock;

    public WorldClockTime(Clock clock, DateTimeOffset start)
    {
        _clock = clock;
        Start = start.ToUniversalTime();
    }

    public DateTimeOffset Start { get; }

    public override DateTimeOffset GetUtcNow() => Start + TimeSpan.FromSeconds(_clock.RealTime);
}
