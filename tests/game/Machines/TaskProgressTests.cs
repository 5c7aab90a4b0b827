using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class TaskProgressTests
{
    private static (MachineWorld W, TaskProgress Progress, Text Label) Line(Action<TaskProgress> set)
    {
        var w = new MachineWorld();
        TaskProgress progress = null!;
        Text label = null!;
        w.Make("Line", build: o =>
        {
            label = Add<Text>(o, t => t.color = Color.White);
            progress = Add<TaskProgress>(o, set);
        });
        w.Frames(1);
        return (w, progress, label);
    }

    [Theory]
    [InlineData(0, "ICE 0 / 3", false)]
    [InlineData(1, "ICE 1 / 3", false)]
    [InlineData(3, "ICE 3 / 3 · PARK IN THE BAY", true)]
    [InlineData(5, "ICE 3 / 3 · PARK IN THE BAY", true)]
    public void A_counted_task_reads_its_counter(int counted, string shown, bool done)
    {
        var counterWorld = new MachineWorld();
        ObjectCounter counter = null!;
        counterWorld.Make("Counter", build: o => counter = Add<ObjectCounter>(o, c => c.SetTarget = 3));
        counterWorld.Frames(1);
        var (w, _, label) = Line(p => { p.caption = "ICE"; p.counter = counter; p.thenText = "PARK IN THE BAY"; });
        using (counterWorld)
        using (w)
        {
            for (var i = 0; i < counted; i++) counter.Counter();
            w.Frames(1);
            Assert.Equal(shown, label.text);
            Assert.Equal(done, label.color != Color.White);
        }
    }

    [Fact]
    public void A_timed_task_shows_its_share_while_the_object_stays_and_full_once_finished()
    {
        var (w, progress, label) = Line(p => p.caption = "TRENCH FILL");
        using (w)
        {
            TimerTrigger timer = null!;
            w.Make("Zone", build: o => timer = Add<TimerTrigger>(o, t => { t.Tag = "Bucket"; t.timerDuration = 4f; }));
            progress.timer = timer;
            w.Frames(1);
            Assert.Equal("TRENCH FILL 0 %", label.text);

            timer.isObjectInside = true;
            w.Run(1.0);
            Assert.Equal("TRENCH FILL 25 %", label.text);

            // Taken out, the fill starts again, as the zone's own count does.
            timer.isObjectInside = false;
            timer.ResetTimer();
            w.Frames(1);
            Assert.Equal("TRENCH FILL 0 %", label.text);

            progress.Finish();
            w.Frames(1);
            Assert.Equal("TRENCH FILL 100 %", label.text);
        }
    }

    [Fact]
    public void A_timed_task_can_count_seconds_and_one_without_a_source_counts_its_calls()
    {
        var (w, progress, label) = Line(p => { p.caption = "POUR"; p.seconds = true; });
        using (w)
        {
            TimerTrigger timer = null!;
            w.Make("Zone", build: o => timer = Add<TimerTrigger>(o, t => { t.Tag = "concrete"; t.timerDuration = 5f; }));
            progress.timer = timer;
            timer.isObjectInside = true;
            w.Run(2.5);
            Assert.Equal("POUR 2.5 / 5 s", label.text);
            progress.Finish();
            w.Frames(1);
            Assert.Equal("POUR 5.0 / 5 s", label.text);
        }

        var (w2, bridge, bridgeLabel) = Line(p => { p.caption = "BRIDGE SET"; p.total = 1; });
        using (w2)
        {
            Assert.Equal("BRIDGE SET 0 / 1", bridgeLabel.text);
            bridge.Add();
            w2.Frames(1);
            Assert.Equal("BRIDGE SET 1 / 1", bridgeLabel.text);
        }
    }
}
