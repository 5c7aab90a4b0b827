using System.Numerics;
using BuildSite.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace BuildSite.Physics.Tests;

/// <summary>The box-trigger overlap shortcut agrees with Jitter's general convex test.</summary>
public class BoxOverlapTests
{
    [Fact]
    public void Agrees_with_the_convex_test_on_random_boxes()
    {
        var rng = new Random(3);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Quaternion Q() => Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1)));
        var disagreements = 0;
        var overlaps = 0;
        for (var i = 0; i < 4000; i++)
        {
            var ha = new Vector3(R(0.2f, 2), R(0.2f, 2), R(0.2f, 2));
            var hb = new Vector3(R(0.2f, 2), R(0.2f, 2), R(0.2f, 2));
            Vector3 pa = new(R(-1, 1), R(-1, 1), R(-1, 1)), pb = new(R(-3, 3), R(-3, 3), R(-3, 3));
            Quaternion qa = Q(), qb = Q();
            var mine = BoxOverlap.Test(pa, qa, ha, pb, qb, hb);
            var sa = new BoxShape(ha * 2);
            var sb = new BoxShape(hb * 2);
            JQuaternion ja = qa, jb = qb;
            JVector ja2 = pa, jb2 = pb;
            var theirs = NarrowPhase.Overlap(in sa, in sb, in ja, in jb, in ja2, in jb2);
            if (mine != theirs) disagreements++;
            if (theirs) overlaps++;
        }
        Assert.InRange(overlaps, 800, 3200); // the table mixes both outcomes
        Assert.True(disagreements <= 4, $"{disagreements} of 4000 disagree (only grazing contacts may)");
    }
}
