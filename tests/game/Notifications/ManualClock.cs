namespace BuildSite.Game.Tests.Notifications;

/// <summary>Wall-clock time that moves only when the test moves it; starts at the real now.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = DateTimeOffset.UtcNow;

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
