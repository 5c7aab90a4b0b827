using System.Diagnostics;
using BuildSite.Platform;

namespace BuildSite.Bench;

/// <summary>
/// The engine core under load: 10,000 components updating each frame, 1,000 timed routines waiting and
/// 1,000 delayed calls pending. Prints frame time (median, p99) and managed bytes allocated per frame.
/// </summary>
public sealed class CoreBenchmark : IBenchmark
{
    public string Name => "core";

    private sealed class Spinner : Component
    {
        public float angle;
        protected internal override void OnFrame() => angle += Clock.DeltaTime * 90f;
    }

    private sealed class Waiter : Component
    {
        public int steps;

        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(0.25 + (steps % 7) * 0.1);
            }
        }

        protected internal override void OnFirstFrame() => StartRoutine(Loop());
    }

    private sealed class Caller : Component
    {
        public int ticks;
        public void Tick() => ticks++;
        protected internal override void OnFirstFrame() => CallRepeating(nameof(Tick), 0.5 + ticks % 5 * 0.1, 0.5);
    }

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.SetConsoleEnabled(false);
        var world = new World();
        var root = world.CreateObject("Load");
        for (var i = 0; i < 10_000; i++) root.AddComponent<Spinner>();
        for (var i = 0; i < 1_000; i++) world.CreateObject("Waiter " + i, root.Transform).AddComponent<Waiter>();
        for (var i = 0; i < 1_000; i++) world.CreateObject("Caller " + i, root.Transform).AddComponent<Caller>();

        const float dt = 1f / 60f;
        for (var i = 0; i < 600; i++) world.Frame(dt); // warm up: JIT, tiering, first frames
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (var i = 0; i < frames; i++)
        {
            sw.Restart();
            world.Frame(dt);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMicroseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.SetConsoleEnabled(true);

        Figures.Print("core.components", 10_000, "count");
        Figures.Print("core.routines_waiting", world.Routines.Count, "count");
        Figures.Print("core.delayed_calls_pending", world.DelayedCalls.Count, "count");
        Figures.Print("core.frame_median", Figures.Median(times), "us");
        Figures.Print("core.frame_p99", Figures.Percentile(times, 99), "us");
        Figures.Print("core.allocated_per_frame", (double)allocated / frames, "B");
    }
}
