using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class DelayedCallTests
{
    private static (World, CallProbe) NewWorld()
    {
        var world = new World(new MemoryPreferences());
        var probe = world.CreateObject("Probe").AddComponent<CallProbe>();
        world.Frame(0.02f);
        return (world, probe);
    }

    private static void Run(World world, double seconds)
    {
        for (var i = 0; i < Math.Round(seconds / 0.02); i++) world.Frame(0.02f);
    }

    [Fact]
    public void A_call_runs_once_after_its_delay_in_game_time()
    {
        var (world, probe) = NewWorld();
        probe.CallLater(nameof(CallProbe.Ring), 0.5);
        Assert.True(probe.IsCallPending(nameof(CallProbe.Ring)));
        Run(world, 0.4);
        Assert.Equal(0, probe.Rings);
        Run(world, 0.2);
        Assert.Equal(1, probe.Rings);
        Assert.False(probe.IsCallPending(nameof(CallProbe.Ring)));
        Run(world, 1);
        Assert.Equal(1, probe.Rings);
    }

    [Fact]
    public void A_repeating_call_runs_at_its_interval_until_cancelled()
    {
        var (world, probe) = NewWorld();
        probe.CallRepeating(nameof(CallProbe.Ring), 0.1, 0.25);
        Run(world, 1.0);   // 0.1, 0.35, 0.6, 0.85
        Assert.Equal(4, probe.Rings);
        probe.CancelCall(nameof(CallProbe.Ring));
        Run(world, 1.0);
        Assert.Equal(4, probe.Rings);
    }

    [Fact]
    public void Cancelling_all_drops_every_pending_call_of_that_component_only()
    {
        var (world, probe) = NewWorld();
        var other = world.CreateObject("Other").AddComponent<CallProbe>();
        probe.CallLater(nameof(CallProbe.Ring), 0.1);
        probe.CallRepeating(nameof(CallProbe.Ring), 0.1, 0.1);
        other.CallLater(nameof(CallProbe.Ring), 0.1);
        probe.CancelAllCalls();
        Run(world, 0.5);
        Assert.Equal(0, probe.Rings);
        Assert.Equal(1, other.Rings);
    }

    [Fact]
    public void Time_scale_zero_holds_delayed_calls()
    {
        var (world, probe) = NewWorld();
        probe.CallLater(nameof(CallProbe.Ring), 0.1);
        world.Clock.TimeScale = 0;
        Run(world, 1);
        Assert.Equal(0, probe.Rings);
    }

    [Theory]
    [InlineData("NoSuchOperation")]
    [InlineData("")]
    [InlineData("RingWith")]   // needs an argument, so it can't be called by name
    public void An_unknown_operation_is_an_error_when_scheduled(string name)
    {
        var (_, probe) = NewWorld();
        var e = Assert.Throws<ArgumentException>(() => probe.CallLater(name, 1));
        Assert.Contains("CallProbe", e.Message);
    }

    [Fact]
    public void A_delayed_action_runs_once_and_its_handle_stops_it()
    {
        var (world, probe) = NewWorld();
        var kept = probe.CallLater(() => probe.Rings += 10, 0.3);
        var stopped = probe.CallLater(() => probe.Rings += 1, 0.3);
        stopped.Stop();
        Assert.True(kept.IsPending);
        Assert.False(stopped.IsPending);

        Run(world, 0.5);

        Assert.Equal(10, probe.Rings);
        Assert.False(kept.IsPending);
    }

    [Fact]
    public void Resetting_a_handle_counts_its_delay_again_from_now_even_after_it_ran()
    {
        var (world, probe) = NewWorld();
        var call = probe.CallLater(() => probe.Rings++, 0.5);
        Run(world, 0.4);
        call.Reset();                 // due at 0.9 now, not 0.5
        Run(world, 0.4);
        Assert.Equal(0, probe.Rings);
        Run(world, 0.2);
        Assert.Equal(1, probe.Rings);

        call.Reset(0.2);              // a call that already ran is scheduled again
        Assert.True(call.IsPending);
        Run(world, 0.3);
        Assert.Equal(2, probe.Rings);
        Assert.False(call.IsPending);
    }

    [Fact]
    public void A_repeating_action_can_reset_itself_from_inside_its_run()
    {
        var (world, probe) = NewWorld();
        DelayedCall? call = null;
        call = probe.CallLater(() =>
        {
            probe.Rings++;
            if (probe.Rings < 3) call!.Reset();
        }, 0.1);
        Run(world, 1);
        Assert.Equal(3, probe.Rings);
    }

    [Theory]
    [InlineData(false, 0)]   // game time stands still at time scale 0
    [InlineData(true, 1)]    // real time goes on
    public void A_delayed_action_runs_on_game_or_real_time(bool realTime, int rings)
    {
        var (world, probe) = NewWorld();
        world.Clock.TimeScale = 0;
        probe.CallLater(() => probe.Rings++, 0.2, realTime);
        Run(world, 0.5);
        Assert.Equal(rings, probe.Rings);
    }

    [Fact]
    public void A_destroyed_owner_drops_its_delayed_actions_and_a_reset_does_not_bring_them_back()
    {
        var (world, probe) = NewWorld();
        var call = probe.CallRepeating(() => probe.Rings++, 0.1, 0.1);
        Run(world, 0.25);
        var rings = probe.Rings;
        world.Destroy(probe.Object);
        world.Frame(0.02f);
        call.Reset();
        Run(world, 0.5);
        Assert.Equal(rings, probe.Rings);
        Assert.False(call.IsPending);
    }

    [Theory]
    [InlineData(0.02f, 1)]
    [InlineData(0.02f, 5)]
    [InlineData(0.02f, 50)]
    [InlineData(1f / 60f, 3)]
    [InlineData(1f / 60f, 60)]
    [InlineData(0.03125f, 8)]
    public void A_delay_of_whole_frames_fires_on_exactly_that_frame(float frame, int frames)
    {
        var world = new World(new MemoryPreferences());
        var probe = world.CreateObject("Probe").AddComponent<CallProbe>();
        for (var i = 0; i < 7; i++) world.Frame(frame);
        // The delay as a game would write it: a decimal number of seconds, not a sum of float frame times.
        var delay = Math.Round(frames * (double)(decimal)frame, 6);
        probe.CallLater(nameof(CallProbe.Ring), delay);
        var action = 0;
        probe.CallLater(() => action++, delay);

        for (var i = 1; i < frames; i++)
        {
            world.Frame(frame);
            Assert.True(probe.Rings == 0 && action == 0, $"fired after {i} of {frames} frames");
        }
        world.Frame(frame);
        Assert.True(probe.Rings == 1 && action == 1, $"did not fire on frame {frames}");
    }

    [Fact]
    public void A_repeating_call_runs_once_in_a_long_frame_and_then_keeps_its_interval()
    {
        var (world, probe) = NewWorld();
        probe.CallRepeating(nameof(CallProbe.Ring), 0.1, 0.1);
        var action = 0;
        probe.CallRepeating(() => action++, 0.1, 0.1);
        Run(world, 0.2);                 // due at 0.1 and 0.2
        Assert.Equal((2, 2), (probe.Rings, action));

        world.Frame(0.25f);              // a stall: 2.5 intervals in one frame
        Assert.Equal((3, 3), (probe.Rings, action));

        // No burst afterwards either: from the stall on, one call per interval.
        Run(world, 0.1);
        Assert.Equal((4, 4), (probe.Rings, action));
        Run(world, 0.3);
        Assert.Equal((7, 7), (probe.Rings, action));
    }

    public sealed class CallProbe : Component
    {
        public int Rings;
        public void Ring() => Rings++;
        public void RingWith(int n) => Rings += n;
    }
}
