/*
 * Checks the queue through which other threads hand work to the thread that runs the frames.
 * Posted work waits in the queue, counted by Pending, until World.Frame runs it; work begun
 * elsewhere is counted by InFlight until its result has been posted. The tests therefore wait for
 * the worker first and call Frame after, since waiting alone runs no posted work. They also cover
 * failing work, work posted by other work, and a scene read in the background.
 */
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class MainThreadQueueTests
{
    private sealed class FrameProbe : Component
    {
        /// <summary>
        /// The posted work writes to this list too, so one list shows whether it ran before or
        /// after OnFrame.
        /// </summary>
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

        // Wait ends once Post has returned, not once the work has run. That makes Pending exactly
        // 1 below, with no race against the worker.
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
        // Log is shared by the whole process, so the sink is taken off again in the finally block
        // even when an assertion fails.
        Log.AddSink(log);
        try
        {
            var world = new World(new MemoryPreferences());
            var done = new List<string>();
            // Posted first on purpose: "first" can only appear in the same frame if the queue goes
            // on after the exception, which ends up in the log.
            world.MainThread.Post(() => throw new InvalidOperationException("fetch result unusable"));
            world.MainThread.Post(() =>
            {
                done.Add("first");
                // Posted while the queue is being drained, so it belongs to frame 2; running it in
                // the same drain would let work that reposts itself hold up a frame for ever.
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

    [Fact]
    public void Outside_work_under_way_is_counted_until_its_result_is_posted_and_a_fast_run_waits_for_it()
    {
        var world = new World(new MemoryPreferences());
        var gate = new ManualResetEventSlim();
        var result = "";
        Task.Run(() => { gate.Wait(); return "read"; }).ContinueWithOnMainThread(world.MainThread, t => result = t.Result);
        // Counted as soon as the continuation is attached, even though the worker is still held at
        // the gate.
        Assert.Equal(1, world.MainThread.InFlight);

        // Nothing comes back while the worker is held: the wait gives up at its limit.
        Assert.False(world.MainThread.WaitForOutsideWork(TimeSpan.FromMilliseconds(20)));
        gate.Set();
        // True means a result has come back to the queue; the variable is set only when the frame
        // below runs it.
        Assert.True(world.MainThread.WaitForOutsideWork(TimeSpan.FromSeconds(10)));
        // The result is queued a moment before the piece stops counting as under way.
        Assert.True(world.MainThread.WaitForAllOutsideWork(TimeSpan.FromSeconds(10)));
        Assert.Equal(0, world.MainThread.InFlight);
        world.Frame(0.02f);
        Assert.Equal("read", result);

        // With nothing under way it does not wait at all.
        Assert.False(world.MainThread.WaitForOutsideWork(TimeSpan.FromSeconds(30)));
    }

    [Fact]
    public void A_background_scene_read_counts_as_outside_work()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-inflight-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "Next.scene.json"), """{ "objects": [ { "name": "A" } ] }""");
            var world = new World(new MemoryPreferences(), new BuildSite.Engine.Scenes.SceneFileSource(root));
            var load = world.Scenes.LoadSceneAsync("Next");
            // Under way, or already read and handed over: a small file can be read before this line runs.
            Assert.True(world.MainThread.InFlight == 1 || world.MainThread.Pending == 1,
                $"in flight {world.MainThread.InFlight}, pending {world.MainThread.Pending}");
            // Has to return true in both cases allowed above, so a result already in the queue
            // counts as well.
            Assert.True(world.MainThread.WaitForOutsideWork(TimeSpan.FromSeconds(10)));
            // Hands the finished read to the load; only after this frame do Error and Progress
            // tell anything about it.
            world.Frame(0.02f);
            Assert.Null(load.Error);
            Assert.True(load.Progress >= 0.1f, $"progress {load.Progress}");
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
