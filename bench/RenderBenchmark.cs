using System.Diagnostics;
using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using Raylib_cs;
using PMaterial = BuildSite.Platform.Material;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Bench;

/// <summary>
/// 500 primitives in the real window, drawn by our renderer (batched, culled, lit, with the sun's shadows as
/// the game starts, and again with shadows switched off in the player's settings) and then by a plain Raylib
/// loop (one DrawMesh per object with the same meshes and shader, no shadows), in the same process and window.
/// Prints the median frame time of each, their ratios and the managed bytes our renderer's frame allocates. Nothing
/// moves, so the shadow map is kept from frame to frame; the same is measured again with one object turning every
/// frame, which has the map drawn anew each frame (`render.moving.*`).
/// </summary>
public sealed unsafe class RenderBenchmark : IBenchmark
{
    public string Name => "render";

    private const int Objects = 500;

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        if (!BareWindow.OpenForBenchmark("render")) return;
        try
        {
            var world = new World();
            var settings = new PlayerSettings();
            world.SetService(settings);
            RenderModule.Install(world, new LaunchOptions());
            var camObj = world.CreateObject("Camera");
            camObj.Transform.Position = new Vector3(0, 18, -30);
            camObj.Transform.LookAt(new Vector3(0, 0, 8));
            world.CreateObject("Sky").AddComponent<Sky>().drawGround = false;
            camObj.AddComponent<BuildSite.Platform.Camera>();

            PrimitiveShape[] shapes = [PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Cylinder];
            PMaterial[] materials =
            [
                new("yellow", new BuildSite.Platform.Color(0.95f, 0.75f, 0.05f)), new("grey", new BuildSite.Platform.Color(0.6f, 0.6f, 0.6f)),
                new("red", new BuildSite.Platform.Color(0.8f, 0.2f, 0.1f)), new("blue", new BuildSite.Platform.Color(0.2f, 0.4f, 0.9f)),
            ];
            var placed = new List<(PMesh Mesh, PMaterial Material, Matrix4x4 World)>();
            for (var i = 0; i < Objects; i++)
            {
                var obj = world.CreateObject("Thing " + i);
                obj.Transform.Position = new Vector3((i % 25 - 12) * 1.6f, 0.5f + (i / 250) * 2f, (i / 25 % 10) * 1.6f);
                obj.Transform.EulerAngles = new Vector3(0, i * 7 % 360, 0);
                var r = obj.AddComponent<MeshRenderer>();
                r.mesh = PMesh.Primitive(shapes[i % shapes.Length]);
                r.material = materials[i / 3 % materials.Length];
                placed.Add((r.mesh, r.material, obj.Transform.LocalToWorld));
            }
            var renderer = world.GetSystem<RenderSystem>()!;

            // The raw loop: the same meshes, shader and camera, one DrawMesh per object.
            using var gpu = new GpuResources();
            using var shader = LitShader.Load(instanced: false);
            var view = camObj.GetComponent<BuildSite.Platform.Camera>()!.ViewMatrix;
            var projection = RenderSystem.GlPerspective(60f * MathF.PI / 180f, (float)WindowHost.Width / WindowHost.Height, 0.3f, 1000f);

            const float dt = 1f / 60f;
            for (var i = 0; i < 120; i++)
            {
                OurFrame(world, dt);
                RawFrame(placed, gpu, shader, view, projection);
            }
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();

            // Blocks of each in turn, so a busy moment of the machine weighs on all alike. The first frame after
            // shadows are switched on makes the shadow map again, so each block of ours starts with one unmeasured frame.
            const int block = 30;
            var ours = new double[frames];
            var oursFlat = new double[frames];
            var raw = new double[frames];
            var sw = new Stopwatch();
            long allocated = 0;
            var shadowCalls = 0;
            for (var start = 0; start < frames; start += block)
            {
                var end = Math.Min(frames, start + block);
                settings.Shadows = true;
                OurFrame(world, dt);
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = start; i < end; i++)
                {
                    sw.Restart();
                    OurFrame(world, dt);
                    sw.Stop();
                    ours[i] = sw.Elapsed.TotalMilliseconds;
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                shadowCalls = renderer.Queue.ShadowDrawCalls;
                settings.Shadows = false;
                OurFrame(world, dt);
                for (var i = start; i < end; i++)
                {
                    sw.Restart();
                    OurFrame(world, dt);
                    sw.Stop();
                    oursFlat[i] = sw.Elapsed.TotalMilliseconds;
                }
                for (var i = start; i < end; i++)
                {
                    sw.Restart();
                    RawFrame(placed, gpu, shader, view, projection);
                    sw.Stop();
                    raw[i] = sw.Elapsed.TotalMilliseconds;
                }
            }
            var drawCalls = renderer.Queue.DrawCalls;
            var reused = renderer.ShadowMapReuses;

            // The same with one object turning every frame, which is drawn into the shadow map again each frame.
            var mover = world.Find("Thing 0")!.Transform;
            var moving = new double[frames];
            var movingFlat = new double[frames];
            void Turning(bool shadows, double[] into, int start, int end)
            {
                settings.Shadows = shadows;
                OurFrame(world, dt);
                for (var i = start; i < end; i++)
                {
                    mover.Rotate(new Vector3(0, 3, 0));
                    sw.Restart();
                    OurFrame(world, dt);
                    sw.Stop();
                    into[i] = sw.Elapsed.TotalMilliseconds;
                }
            }
            for (var start = 0; start < frames; start += block)
            {
                Turning(shadows: true, moving, start, Math.Min(frames, start + block));
                Turning(shadows: false, movingFlat, start, Math.Min(frames, start + block));
            }
            world.Quit();

            Log.SetConsoleEnabled(true);
            var oursMedian = Figures.Median(ours);
            var flatMedian = Figures.Median(oursFlat);
            var rawMedian = Figures.Median(raw);
            Figures.Print("render.objects", Objects, "count");
            Figures.Print("render.ours_draw_calls", drawCalls, "count");
            Figures.Print("render.ours_shadow_draw_calls", shadowCalls, "count");
            Figures.Print("render.ours_frame_median", oursMedian, "ms");
            Figures.Print("render.ours_no_shadows_frame_median", flatMedian, "ms");
            Figures.Print("render.raw_frame_median", rawMedian, "ms");
            Figures.Print("render.ratio", oursMedian / rawMedian, "x");
            Figures.Print("render.ratio_no_shadows", flatMedian / rawMedian, "x");
            Figures.Print("render.shadow_ratio", oursMedian / flatMedian, "x");
            Figures.Print("render.shadow_map_reused_frames", reused, "count");
            Figures.Print("render.moving.ours_frame_median", Figures.Median(moving), "ms");
            Figures.Print("render.moving.ours_no_shadows_frame_median", Figures.Median(movingFlat), "ms");
            Figures.Print("render.moving.shadow_ratio", Figures.Median(moving) / Figures.Median(movingFlat), "x");
            Figures.Print("render.ours_allocated_per_frame", (double)allocated / frames, "B");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void OurFrame(World world, float dt)
    {
        Raylib.BeginDrawing();
        world.Frame(dt);
        Raylib.EndDrawing();
    }

    private static void RawFrame(List<(PMesh Mesh, PMaterial Material, Matrix4x4 World)> placed, GpuResources gpu, LitShader shader, Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(120, 170, 230, 255));
        // The same 3D setup as the renderer, so only the drawing differs: one DrawMesh per object.
        RenderSystem.Begin3D(projection, view);
        foreach (var (mesh, material, world) in placed)
        {
            shader.SetAlbedo(material.color, GpuResources.WhiteTexture);
            Raylib.DrawMesh(gpu.MeshOf(mesh), shader.Material, Matrix4x4.Transpose(world));
        }
        RenderSystem.End3D();
        Raylib.EndDrawing();
    }
}
