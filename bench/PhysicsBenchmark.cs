using System.Diagnostics;
using System.Numerics;
using BuildSite.Engine.Navigation;
using BuildSite.Engine.Physics;
using BuildSite.Platform;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;
using World = BuildSite.Platform.World;

namespace BuildSite.Bench;

/// <summary>
/// The physics layer against bare Jitter2: a ground, 300 dynamic boxes stacked in a grid, 20 trigger volumes over
/// them, one parked kinematic box and one car driving in circles, stepped through our world (transform sync, trigger
/// queries, contact events, the car's wheel rays) and the same bodies stepped by Jitter2 alone in the same process.
/// The triggers and the car hear their contacts, so pairs are diffed and delivered on every step; the kinematic box
/// makes every static trigger ask the broad phase, as any scene with a moving platform does. Sleeping is off in both
/// so every box is simulated on every step. Prints the median step time of each, their ratio, and the managed bytes
/// allocated per step.
/// </summary>
public sealed class PhysicsBenchmark : IBenchmark
{
    public string Name => "physics";

    private const int Boxes = 300;
    private const int Triggers = 20;
    private const float Step = Clock.PhysicsStep;

    private static readonly PhysicsSettings Settings = new() { AllowSleeping = false };

    private static IEnumerable<Vector3> BoxPositions()
    {
        for (var i = 0; i < Boxes; i++)
        {
            var layer = i / 100;
            var x = i % 10;
            var z = i / 10 % 10;
            yield return new Vector3(-10 + x * 1.6f, 0.5f + layer * 1.02f, -10 + z * 1.6f);
        }
    }

    private static IEnumerable<Vector3> TriggerPositions()
    {
        for (var i = 0; i < Triggers; i++)
            yield return i < 15 ? new Vector3(-9 + i % 5 * 3.5f, 1.5f, -9 + i / 5 * 5f) : new Vector3(30 + 8 * MathF.Cos(i), 1f, 30 + 8 * MathF.Sin(i));
    }

    public void Run(string[] args)
    {
        var steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 1500;
        Log.SetConsoleEnabled(false);

        var (world, physics) = BuildPlatform();
        var raw = BuildRaw();
        for (var i = 0; i < 300; i++) { world.Frame(Step); raw.Step(Step, false); } // warm up: JIT, tiering, settling

        var (ours, theirs, ourBytes, rawBytes) = Measure(steps, () => world.Frame(Step), () => raw.Step(Step, false), block: 50);
        Log.SetConsoleEnabled(true);

        var oursMedian = Figures.Median(ours);
        var rawMedian = Figures.Median(theirs);
        Figures.Print("physics.dynamic_boxes", Boxes, "count");
        Figures.Print("physics.triggers", Triggers, "count");
        Figures.Print("physics.bodies", physics.BodyCount, "count");
        Figures.Print("physics.solve_mode_deterministic", Settings.Deterministic ? 1 : 0, "flag");
        Figures.Print("physics.platform_step_median", oursMedian, "ms");
        Figures.Print("physics.raw_step_median", rawMedian, "ms");
        Figures.Print("physics.platform_to_raw_ratio", oursMedian / rawMedian, "x");
        Figures.Print("physics.platform_step_p99", Figures.Percentile(ours, 99), "ms");
        Figures.Print("physics.allocated_per_step", (double)ourBytes / steps, "B");
        Figures.Print("physics.raw_allocated_per_step", (double)rawBytes / steps, "B");
        physics.Dispose();
        raw.Dispose();
        var sizes = args.Length > 1 ? args[1].Split(',').Select(int.Parse).ToArray() : BodyCounts;
        foreach (var n in sizes)
            foreach (var c in Enum.GetValues<Activity>())
                SizeCase(n, c);
        PathQueries();
    }

    private static readonly int[] BodyCounts = [100, 1000, 5000, 20000];

    /// <summary>
    /// How the boxes of a size case spend the measured steps: all simulated with sleeping off (the solver's worst
    /// case), all asleep on the ground with sleeping on (a site standing still), or half asleep on the ground and
    /// half turning in the air where nothing touches them, so they never fall asleep.
    /// </summary>
    private enum Activity { Awake, Asleep, Mixed }

    /// <summary>
    /// A ground, <paramref name="n"/> boxes resting on it in a grid (in the mixed case every other one turning in the
    /// air above) and the 20 trigger volumes that hear what enters them, through our world and through Jitter2 alone,
    /// stepped until the resting boxes have fallen asleep where sleeping is on. Prints both medians, their ratio and
    /// the bytes our step allocates.
    /// </summary>
    private static void SizeCase(int n, Activity activity)
    {
        Log.SetConsoleEnabled(false);
        var settings = Settings with { AllowSleeping = activity != Activity.Awake };
        var side = (int)MathF.Ceiling(MathF.Sqrt(n));
        var extent = side * GridSpacing + 10;
        var boxes = GridPositions(n, side).ToList();

        var world = new World();
        var physics = new JitterPhysicsWorld(settings);
        world.AddSystem(physics);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(extent, 1, extent);
        for (var i = 0; i < boxes.Count; i++)
        {
            var (p, spins) = Place(boxes[i], i, activity);
            var b = world.CreateObject("Box" + i);
            b.Transform.Position = p;
            b.AddComponent<BoxCollider>();
            var rb = b.AddComponent<Rigidbody>();
            rb.mass = 5f;
            if (spins) { rb.useGravity = false; rb.angularDrag = 0f; }
        }
        var t = 0;
        foreach (var p in TriggerPositions())
        {
            var o = world.CreateObject("Trigger" + t++);
            o.Transform.Position = p with { Y = 0.5f };
            var c = o.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 3, 3);
            c.isTrigger = true;
            o.AddComponent<ContactCounter>();
        }
        world.Frame(Step);
        foreach (var rb in world.FindObjectsOfType<Rigidbody>())
            if (!rb.useGravity) rb.AngularVelocity = new Vector3(0, 3, 0);

        var (raw, triggers) = RawWorld(settings, extent);
        for (var i = 0; i < boxes.Count; i++)
        {
            var (p, spins) = Place(boxes[i], i, activity);
            var b = raw.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = p;
            b.SetMassInertia(5f);
            b.Damping = (0f, spins ? 0f : 0.05f * Step);
            if (spins) { b.AffectedByGravity = false; b.AngularVelocity = new JVector(0, 3, 0); }
        }
        foreach (var p in TriggerPositions())
        {
            var tb = raw.CreateRigidBody();
            var shape = new BoxShape(3);
            tb.AddShape(shape);
            tb.Position = p with { Y = 0.5f };
            tb.MotionType = MotionType.Static;
            triggers.Add(shape.ShapeId);
        }

        // Settle: the resting boxes fall asleep after a second at rest; tiering and the tables warm up meanwhile.
        var settle = activity == Activity.Awake ? Math.Max(5, Math.Min(100, 20000 / n)) : 150;
        for (var i = 0; i < settle; i++) { world.Frame(Step); raw.Step(Step, false); }
        var steps = activity == Activity.Awake ? Math.Clamp(100000 / n, 20, 400) : 1000;
        var (ours, theirs, bytes, rawBytes) = Measure(steps, () => world.Frame(Step), () => raw.Step(Step, false));
        Log.SetConsoleEnabled(true);

        var name = activity.ToString().ToLowerInvariant();
        var ourMedian = Figures.Median(ours);
        var rawMedian = Figures.Median(theirs);
        Figures.Print($"physics.{name}.{n}.awake_bodies", raw.RigidBodies.ActiveCount, "count");
        Figures.Print($"physics.{name}.{n}.platform_step_median", ourMedian, "ms");
        Figures.Print($"physics.{name}.{n}.raw_step_median", rawMedian, "ms");
        Figures.Print($"physics.{name}_ratio.{n}", ourMedian / rawMedian, "x");
        Figures.Print($"physics.{name}.{n}.allocated_per_step", (double)bytes / steps, "B");
        Figures.Print($"physics.{name}.{n}.raw_allocated_per_step", (double)rawBytes / steps, "B");
        physics.Dispose();
        raw.Dispose();
    }

    private const float GridSpacing = 1.6f;

    private static IEnumerable<Vector3> GridPositions(int n, int side)
    {
        var half = side * GridSpacing / 2f;
        for (var i = 0; i < n; i++)
            yield return new Vector3(-half + i % side * GridSpacing, 0.5f, -half + i / side * GridSpacing);
    }

    /// <summary>Where a box of a size case starts, and whether it turns in the air (every other one, in the mixed case).</summary>
    private static (Vector3 Position, bool Spins) Place(Vector3 grid, int index, Activity activity) =>
        activity == Activity.Mixed && index % 2 == 1 ? (grid with { Y = 6f }, true) : (grid, false);

    /// <summary>Our step and the bare one, alternated in blocks so both see the same machine, and the bytes each allocated.</summary>
    private static (double[] Ours, double[] Theirs, long Bytes, long RawBytes) Measure(int steps, Action ourStep, Action rawStep, int block = 20)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var ours = new double[steps];
        var theirs = new double[steps];
        long bytes = 0, rawBytes = 0;
        var sw = new Stopwatch();
        for (var done = 0; done < steps; done += block)
        {
            var n = Math.Min(block, steps - done);
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++)
            {
                sw.Restart();
                ourStep();
                sw.Stop();
                ours[done + i] = sw.Elapsed.TotalMilliseconds;
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < n; i++)
            {
                sw.Restart();
                rawStep();
                sw.Stop();
                theirs[done + i] = sw.Elapsed.TotalMilliseconds;
            }
            rawBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return (ours, theirs, bytes, rawBytes);
    }

    /// <summary>Path queries on a 100 m level with a wall to go round, from starts that move like a guide arrow's.</summary>
    private static void PathQueries()
    {
        Log.SetConsoleEnabled(false);
        var world = new World();
        var physics = new JitterPhysicsWorld();
        world.AddSystem(physics);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(100, 1, 100);
        var wall = world.CreateObject("Wall");
        wall.Transform.Position = new Vector3(-6, 1, 14);
        wall.AddComponent<BoxCollider>().size = new Vector3(24, 2, 1);
        var nav = new GridNavigationMesh(world);
        world.AddSystem(nav);
        var path = new NavigationPath();
        var target = new Vector3(-6, 0, 28);
        for (var i = 0; i < 50; i++) nav.CalculatePath(new Vector3(-12 + i * 0.37f, 0, -22), target, NavMesh.AllAreas, path);
        const int queries = 400;
        var times = new double[queries];
        var sw = new Stopwatch();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < queries; i++)
        {
            sw.Restart();
            nav.CalculatePath(new Vector3(-12 + i * 0.061f, 0, -22 + i * 0.02f), target, NavMesh.AllAreas, path);
            sw.Stop();
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Log.SetConsoleEnabled(true);
        Figures.Print("physics.path_query_median", Figures.Median(times), "ms");
        Figures.Print("physics.path_query_corners", path.CornerCount, "count");
        Figures.Print("physics.path_query_allocated", (double)bytes / queries, "B");
        physics.Dispose();
    }

    private static (World, JitterPhysicsWorld) BuildPlatform()
    {
        var world = new World();
        var physics = new JitterPhysicsWorld(Settings);
        world.AddSystem(physics);
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        var i = 0;
        foreach (var p in BoxPositions())
        {
            var b = world.CreateObject("Box" + i++);
            b.Transform.Position = p;
            b.AddComponent<BoxCollider>();
            b.AddComponent<Rigidbody>().mass = 5f;
        }
        i = 0;
        foreach (var p in TriggerPositions())
        {
            var t = world.CreateObject("Trigger" + i++);
            t.Transform.Position = p;
            var c = t.AddComponent<BoxCollider>();
            c.size = new Vector3(3, 3, 3);
            c.isTrigger = true;
            t.AddComponent<ContactCounter>();
        }
        var parked = world.CreateObject("Parked");
        parked.Transform.Position = new Vector3(-30, 0.5f, -30);
        parked.AddComponent<BoxCollider>();
        parked.AddComponent<Rigidbody>().isKinematic = true;
        var car = world.CreateObject("Car");
        car.Transform.Position = new Vector3(30, 1.2f, 22);
        var hull = car.AddComponent<BoxCollider>();
        hull.size = new Vector3(1.8f, 0.8f, 3.6f);
        hull.center = new Vector3(0, 0.2f, 0);
        car.AddComponent<Rigidbody>().mass = 800f;
        car.AddComponent<PlayerVehicle>().SetInput(new VehicleInput(0.5f, 0.5f, 0f));
        car.AddComponent<ContactCounter>();
        return (world, physics);
    }

    /// <summary>A bare Jitter2 world stepping as ours does, with a static ground <paramref name="extent"/> across and a filter dropping the triggers' contacts.</summary>
    private static (JWorld World, HashSet<ulong> Triggers) RawWorld(PhysicsSettings settings, float extent)
    {
        var w = new JWorld
        {
            SolveMode = settings.Deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular,
            AllowDeactivation = settings.AllowSleeping,
            SubstepCount = settings.SubstepCount,
            SolverIterations = (settings.SolverIterations, settings.RelaxIterations),
        };
        var triggers = new HashSet<ulong>();
        w.NarrowPhaseFilter = new DropTriggers(triggers, w.NarrowPhaseFilter);
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(extent, 1, extent));
        ground.Position = new JVector(0, -0.5f, 0);
        ground.MotionType = MotionType.Static;
        return (w, triggers);
    }

    private static JWorld BuildRaw()
    {
        var (w, triggers) = RawWorld(Settings, 120);
        foreach (var p in BoxPositions())
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(1));
            b.Position = p;
            b.SetMassInertia(5f);
            b.Damping = (0f, 0.05f * Step);
        }
        foreach (var p in TriggerPositions())
        {
            var t = w.CreateRigidBody();
            var shape = new BoxShape(3);
            t.AddShape(shape);
            t.Position = p;
            t.MotionType = MotionType.Static;
            triggers.Add(shape.ShapeId);
        }
        var parked = w.CreateRigidBody();
        parked.AddShape(new BoxShape(1));
        parked.Position = new JVector(-30, 0.5f, -30);
        parked.MotionType = MotionType.Kinematic;
        var car = w.CreateRigidBody();
        car.AddShape(new TransformedShape(new BoxShape(1.8f, 0.8f, 3.6f), new JVector(0, 0.2f, 0)));
        car.Position = new JVector(30, 1.2f, 22);
        car.SetMassInertia(800f);
        return w;
    }

    /// <summary>Hears every contact, as game code on a zone or a vehicle does.</summary>
    private sealed class ContactCounter : Component
    {
        public int Heard;

        protected internal override void OnTriggerEnter(Collider other) => Heard++;
        protected internal override void OnTriggerStay(Collider other) => Heard++;
        protected internal override void OnTriggerExit(Collider other) => Heard++;
        protected internal override void OnCollisionEnter(Collision collision) => Heard += collision.Contacts.Count;
        protected internal override void OnCollisionStay(Collision collision) => Heard += collision.Contacts.Count;
        protected internal override void OnCollisionExit(Collision collision) => Heard++;
    }

    private sealed class DropTriggers(HashSet<ulong> triggers, INarrowPhaseFilter? next) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape a, RigidBodyShape b, ref JVector pa, ref JVector pb, ref JVector normal, ref float penetration) =>
            !triggers.Contains(a.ShapeId) && !triggers.Contains(b.ShapeId) && (next?.Filter(a, b, ref pa, ref pb, ref normal, ref penetration) ?? true);
    }
}
