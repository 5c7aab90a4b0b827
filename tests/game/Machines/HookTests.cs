using System.Numerics;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class HookTests
{
    private sealed class Yard : IDisposable
    {
        public readonly MachineWorld W = new();
        public readonly SceneObject Carrier, Pallet, Pallet2, Zone, Cube, Bridge, Patch;
        public readonly HookPickable Hook;
        public readonly Func<int> Drops;

        public Yard()
        {
            Cube = W.Make("HookCube");
            Bridge = W.Make("BridgeTop");
            Patch = W.Make("RoadPatch");
            foreach (var o in new[] { Cube, Bridge, Patch }) o.SetActive(false);
            HookPickable hook = null!;
            Carrier = W.Body("Carrier", new Vector3(0, 5, 0), build: o =>
                W.Make("Hook", parent: o, build: h =>
                {
                    Add<SphereCollider>(h, c => { c.radius = 0.4f; c.isTrigger = true; });
                    hook = Add<HookPickable>(h, p => { p.HookCube = Cube; p.BridgeTop = Bridge; p.RoadPatch = Patch; p.BridgeMaterial = new Material("Bridge", Color.Gray); });
                }));
            Hook = hook;
            Drops = Count(hook.ObjectDroped);
            Pallet = W.Make("Pallet", new Vector3(-6, 0.5f, 0), "pickable", build: o => Add<BoxCollider>(o));
            Pallet2 = W.Make("Pallet2", new Vector3(-6, 0.5f, 4), "pickable", build: o => Add<BoxCollider>(o));
            Zone = W.Trigger("DropZone", new Vector3(6, 1, 0), new Vector3(3, 2, 3), "greencube", o => Add<MeshRenderer>(o));
            W.Frames(1);
        }

        public void HookAt(Vector3 p)
        {
            Carrier.Transform.Position = p;
            W.Frames(2);
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void An_empty_hook_takes_what_it_touches_and_a_loaded_one_takes_nothing_more()
    {
        using var y = new Yard();
        y.HookAt(new Vector3(-6, 1.2f, 0));

        Assert.False(y.Hook.Is_ObjectPicked);
        Assert.False(y.Pallet.ActiveSelf);
        Assert.True(y.Cube.ActiveSelf);

        y.HookAt(new Vector3(-6, 1.2f, 4));
        Assert.True(y.Pallet2.ActiveSelf);
        Assert.True(y.W.LogSink.Contains("pickable "));
    }

    [Fact]
    public void A_loaded_hook_drops_in_the_zone_once_and_the_zone_takes_no_more()
    {
        using var y = new Yard();
        y.HookAt(new Vector3(6, 1, 0));
        Assert.Equal(0, y.Drops()); // empty hook: nothing to drop
        Assert.True(y.Zone.GetComponent<Collider>()!.Enabled);

        y.HookAt(new Vector3(-6, 1.2f, 0));
        y.HookAt(new Vector3(6, 1, 0));

        Assert.Equal(1, y.Drops());
        Assert.True(y.Hook.Is_ObjectPicked);
        Assert.False(y.Cube.ActiveSelf);
        Assert.False(y.Zone.GetComponent<Collider>()!.Enabled);

        y.HookAt(new Vector3(-6, 1.2f, 4));
        y.HookAt(new Vector3(6, 1, 0));
        Assert.Equal(1, y.Drops());
        Assert.False(y.Hook.Is_ObjectPicked); // still carrying the second load
    }

    [Fact]
    public void Dropping_a_bridge_section_paints_the_gap_and_completes_the_level()
    {
        using var y = new Yard();
        UINController ui = null!;
        y.W.Make("UI", build: o => ui = Add<UINController>(o));
        y.Hook.isBridge(true);
        y.HookAt(new Vector3(-6, 1.2f, 0));
        Assert.True(y.Bridge.ActiveSelf);
        Assert.False(y.Cube.ActiveSelf);

        y.HookAt(new Vector3(6, 1, 0));

        Assert.False(y.Bridge.ActiveSelf);
        Assert.Same(y.Hook.BridgeMaterial, y.Zone.GetComponent<MeshRenderer>()!.material);
        Assert.Equal(LevelOutcome.Completed, ui.Outcome);
        Assert.Equal(1, y.Drops());
    }

    [Fact]
    public void Dropping_a_road_patch_hides_only_the_plain_load()
    {
        using var y = new Yard();
        y.Hook.IsRoad(true);
        y.HookAt(new Vector3(-6, 1.2f, 0));
        Assert.True(y.Patch.ActiveSelf);
        y.HookAt(new Vector3(6, 1, 0));
        Assert.True(y.Patch.ActiveSelf);
        Assert.Equal(1, y.Drops());
    }
}
