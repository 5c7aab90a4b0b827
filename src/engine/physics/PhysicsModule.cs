using BuildSite.Platform;

namespace BuildSite.Engine.Physics;

/// <summary>Puts the physics world into a game world.</summary>
public static class PhysicsModule
{
    public static JitterPhysicsWorld Install(World world, LaunchOptions options, PhysicsSettings? settings = null)
    {
        var physics = new JitterPhysicsWorld(settings);
        world.AddSystem(physics);
        return physics;
    }
}
