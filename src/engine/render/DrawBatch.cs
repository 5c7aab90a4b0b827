using System.Numerics;
using PMaterial = BuildSite.Platform.Material;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Engine.Render;

/// <summary>
/// Every visible object of one mesh and one material this frame: one instanced draw. The shadow pass, which draws
/// depth alone, batches by mesh only (no material).
/// </summary>
public sealed class DrawBatch(PMesh mesh, PMaterial? material)
{
    public readonly PMesh Mesh = mesh;
    public readonly PMaterial? Material = material;

    /// <summary>Transforms already transposed for Raylib.</summary>
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;

    /// <summary>Frames in a row this batch drew nothing; long-idle batches are dropped.</summary>
    public int IdleFrames;

    public void Add(in Matrix4x4 transposed)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = transposed;
    }
}
