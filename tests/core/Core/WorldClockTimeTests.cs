using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

/// <summary>The world's wall clock and its timers: a delay measured by it passes with the frames, not the wall.</summary>
public class WorldClockTimeTests
{
    private static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_delay_on_the_worlds_clock_ends_with_the_frames_and_a_fast_run_does_not_wait_for_it_meanwhile()
    {
        var world = new World(new MemoryPreferences());
        var time = new WorldClockTime(world, Start);
        string? result = null;
        // As a service does it: a worker waits out the latency on the run's time, then its result is posted.
        Task.Run(async () =>
        {
            await Task.Delay(TimeSpan.FromSeconds(0.5), time);
            return "fetched";
        }).ContinueWithOnMainThread(world.MainThread, t => result = t.Result);

        // The worker has reached its delay: it waits on the clock, so waiting for outside work returns at once.
        Assert.True(SpinWait.SpinUntil(() => world.MainThread.WaitingOnClock == 1, TimeSpan.FromSeconds(10)));
        Assert.True(world.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
        Thread.Sleep(600);  // more than the delay on the wall: the clock has not moved, so nothing ends
        Assert.Equal(1, world.MainThread.InFlight);
        Assert.Equal(1, time.PendingTimers);

        for (var f = 0; f < 4; f++)
        {
            Assert.True(world.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
            world.Frame(0.1f);
        }
        Assert.Null(result);                    // 0.4 s of the clock
        world.Frame(0.1f);                      // 0.5 s: the timer fires; the rest of the work runs on a worker
        Assert.Equal(0, world.MainThread.WaitingOnClock);
        Assert.True(world.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
        Assert.Null(result);
        world.Frame(0.1f);                      // and the frame after it runs the result
        Assert.Equal("fetched", result);
        Assert.Equal(Start + TimeSpan.FromSeconds(0.6), time.GetUtcNow());
    }

    [Fact]
    public void A_timer_put_off_or_disposed_before_it_is_due_does_not_fire_or_stay_counted()
    {
        var world = new World(new MemoryPreferences());
        var time = new WorldClockTime(world, Start);
        var fired = 0;
        using var later = time.CreateTimer(_ => Interlocked.Increment(ref fired), null, TimeSpan.FromSeconds(0.2), Timeout.InfiniteTimeSpan);
        var gone = time.CreateTimer(_ => Interlocked.Increment(ref fired), null, TimeSpan.FromSeconds(0.1), Timeout.InfiniteTimeSpan);
        Assert.Equal(2, world.MainThread.WaitingOnClock);
        gone.Dispose();
        Assert.True(later.Change(TimeSpan.FromSeconds(1), Timeout.InfiniteTimeSpan));
        Assert.Equal(1, world.MainThread.WaitingOnClock);
        for (var f = 0; f < 9; f++) world.Frame(0.1f);
        Thread.Sleep(50);
        Assert.Equal(0, Volatile.Read(ref fired));
        world.Frame(0.1f);
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref fired) == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(0, world.MainThread.WaitingOnClock);
        Assert.False(gone.Change(TimeSpan.Zero, Timeout.InfiniteTimeSpan));
    }

    [Fact]
    public void Made_for_a_clock_alone_its_timers_are_the_walls()
    {
        var world = new World(new MemoryPreferences());
        var time = new WorldClockTime(world.Clock, Start);
        Assert.True(Task.Delay(TimeSpan.FromMilliseconds(20), time).Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, world.MainThread.WaitingOnClock);
    }
}
