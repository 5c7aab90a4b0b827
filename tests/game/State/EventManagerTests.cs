using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.State;

public sealed class EventManagerTests
{
    // The world whose event the tests subscribe to; every world starts with none subscribed.
    private readonly World _world = new();

    [Fact]
    public void With_no_subscriber_firing_does_nothing()
    {
        EventManager.DoFireOnEconomyUpdatedEvent();
        Assert.Equal(0, EventManager.SubscriberCount);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_and_leave_when_unsubscribed()
    {
        var order = new List<int>();
        OnEconomyUpdated one = () => order.Add(1), two = () => order.Add(2);
        EventManager.OnEconomyUpdatedEvent += one;
        EventManager.OnEconomyUpdatedEvent += two;
        EventManager.DoFireOnEconomyUpdatedEvent();
        EventManager.OnEconomyUpdatedEvent -= one;
        EventManager.DoFireOnEconomyUpdatedEvent();
        Assert.Equal(new[] { 1, 2, 2 }, order);
    }

    [Fact]
    public void Unsubscribing_a_handler_that_never_subscribed_changes_nothing()
    {
        var calls = 0;
        EventManager.OnEconomyUpdatedEvent += () => calls++;
        EventManager.OnEconomyUpdatedEvent -= () => calls += 100;
        EventManager.DoFireOnEconomyUpdatedEvent();
        Assert.Equal(1, EventManager.SubscriberCount);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_failing_display_is_logged_and_the_others_still_update()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var calls = 0;
            EventManager.OnEconomyUpdatedEvent += () => throw new InvalidOperationException("display gone");
            EventManager.OnEconomyUpdatedEvent += () => calls++;
            EventManager.DoFireOnEconomyUpdatedEvent();
            Assert.Equal(1, calls);
            Assert.True(log.Contains("display gone"));
        }
        finally { Log.RemoveSink(log); }
    }
}
