using System.Numerics;

namespace BuildSite.Physics.Tests;

/// <summary>A Jitter world made ahead on another thread comes with the solver's warm-up done there, once.</summary>
[Collection(AloneInTheProcess.Name)]
public class WorldAheadTests
{
    [Fact]
    public void A_world_made_ahead_comes_warmed_up_and_its_first_scene_numbers_the_bodies_as_a_world_warmed_up_in_place()
    {
        static List<ulong> Ids(bool madeAhead)
        {
            var f = new PhysicsFixture(madeAhead: madeAhead);
            f.Physics.OnSceneLoaded(f.World, f.World.ActiveScene); // where a world made in place warms up
            f.Ground();
            f.Box("B", new Vector3(0, 1, 0));
            f.Steps(2);
            // The library numbers bodies and shapes from one counter for the whole process: from the world's own first body on.
            var ids = f.Physics.Jitter.RigidBodies.Select(b => b.RigidBodyId).Order().ToList();
            return ids.Select(id => id - ids[0]).ToList();
        }
        Assert.Equal(Ids(madeAhead: false), Ids(madeAhead: true));
    }
}
