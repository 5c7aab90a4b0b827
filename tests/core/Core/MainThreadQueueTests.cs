using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class MainThreadQueueTests
{
    private sealed class FrameProbe : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnFrame() => Seen.Add("frame");
    }

    [Fact]
    public void Work_from_another_thread_runs_at_the_start_of_the_next_frame_on_the_frame_thread()
    {
        var world = new World(new MemoryPreferences());
        var probe = world.CreateObject("Probe").AddComponent<FrameProbe>();
        world.Frame(0.02f);
        probe.Seen.Clear();
        var frameThread = Environment.CurrentManagedThreadId;
        var ranOn = -1;

        Task.Run(() => world.MainThread.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            probe.Seen.Add("work");
        })).Wait();
        Assert.Empty(probe.Seen);         // nothing runs until the frame drains the queue
        Assert.Equal(1, world.MainThread.Pending);

        world.Frame(0.02f);

        Assert.Equal(new[] { "work", "frame" }, probe.Seen);
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(0, world.MainThread.Pending);
    }

    [Fact]
    public void Work_posted_while_draining_waits_a_frame_and_a_failure_does_not_stop_the_rest()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var world = new World(new MemoryPreferences());
            var done = new List<string>();
            world.MainThread.Post(() => throw new InvalidOperationException("fetch result unusable"));
            world.MainThread.Post(() =>
            {
                done.Add("first");
                world.MainThread.Post(() => done.Add("follow-up"));
            });

            world.Frame(0.02f);
            Assert.Equal(new[] { "first" }, done);
            Assert.True(log.Contains("fetch result unusable"));

            world.Frame(0.02f);
            Assert.Equal(new[] { "first", "follow-up" }, done);
        }
        finally { Log.RemoveSink(log); }
    }
}
