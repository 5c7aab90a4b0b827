using System.Numerics;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class TimerTriggerTests
{
    private static (MachineWorld W, TimerTrigger Zone, Func<int> Fired, SceneObject Bucket) Dig()
    {
        var w = new MachineWorld();
        TimerTrigger zone = null!;
        w.Trigger("DigZone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), build: o => zone = Add<TimerTrigger>(o, t => { t.Tag = "Bucket"; t.timerDuration = 5f; }));
        var fired = Count(zone.TimerComplete);
        var bucket = w.Body("Bucket", new Vector3(10, 1, 0), tag: "Bucket");
        return (w, zone, fired, bucket);
    }

    [Fact]
    public void Leaving_just_before_the_time_fires_nothing_and_coming_back_starts_the_full_time_again()
    {
        var (w, zone, fired, bucket) = Dig();
        using var _ = w;
        bucket.Transform.Position = new Vector3(0, 1, 0);
        w.Run(4.9);
        bucket.Transform.Position = new Vector3(10, 1, 0);
        w.Frames(3);
        Assert.Equal(0, fired());
        Assert.False(zone.isObjectInside);
        Assert.Equal(5f, zone.currentTime);

        bucket.Transform.Position = new Vector3(0, 1, 0);
        w.Run(4.8);
        Assert.Equal(0, fired());
        w.Run(0.4);
        Assert.Equal(1, fired());
    }

    [Fact]
    public void A_full_stay_fires_once_and_staying_on_fires_no_more()
    {
        var (w, zone, fired, bucket) = Dig();
        using var _ = w;
        bucket.Transform.Position = new Vector3(0, 1, 0);
        w.Run(12);

        Assert.Equal(1, fired());
        Assert.False(zone.isObjectInside);
        Assert.True(w.LogSink.Contains("Timer completed!"));
    }

    [Fact]
    public void Other_objects_are_not_timed()
    {
        var (w, zone, fired, _) = Dig();
        using var __ = w;
        var truck = w.Body("Truck", new Vector3(0, 1, 0), tag: "Player");
        w.Run(6);
        Assert.Equal(0, fired());
        Assert.False(zone.isObjectInside);
    }
}
