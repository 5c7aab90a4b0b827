using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Physics.Tests;

public class SmokeTests
{
    [Fact]
    public void Box_falls_and_rests_on_ground()
    {
        var f = new PhysicsFixture();
        f.Ground();
        var box = f.Box("Crate", new Vector3(0, 3, 0));
        f.Steps(150);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }
}
