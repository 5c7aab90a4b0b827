using BuildSite.Engine.Navigation;
using BuildSite.Platform;

namespace BuildSite.Engine.Physics;

/// <summary>Puts the physics world, the walkable grid for path queries and the player-vehicle service into a game world.</summary>
public static class PhysicsModule
{
    public static JitterPhysicsWorld Install(World world, LaunchOptions options, PhysicsSettings? settings = null)
    {
        // The game's own start has the Jitter world made ahead on a worker (see JitterWorldAhead).
        var physics = new JitterPhysicsWorld(settings, world.GetService<JitterWorldAhead>()?.Take());
        world.AddSystem(physics);
        world.SetService<IPhysicsWorld>(physics);
        var navigation = new GridNavigationMesh(world);
        world.AddSystem(navigation);
        world.SetService<INavigationMesh>(navigation);
        ActivePlayerVehicle.Of(world);
        return physics;
    }
}
