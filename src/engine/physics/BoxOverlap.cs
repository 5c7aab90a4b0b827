/*
 * Answers whether two rotated boxes overlap by working in A's frame: the centre offset and B's
 * axes are projected onto A's axes once, and all 15 candidate axes reuse those numbers. The first
 * axis showing a gap ends the test.
 */
using System.Numerics;

namespace BuildSite.Engine.Physics;

/// <summary>
/// Exact overlap of two oriented boxes by the separating-axis test (face normals of both and their cross products).
/// Triggers are mostly boxes, and this is several times cheaper than the general convex test.
/// </summary>
internal static class BoxOverlap
{
    /// <summary>
    /// Takes half extents, not full sizes. Touching counts as overlap: unrotated boxes with halves
    /// of 0.5 and centres 1 apart on X compare 1 with about 1.000001.
    /// </summary>
    public static bool Test(Vector3 centerA, Quaternion rotA, Vector3 halfA, Vector3 centerB, Quaternion rotB, Vector3 halfB)
    {
        var ma = Matrix4x4.CreateFromQuaternion(rotA);
        var mb = Matrix4x4.CreateFromQuaternion(rotB);
        // The matrix rows are the box's local axes in world space, since System.Numerics
        // multiplies row vectors.
        Span<Vector3> a = [new(ma.M11, ma.M12, ma.M13), new(ma.M21, ma.M22, ma.M23), new(ma.M31, ma.M32, ma.M33)];
        Span<Vector3> b = [new(mb.M11, mb.M12, mb.M13), new(mb.M21, mb.M22, mb.M23), new(mb.M31, mb.M32, mb.M33)];
        Span<float> ea = [halfA.X, halfA.Y, halfA.Z];
        Span<float> eb = [halfB.X, halfB.Y, halfB.Z];
        var d = centerB - centerA;
        Span<float> t = [Vector3.Dot(d, a[0]), Vector3.Dot(d, a[1]), Vector3.Dot(d, a[2])];
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        // Parallel edges give a near-zero cross product, where rounding alone could look like a
        // gap; this padding tips such cases towards overlap.
        const float eps = 1e-6f;
        for (var i = 0; i < 3; i++)
            for (var j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        // A's faces.
        for (var i = 0; i < 3; i++)
            if (MathF.Abs(t[i]) > ea[i] + eb[0] * abs[i * 3] + eb[1] * abs[i * 3 + 1] + eb[2] * abs[i * 3 + 2]) return false;
        // B's faces.
        for (var j = 0; j < 3; j++)
        {
            var tb = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tb) > ea[0] * abs[j] + ea[1] * abs[3 + j] + ea[2] * abs[6 + j] + eb[j]) return false;
        }
        // Edge pairs.
        for (var i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                var ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                var rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                // The cross product is not normalised; its length scales both sides of the
                // comparison equally.
                var dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
