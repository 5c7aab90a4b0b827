using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class ClockAndRoutineTests
{
    private static (World world, RoutineProbe probe) NewWorld()
    {
        var world = new World(new MemoryPreferences());
        var probe = world.CreateObject("Probe").AddComponent<RoutineProbe>();
        world.Frame(0.01f);
        return (world, probe);
    }

    [Fact]
    public void At_time_scale_zero_game_time_waits_stand_still_and_real_time_waits_run_on()
    {
        var (world, probe) = NewWorld();
        world.Clock.TimeScale = 0f;
        probe.StartRoutine(probe.WaitGame(1.0));
        probe.StartRoutine(probe.WaitReal(1.0));
        var gameBefore = world.Clock.Time;

        for (var i = 0; i < 120; i++) world.Frame(1f / 60f);

        Assert.Equal(gameBefore, world.Clock.Time);
        Assert.True(world.Clock.RealTime >= 2.0 - 1e-6);
        Assert.Equal(new[] { "real done" }, probe.Done);
        Assert.Equal(0f, world.Clock.DeltaTime);

        world.Clock.TimeScale = 1f;
        for (var i = 0; i < 61; i++) world.Frame(1f / 60f);
        Assert.Equal(new[] { "real done", "game done" }, probe.Done);
    }

    [Theory]
    [InlineData(0.5f, 2.0, 1.0)]
    [InlineData(2f, 1.0, 2.0)]
    public void Game_time_is_stretched_by_the_time_scale(float scale, double realSeconds, double expectedGame)
    {
        var (world, _) = NewWorld();
        var start = world.Clock.Time;
        world.Clock.TimeScale = scale;
        var frames = (int)Math.Round(realSeconds * 50);
        for (var i = 0; i < frames; i++) world.Frame(0.02f);
        Assert.Equal(expectedGame, world.Clock.Time - start, 3);
    }

    [Fact]
    public void Physics_steps_are_fixed_and_catch_up_is_capped()
    {
        var (world, probe) = NewWorld();
        var before = probe.PhysicsSteps;
        world.Frame(0.1f);                       // owes five steps
        Assert.Equal(5, probe.PhysicsSteps - before);
        before = probe.PhysicsSteps;
        world.Frame(5f);                         // a long stall: capped, not hundreds of steps
        Assert.InRange(probe.PhysicsSteps - before, 1, Clock.MaxCatchUpSteps);
    }

    [Fact]
    public void A_routine_stops_when_its_object_becomes_inactive_and_does_not_come_back()
    {
        var (world, probe) = NewWorld();
        probe.StartRoutine(probe.Count());
        for (var i = 0; i < 3; i++) world.Frame(0.02f);
        var counted = probe.Ticks;
        Assert.True(counted >= 2);

        probe.Object.SetActive(false);
        world.Frame(0.02f);
        probe.Object.SetActive(true);
        for (var i = 0; i < 5; i++) world.Frame(0.02f);

        Assert.Equal(counted, probe.Ticks);
        Assert.False(probe.IsRoutineRunning(nameof(RoutineProbe.Count)));
    }

    [Fact]
    public void Routines_stop_by_handle_by_name_and_all_at_once()
    {
        var (world, probe) = NewWorld();
        var byHandle = probe.StartRoutine(probe.WaitGame(0.1));
        probe.StartRoutine(nameof(RoutineProbe.Count));
        Assert.True(probe.IsRoutineRunning(nameof(RoutineProbe.Count)));

        probe.StopRoutine(byHandle);
        probe.StopRoutine(nameof(RoutineProbe.Count));
        var ticks = probe.Ticks;
        for (var i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Empty(probe.Done);
        Assert.Equal(ticks, probe.Ticks);

        probe.StartRoutine(probe.WaitGame(0.1));
        probe.StartRoutine(probe.WaitReal(0.1));
        probe.StopAllRoutines();
        for (var i = 0; i < 20; i++) world.Frame(0.02f);
        Assert.Empty(probe.Done);
    }

    [Fact]
    public void A_routine_can_wait_for_a_condition_and_for_another_routine()
    {
        var (world, probe) = NewWorld();
        var gate = false;
        probe.StartRoutine(probe.Chain(() => gate));
        for (var i = 0; i < 10; i++) world.Frame(0.02f);
        Assert.Empty(probe.Done);

        gate = true;
        for (var i = 0; i < 30; i++) world.Frame(0.02f);
        Assert.Equal(new[] { "game done", "chain done" }, probe.Done);
    }

    [Theory]
    [InlineData(0.02f, 5, false)]
    [InlineData(0.02f, 50, false)]
    [InlineData(0.02f, 5, true)]
    [InlineData(1f / 60f, 60, false)]
    [InlineData(0.03125f, 8, true)]
    public void A_wait_of_whole_frames_ends_on_exactly_that_frame(float frame, int frames, bool realTime)
    {
        var (world, probe) = NewWorld();
        var seconds = Math.Round(frames * (double)(decimal)frame, 6);
        probe.StartRoutine(realTime ? probe.WaitReal(seconds) : probe.WaitGame(seconds));
        // The routine ran to its wait in the frame it started in; the wait counts from there.
        for (var i = 1; i < frames; i++)
        {
            world.Frame(frame);
            Assert.True(probe.Done.Count == 0, $"ended after {i} of {frames} frames");
        }
        world.Frame(frame);
        Assert.True(probe.Done.Count == 1, $"did not end on frame {frames}");
    }

    [Fact]
    public void A_prepared_routine_waits_unstarted_then_runs_from_its_start_as_a_routine_started_then()
    {
        var (world, probe) = NewWorld();
        var prepared = probe.PrepareRoutine(probe.Count());
        for (var i = 0; i < 5; i++) world.Frame(0.02f);
        Assert.Equal(0, probe.Ticks);
        Assert.False(prepared.Started);
        Assert.False(prepared.IsDone);
        Assert.False(probe.IsRoutineRunning("Count"));

        Assert.Same(prepared, probe.StartRoutine(prepared));
        Assert.Equal(1, probe.Ticks); // the first step runs at once
        Assert.True(probe.IsRoutineRunning("Count"));
        world.Frame(0.02f);
        world.Frame(0.02f);
        Assert.Equal(3, probe.Ticks);
        Assert.Throws<InvalidOperationException>(() => probe.StartRoutine(prepared));

        probe.Object.SetActive(false);
        Assert.True(prepared.IsDone);
    }

    [Fact]
    public void A_prepared_routine_started_on_an_inactive_object_does_not_run()
    {
        var (world, probe) = NewWorld();
        var prepared = probe.PrepareRoutine(probe.Count());
        probe.Object.SetActive(false);
        probe.StartRoutine(prepared);
        world.Frame(0.02f);
        Assert.Equal(0, probe.Ticks);
        Assert.True(prepared.IsDone);
    }

    public sealed class RoutineProbe : Component
    {
        public readonly List<string> Done = new();
        public int Ticks;
        public int PhysicsSteps;

        protected internal override void OnPhysicsStep() => PhysicsSteps++;

        public IEnumerator<Wait> WaitGame(double seconds)
        {
            yield return Wait.Seconds(seconds);
            Done.Add("game done");
        }

        public IEnumerator<Wait> WaitReal(double seconds)
        {
            yield return Wait.RealSeconds(seconds);
            Done.Add("real done");
        }

        public IEnumerator<Wait> Count()
        {
            while (true)
            {
                Ticks++;
                yield return Wait.NextFrame;
            }
        }

        public IEnumerator<Wait> Chain(Func<bool> gate)
        {
            yield return Wait.Until(gate);
            yield return Wait.For(StartRoutine(WaitGame(0.2)));
            Done.Add("chain done");
        }
    }
}
