using System.Diagnostics;
using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Bench;

/// <summary>
/// The engine core under load: 10,000 components turning their objects each frame, 1,000 timed routines waiting and
/// 1,000 delayed calls pending, their waits and periods spread so that some of them come due on every frame. Prints
/// frame time (median, p99) and managed bytes allocated per frame, beside its anchor: a bare loop turning the same
/// number of plain poses and counting down the same waits, without the engine.
/// </summary>
public sealed class CoreBenchmark : IBenchmark
{
    public string Name => "core";

    private const int Spinners = 10_000, Waiters = 1_000, Callers = 1_000;

    private sealed class Spinner : Component
    {
        protected internal override void OnFrame() => Transform.Rotate(new Vector3(0, Clock.DeltaTime * 90f, 0));
    }

    /// <summary>Waits between 0.25 and 0.85 s, a different one each time, starting from where its index puts it.</summary>
    private sealed class Waiter : Component
    {
        public int steps;

        public IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.Seconds(WaitOf(steps));
            }
        }

        protected internal override void OnFirstFrame() => StartRoutine(Loop());
    }

    private static double WaitOf(int steps) => 0.25 + steps % 61 * 0.01;

    /// <summary>Called every 0.5 to 0.99 s by its index, the first time after up to a second.</summary>
    private sealed class Caller : Component
    {
        public int index;
        public int ticks;
        public void Tick() => ticks++;
        protected internal override void OnFirstFrame() => CallRepeating(nameof(Tick), index % 60 / 60.0, 0.5 + index % 50 * 0.01);
    }

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 3000;
        Log.SetConsoleEnabled(false);
        var world = new World();
        var root = world.CreateObject("Load");
        for (var i = 0; i < Spinners; i++) world.CreateObject("Spinner " + i, root.Transform).AddComponent<Spinner>();
        for (var i = 0; i < Waiters; i++) world.CreateObject("Waiter " + i, root.Transform).AddComponent<Waiter>().steps = i;
        for (var i = 0; i < Callers; i++) world.CreateObject("Caller " + i, root.Transform).AddComponent<Caller>().index = i;

        const float dt = 1f / 60f;
        for (var i = 0; i < 600; i++) world.Frame(dt); // warm up: JIT, tiering, first frames
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[frames];
        Action frame = () => world.Frame(dt);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Figures.Time(times, frame);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.SetConsoleEnabled(true);
        var bare = BareLoop(frames, dt);
        var median = Figures.Median(times);

        Figures.Print("core.components", Spinners + Waiters + Callers, "count");
        Figures.Print("core.routines_waiting", world.Routines.Count, "count");
        Figures.Print("core.delayed_calls_pending", world.DelayedCalls.Count, "count");
        Figures.Print("core.frame_median", median, "us");
        Figures.Print("core.bare_loop_median", bare, "us");
        Figures.Print("core.frame_to_bare_ratio", median / bare, "x");
        Figures.Print("core.frame_p99", Figures.Percentile(times, 99), "us");
        Figures.Print("core.allocated_per_frame", (double)allocated / frames, "B");
    }

    /// <summary>
    /// The same work without the engine: as many plain poses turned by the same angle and marked changed, and the
    /// same number of countdowns of the same waits and periods, in arrays. The median frame, in microseconds.
    /// </summary>
    private static double BareLoop(int frames, float dt)
    {
        var poses = new Quaternion[Spinners];
        var versions = new int[Spinners];
        Array.Fill(poses, Quaternion.Identity);
        var left = new double[Waiters + Callers];
        var counts = new int[Waiters + Callers];
        for (var i = 0; i < Waiters; i++) { counts[i] = i; left[i] = WaitOf(i); }
        for (var i = 0; i < Callers; i++) left[Waiters + i] = i % 60 / 60.0;
        var times = new double[frames];
        var sw = new Stopwatch();
        for (var f = -600; f < frames; f++)
        {
            sw.Restart();
            for (var i = 0; i < poses.Length; i++)
            {
                // Each spinner works out its own turn, as a component asking its transform to rotate does.
                var turn = Quaternion.CreateFromYawPitchRoll(dt * 90f * MathF.PI / 180f, 0, 0);
                poses[i] = Quaternion.Normalize(poses[i] * turn);
                versions[i]++;
            }
            for (var i = 0; i < left.Length; i++)
            {
                left[i] -= dt;
                if (left[i] > 0) continue;
                counts[i]++;
                left[i] += i < Waiters ? WaitOf(counts[i]) : 0.5 + (i - Waiters) % 50 * 0.01;
            }
            sw.Stop();
            if (f >= 0) times[f] = sw.Elapsed.TotalMicroseconds;
        }
        GC.KeepAlive(versions);
        return Figures.Median(times);
    }
}
