using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

public class DeterminismTests
{
    private static List<Vector3> Run()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var rng = new Random(7);
        var boxes = new List<SceneObject>();
        for (var i = 0; i < 40; i++)
            boxes.Add(f.Box("B" + i, new Vector3((float)rng.NextDouble() * 3, 1 + i * 0.6f, (float)rng.NextDouble() * 3)));
        f.Steps(250);
        var poses = boxes.Select(b => b.Transform.Position).ToList();
        poses.AddRange(boxes.Select(b => Transform.ToEuler(b.Transform.Rotation)));
        return poses;
    }

    [Fact]
    public void Two_runs_of_the_same_pile_end_bit_for_bit_equal()
    {
        Assert.Equal(Run(), Run());
    }
}
