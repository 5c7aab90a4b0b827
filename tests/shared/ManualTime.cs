namespace BuildSite.Tests;

/// <summary>A wall clock the test moves by hand (local time is UTC); shared by the test projects.</summary>
public sealed class ManualTime : TimeProvider
{
    private DateTimeOffset _now;

    public ManualTime(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public void Advance(double seconds) => _now += TimeSpan.FromSeconds(seconds);

    public void Advance(TimeSpan by) => _now += by;
}
