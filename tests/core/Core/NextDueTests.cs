using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class NextDueTests
{
    [Fact]
    public void The_next_thing_due_is_the_earliest_wait_or_call_and_one_long_frame_reaches_it()
    {
        var world = new World(new MemoryPreferences());
        var probe = world.CreateObject("Probe").AddComponent<ClockAndRoutineTests.RoutineProbe>();
        world.Frame(0.01f);
        world.Clock.FrameTimeLimit = 1000;
        world.Clock.TimeScale = 0.5f;
        var start = world.Clock.RealTime;
        probe.StartRoutine(probe.WaitReal(10));
        probe.CallLater(() => probe.Done.Add("call"), 3);   // 3 game seconds at half speed: 6 real seconds

        Assert.Equal(start + 6, world.NextDue(), 6);
        world.Frame((float)(world.NextDue() - world.Clock.RealTime));
        Assert.Equal(["call"], probe.Done);
        Assert.Equal(start + 10, world.NextDue(), 5);
        world.Frame((float)(world.NextDue() - world.Clock.RealTime));
        Assert.Equal(["call", "real done"], probe.Done);
        Assert.Equal(double.PositiveInfinity, world.NextDue());

        // Game time standing still never falls due; a routine waiting frame by frame is due now.
        world.Clock.TimeScale = 0;
        probe.StartRoutine(probe.WaitGame(1));
        Assert.Equal(double.PositiveInfinity, world.NextDue());
        probe.StartRoutine(probe.Count());
        Assert.Equal(world.Clock.RealTime, world.NextDue());
    }

    [Fact]
    public void Work_under_way_on_another_thread_or_posted_is_due_now()
    {
        var world = new World(new MemoryPreferences());
        world.Frame(0.01f);
        Assert.Equal(double.PositiveInfinity, world.NextDue());
        var ticket = world.MainThread.BeginOutsideWork("read");
        Assert.Equal(world.Clock.RealTime, world.NextDue());
        ticket.Post(() => { });
        Assert.Equal(world.Clock.RealTime, world.NextDue());
        world.Frame(0.01f);
        Assert.Equal(double.PositiveInfinity, world.NextDue());
    }

    [Fact]
    public void In_label_order_results_run_by_source_then_number_whatever_order_they_came_in()
    {
        var world = new World(new MemoryPreferences());
        world.MainThread.RunsInLabelOrder = true;
        var ran = new List<string>();
        var tickets = Enumerable.Range(0, 11).Select(_ => world.MainThread.BeginOutsideWork("task")).ToList();
        var read = world.MainThread.BeginOutsideWork("scene-read");
        for (var i = tickets.Count - 1; i >= 0; i--)
        {
            var label = tickets[i].Label;
            Task.Run(() => tickets[i].Post(() => ran.Add(label))).Wait();
        }
        read.Post(() => ran.Add(read.Label));

        world.Frame(0.01f);

        Assert.Equal(["scene-read#1", .. Enumerable.Range(1, 11).Select(n => $"task#{n}")], ran);
    }
}
