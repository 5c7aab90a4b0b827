using System.Numerics;
using BuildSite.Engine.Render;
using BuildSite.Engine.Window;
using BuildSite.Platform;
using BuildSite.Window.Tests.Window;

namespace BuildSite.Window.Tests.Render;

/// <summary>What goes to the GPU: an object's mesh when it is first drawn, not before, and one copy of a mesh however many objects draw it.</summary>
[Collection(RaylibCollection.Name)]
public sealed class GpuUploadTests
{
    /// <summary>Notes what the renderer holds before <see cref="SwitchAt"/> and then switches the levels over.</summary>
    private sealed class LevelSwitch : Component
    {
        public int SwitchAt;
        public SceneObject? First, Second;
        public int MeshesWhileFirst = -1;
        public bool[] HeldWhileFirst = [];
        public bool[] HeldAtEnd = [];
        public Mesh[] Watched = [];

        protected internal override void OnFrame()
        {
            var gpu = World.GetSystem<RenderSystem>()!.Gpu;
            if (gpu is null) return;
            if (Clock.FrameCount == SwitchAt)
            {
                MeshesWhileFirst = gpu.MeshCount;
                HeldWhileFirst = Watched.Select(gpu.Holds).ToArray();
                First!.SetActive(false);
                Second!.SetActive(true);
            }
            HeldAtEnd = Watched.Select(gpu.Holds).ToArray();
        }
    }

    [Fact]
    public void A_switched_off_level_uploads_nothing_until_it_is_drawn_and_alike_objects_share_one_mesh()
    {
        Needs.Display();
        var world = new World();
        var settings = new PlayerSettings { Shadows = false }; // shadows would upload coarse copies of round shapes too
        world.SetService(settings);
        RenderModule.Install(world, new LaunchOptions());
        var cam = world.CreateObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 4, -12);
        cam.Transform.LookAt(Vector3.Zero);
        world.CreateObject("Sky").AddComponent<Sky>().drawGround = false;

        var materials = world.GetService<MaterialLibrary>()!;
        var box = Mesh.Primitive(PrimitiveShape.Box);
        var cylinder = Mesh.Primitive(PrimitiveShape.Cylinder);
        var sphere = Mesh.Primitive(PrimitiveShape.Sphere);
        var cone = Mesh.Primitive(PrimitiveShape.Cone);
        var first = world.CreateObject("Level1");
        for (var i = 0; i < 12; i++) Put(world, first, box, materials.Get(i % 2 == 0 ? "Yellow" : "Concrete")!, new Vector3(i - 6, 0.5f, 0));
        Put(world, first, cylinder, materials.Get("Steel")!, new Vector3(0, 1, 3));
        var second = world.CreateObject("Level2");
        for (var i = 0; i < 12; i++) Put(world, second, sphere, materials.Get("Red")!, new Vector3(i - 6, 0.5f, 0));
        Put(world, second, cone, materials.Get("Dirt")!, new Vector3(0, 1, 3));
        second.SetActive(false);
        var probe = world.CreateObject("Probe").AddComponent<LevelSwitch>();
        (probe.SwitchAt, probe.First, probe.Second, probe.Watched) = (5, first, second, [box, cylinder, sphere, cone]);

        Assert.Equal(0, WindowHost.Run(world, new LaunchOptions { Frames = 9 }));

        // Thirteen objects of the first level: two meshes; the second level's none.
        Assert.Equal(2, probe.MeshesWhileFirst);
        Assert.Equal([true, true, false, false], probe.HeldWhileFirst);
        // Switched on, the second level's meshes go up when drawn, and the first's copies stay for when it comes back.
        Assert.Equal([true, true, true, true], probe.HeldAtEnd);
    }

    private static void Put(World world, SceneObject level, Mesh mesh, Material material, Vector3 at)
    {
        var obj = world.CreateObject(mesh.Name, level.Transform);
        obj.Transform.Position = at;
        var r = obj.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.material = material;
    }
}
