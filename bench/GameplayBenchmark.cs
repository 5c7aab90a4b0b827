using System.Diagnostics;
using System.Numerics;
using BuildSite.App;
using BuildSite.App.Bot;
using BuildSite.Engine;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Game.Level;
using BuildSite.Game.State;
using BuildSite.Platform;
using Raylib_cs;
using PCamera = BuildSite.Platform.Camera;
using PMaterial = BuildSite.Platform.Material;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Bench;

/// <summary>
/// The gameplay scene at each level, headless, with the level's driver playing it: how long the scene takes to
/// load and switch its level on, how long a frame of play takes (median and 99th percentile, µs) and how much a
/// frame allocates, on every thread (work a frame hands to the solver's or the services' threads counts too). The
/// figures without a level in their name are the worst level's.
/// With a display (run it under Xvfb) each level is played again in the real window, and its frame (3D, shadows and
/// UI) is timed beside its anchor: a bare Raylib-cs loop drawing the meshes the level shows at the end of play, one
/// DrawMesh each with the same shader and camera, no shadows and no UI, in the same window; and the shadows' share
/// of the frame, from blocks of frames played with shadows off in the player's settings between those with them
/// (`render.shadow_ratio.level.N`, the frame with shadows over the frame without).
/// Options: --frames N (default 600 timed frames of play per level), --no-window, --window-only (the window's frames alone).
/// </summary>
public sealed class GameplayBenchmark : IBenchmark
{
    public string Name => "gameplay";

    public void Run(string[] args)
    {
        var frames = 600;
        var window = true;
        var windowOnly = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--no-window") window = false;
            else if (args[i] == "--window-only") windowOnly = true;
        }
        Log.MinimumLevel = LogLevel.Warning;
        Log.SetConsoleEnabled(false);

        // One untimed pass so the timed one sees compiled code.
        if (windowOnly)
        {
            InWindow(frames);
            return;
        }
        for (var level = 0; level < LevelDrivers.Count; level++) Play(level, frames);

        double load = 0, median = 0, p99 = 0, allocated = 0;
        for (var level = 0; level < LevelDrivers.Count; level++)
        {
            var r = Play(level, frames);
            var n = $"gameplay.level{level + 1}";
            Figures.Print(n + ".load_ms", r.LoadMs, "ms");
            Figures.Print(n + ".frame_median", r.Median, "us");
            Figures.Print(n + ".frame_p99", r.P99, "us");
            Figures.Print(n + ".allocated_per_frame", r.Allocated, "B");
            load = Math.Max(load, r.LoadMs);
            median = Math.Max(median, r.Median);
            p99 = Math.Max(p99, r.P99);
            allocated = Math.Max(allocated, r.Allocated);
        }
        Figures.Print("gameplay.load_ms", load, "ms");
        Figures.Print("gameplay.frame_median", median, "us");
        Figures.Print("gameplay.frame_p99", p99, "us");
        Figures.Print("gameplay.allocated_per_frame", allocated, "B");
        if (window) InWindow(frames);
    }

    private static void InWindow(int frames)
    {
        if (!BareWindow.OpenForBenchmark("gameplay")) return;
        try
        {
            double worst = 0, worstRatio = 0, worstShadows = 0;
            for (var level = 0; level < LevelDrivers.Count; level++)
            {
                var r = Play(level, frames, windowed: true);
                var n = $"gameplay.window.level{level + 1}";
                Figures.Print(n + ".frame_median", r.Median / 1000.0, "ms");
                Figures.Print(n + ".bare_frame_median", r.BareMedian, "ms");
                Figures.Print(n + ".meshes", r.Meshes, "count");
                Figures.Print(n + ".ratio", r.Median / 1000.0 / r.BareMedian, "x");
                if (!double.IsNaN(r.NoShadowsMedian))
                {
                    // A level its driver finishes within the first block has no frames without shadows.
                    Figures.Print(n + ".no_shadows_frame_median", r.NoShadowsMedian / 1000.0, "ms");
                    Figures.Print(n + ".shadow_ratio", r.Median / r.NoShadowsMedian, "x");
                    Figures.Print($"render.shadow_ratio.level.{level + 1}", r.Median / r.NoShadowsMedian, "x");
                    worstShadows = Math.Max(worstShadows, r.Median / r.NoShadowsMedian);
                }
                // How often what stands still had to be drawn into the shadow map again, and how many casters moved.
                Figures.Print(n + ".shadow_still_redrawn_share", r.StillRedrawnShare, "x");
                Figures.Print(n + ".shadow_moving_casters", r.MovingCasters, "count");
                Figures.Print(n + ".allocated_per_frame", r.Allocated, "B");
                worst = Math.Max(worst, r.Median / 1000.0);
                worstRatio = Math.Max(worstRatio, r.Median / 1000.0 / r.BareMedian);
            }
            Figures.Print("gameplay.window.frame_median", worst, "ms");
            Figures.Print("gameplay.window.ratio", worstRatio, "x");
            Figures.Print("gameplay.window.shadow_ratio", worstShadows, "x");
        }
        finally
        {
            Log.SetConsoleEnabled(true);
            Raylib.CloseWindow();
        }
    }

    private readonly record struct Result(double LoadMs, double Median, double P99, double Allocated, double BareMedian = 0, int Meshes = 0,
        double NoShadowsMedian = 0, double StillRedrawnShare = 0, double MovingCasters = 0);

    /// <summary>Frames in each block with shadows, and without, in the window.</summary>
    private const int ShadowBlock = 24;

    private static Result Play(int level, int frames, bool windowed = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-bench-gameplay-" + Guid.NewGuid().ToString("N"));
        // A new world starts with its own game state: nothing of the level before is left to reset.
        var runner = new HeadlessRunner(new MemoryPreferences(), AssetsFolder.Locate());
        try
        {
            var options = new LaunchOptions { Headless = !windowed, AssetsFolder = runner.Source.AssetsFolder };
            runner.World.SetService(AppPaths.Under(root).Ensure());
            runner.World.SetService(options);
            Wiring.Install(runner.World, options);
            if (windowed) runner.World.RequireService<ScreenInfo>().SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), 1f);
            void Frame()
            {
                if (windowed) Raylib.BeginDrawing();
                try { runner.Frame(); }
                finally { if (windowed) Raylib.EndDrawing(); }
            }
            GameConstants.currentLevel = level;

            // Loading: the scene built, its level switched on and the walkable area baked (the first physics step).
            var watch = Stopwatch.StartNew();
            runner.LoadScene("GamePLAY");
            Frame();
            Frame();
            var loadMs = watch.Elapsed.TotalMilliseconds;

            var driver = LevelDrivers.For(level);
            driver.Attach(runner.World, runner.Input);
            for (var i = 0; i < 2000 && UINController.instance?.ObjectivePanel is { ActiveSelf: true }; i++)
            {
                driver.Update();
                Frame();
            }

            var times = new List<double>(frames);
            var flat = new List<double>(frames);
            var settings = runner.World.RequireService<PlayerSettings>();
            var render = runner.World.GetSystem<RenderSystem>();
            long stillRedrawn = 0, moving = 0, shadowed = 0;
            // Loading leaves garbage from this level and the ones before it. Collected now, with the clean-up the
            // runtime does after a full collection on its finalizer thread (trimming its array pools), so that
            // neither lands in a timed frame at random and the frames show only what play itself allocates.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            long bytes = 0;
            var counted = 0;
            for (var i = 0; i < frames && UINController.instance?.Outcome == LevelOutcome.None; i++)
            {
                // In the window, blocks of frames with shadows and without take turns, so both meet the same stretch
                // of play; the first frame of a block (which makes or drops the shadow map) is not timed.
                var block = i / ShadowBlock;
                var shadows = !windowed || block % 2 == 0;
                if (windowed) settings.Shadows = shadows;
                driver.Update();
                var before = GC.GetTotalAllocatedBytes(precise: true);
                var t = Stopwatch.GetTimestamp();
                Frame();
                var elapsed = Stopwatch.GetElapsedTime(t);
                var first = windowed && i % ShadowBlock == 0;
                if (first) continue;
                bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
                counted++;
                (shadows ? times : flat).Add(elapsed.TotalMicroseconds);
                if (shadows && render is { DrewShadows: true })
                {
                    shadowed++;
                    if (render.Queue.Casters.DrewStill) stillRedrawn++;
                    moving += render.Queue.Casters.Moving;
                }
            }
            settings.Shadows = true;
            var samples = times.ToArray();
            var result = new Result(loadMs, Figures.Median(samples), Figures.Percentile(samples, 99), counted == 0 ? 0 : (double)bytes / counted);
            if (!windowed) return result;
            var (bare, meshes) = BareLoop(runner.World, frames);
            return result with
            {
                BareMedian = bare,
                Meshes = meshes,
                NoShadowsMedian = flat.Count > 0 ? Figures.Median([.. flat]) : double.NaN,
                StillRedrawnShare = shadowed == 0 ? 0 : (double)stillRedrawn / shadowed,
                MovingCasters = shadowed == 0 ? 0 : (double)moving / shadowed,
            };
        }
        finally
        {
            runner.World.Quit();
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The anchor of a level's window frame: the meshes its renderers show now, drawn by a bare Raylib-cs loop with the
    /// same lit shader (no shadows) through the same camera. The median frame in milliseconds, and the meshes drawn.
    /// </summary>
    private static (double Median, int Meshes) BareLoop(World world, int frames)
    {
        var placed = new List<(PMesh Mesh, PMaterial Material, Matrix4x4 World)>();
        foreach (var r in world.FindObjectsOfType<MeshRenderer>())
            if (r.visible && r.mesh is not null && r.material is not null) placed.Add((r.mesh, r.material, r.Transform.LocalToWorld));
        PCamera? camera = null;
        foreach (var c in world.FindObjectsOfType<PCamera>())
            if (camera is null || c.depth > camera.depth) camera = c;
        var view = camera?.ViewMatrix ?? Matrix4x4.CreateLookAt(new Vector3(0, 8, -12), Vector3.Zero, Vector3.UnitY);
        var aspect = (float)Raylib.GetScreenWidth() / Math.Max(1, Raylib.GetScreenHeight());
        var near = Math.Max(0.01f, camera?.nearClipPlane ?? 0.3f);
        var projection = RenderSystem.GlPerspective((camera?.fieldOfView ?? 60f) * MathF.PI / 180f, aspect, near, Math.Max(near + 0.1f, camera?.farClipPlane ?? 1000f));
        using var gpu = new GpuResources();
        using var shader = LitShader.Load(instanced: false);
        shader.SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), new Vector3(1f, 0.97f, 0.9f), new Vector3(0.35f));
        shader.SetShadow(null, 0f);
        var times = new double[frames];
        for (var i = -60; i < frames; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 230, 255));
            RenderSystem.Begin3D(projection, view);
            foreach (var (mesh, material, matrix) in placed)
            {
                shader.SetAlbedo(material.color, gpu.TextureOf(material.mainTexture));
                Raylib.DrawMesh(gpu.MeshOf(mesh), shader.Material, Matrix4x4.Transpose(matrix));
            }
            RenderSystem.End3D();
            Raylib.EndDrawing();
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        }
        return (Figures.Median(times), placed.Count);
    }
}
