using BuildSite.Game.Machines;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class ObjectCounterTests
{
    [Theory]
    [InlineData(3, 2, 0)]
    [InlineData(3, 3, 1)]
    [InlineData(3, 4, 1)]
    [InlineData(3, 9, 1)]
    [InlineData(0, 5, 0)]
    [InlineData(1, 1, 1)]
    public void The_counter_fires_once_when_the_count_reaches_its_target(int target, int counts, int firings)
    {
        using var w = new MachineWorld();
        ObjectCounter counter = null!;
        w.Make("Counter", build: o => counter = Add<ObjectCounter>(o, c => c.SetTarget = target));
        var fired = Count(counter.OnLimitReached);
        w.Frames(1);

        for (var i = 0; i < counts; i++)
        {
            counter.Counter();
            w.Frames(1);
        }
        w.Frames(2);

        Assert.Equal(firings, fired());
        Assert.Equal(counts, counter._Counter);
    }

    [Fact]
    public void The_firing_waits_for_the_delay()
    {
        using var w = new MachineWorld();
        ObjectCounter counter = null!;
        w.Make("Counter", build: o => counter = Add<ObjectCounter>(o, c => { c.SetTarget = 2; c.Delay = 1f; }));
        var fired = Count(counter.OnLimitReached);
        w.Frames(1);
        counter.Counter();
        counter.Counter();

        w.Run(0.9);
        Assert.Equal(0, fired());
        w.Run(0.2);
        Assert.Equal(1, fired());
    }
}
