using System.Numerics;

namespace BuildSite.Platform;

/// <summary>
/// Looks along its object's forward axis (+Z) with a vertical field of view. The renderer draws through the
/// active camera with the highest <see cref="depth"/>.
/// </summary>
public sealed class Camera : RenderComponent
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public Color backgroundColor = new(0.49f, 0.71f, 0.89f);
    /// <summary>Draw the sky gradient; off clears to <see cref="backgroundColor"/> only.</summary>
    public bool drawSky = true;
    public float depth;

    /// <summary>
    /// World to camera space. The scene is left-handed (+X right, +Y up, +Z forward) and the view matrix is
    /// right-handed, so X is mirrored: the object's right is the screen's right. Mirroring turns the winding of
    /// triangles round, which the renderer allows for when it culls.
    /// </summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var eye = t.Position;
            return Matrix4x4.CreateLookAt(eye, eye + t.Forward, t.Up) * Matrix4x4.CreateScale(-1f, 1f, 1f);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(fieldOfView, 1f, 179f) * MathF.PI / 180f, aspect > 0 ? aspect : 1f,
            Math.Max(nearClipPlane, 0.001f), Math.Max(farClipPlane, nearClipPlane + 0.01f));

    /// <summary>A ray from the camera through a screen point (pixels, origin top left).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 point, ScreenInfo screen)
    {
        var ndc = new Vector2(2f * point.X / screen.Width - 1f, 1f - 2f * point.Y / screen.Height);
        var vp = ViewMatrix * ProjectionMatrix(screen.Aspect);
        if (!Matrix4x4.Invert(vp, out var inv)) return (Transform.Position, Transform.Forward);
        var near = Vector4.Transform(new Vector4(ndc, 0f, 1f), inv);
        var far = Vector4.Transform(new Vector4(ndc, 1f, 1f), inv);
        var a = new Vector3(near.X, near.Y, near.Z) / near.W;
        var b = new Vector3(far.X, far.Y, far.Z) / far.W;
        return (a, Vector3.Normalize(b - a));
    }

    /// <summary>Where a world point lands on screen (pixels, origin top left); Z above 0 when in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, ScreenInfo screen)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screen.Aspect));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0, 0, -1);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3((ndc.X + 1f) * 0.5f * screen.Width, (1f - ndc.Y) * 0.5f * screen.Height, clip.W);
    }
}
