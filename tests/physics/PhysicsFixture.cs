using System.Numerics;
using BuildSite.Engine.Physics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

/// <summary>A world with the physics system and helpers to put simple bodies in it. Frames are one physics step each.</summary>
internal sealed class PhysicsFixture
{
    public const float Step = Clock.PhysicsStep;

    /// <param name="madeAhead">The Jitter world is made on another thread beforehand, as the game's start does.</param>
    public PhysicsFixture(PhysicsSettings? settings = null, bool madeAhead = false)
    {
        World = new World();
        Physics = new JitterPhysicsWorld(settings, madeAhead ? JitterWorldAhead.Start().Take() : null);
        World.AddSystem(Physics);
    }

    public World World { get; }
    public JitterPhysicsWorld Physics { get; }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Frame(Step);
    }

    public SceneObject Ground(float size = 40f)
    {
        var g = World.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    public SceneObject Box(string name, Vector3 position, bool kinematic = false, float mass = 1f, string tag = SceneObject.Untagged, Vector3? size = null)
    {
        var o = World.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return o;
    }

    public SceneObject Trigger(string name, Vector3 position, Vector3 size)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = true;
        return o;
    }
}
