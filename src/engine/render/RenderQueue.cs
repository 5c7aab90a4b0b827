using System.Numerics;
using Raylib_cs;
using PMaterial = BuildSite.Platform.Material;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Engine.Render;

/// <summary>
/// Collects a frame's meshes into one batch per mesh and material, skips what is outside the view, and draws each
/// batch with one instanced call (a batch of one with a plain draw). With a shadow view it also gathers the shadow
/// casters inside the light's view, in the camera's view or not (what is out of sight casts shadows into the
/// picture without being drawn).
/// Allocates nothing once the batches exist.
/// </summary>
public sealed class RenderQueue
{
    private const int DropAfterIdleFrames = 300;

    private readonly Dictionary<(PMesh, PMaterial), DrawBatch> _batches = new();
    private readonly List<DrawBatch> _order = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private readonly Vector4[] _shadowPlanes = new Vector4[6];
    private bool _withShadows;
    private readonly HashSet<PMesh> _undrawable = new();
    private readonly PMesh?[] _coarse = new PMesh?[Enum.GetValues<BuildSite.Platform.PrimitiveShape>().Length];

    /// <summary>Round primitives cast their shadows with this many segments around (and half as many rings): a shadow's outline needs far fewer than the lit surface.</summary>
    public const int CasterSegments = 12;

    public int DrawCalls { get; private set; }
    public int Drawn { get; private set; }
    public int Culled { get; private set; }

    /// <summary>Shadow casters kept from outside the camera's view this frame.</summary>
    public int CastersOnly { get; private set; }

    /// <summary>This frame's shadow casters, in the camera's view or not, that the light's view takes in.</summary>
    public ShadowCasters Casters { get; } = new();

    /// <summary>Draw calls of the last shadow pass.</summary>
    public int ShadowDrawCalls => Casters.DrawCalls;
    public int BatchCount => _order.Count;

    /// <summary>Starts a frame seen through <paramref name="viewProjection"/> (row-vector matrices, OpenGL depth).</summary>
    public void Begin(in Matrix4x4 viewProjection) => Begin(viewProjection, null);

    /// <summary>Starts a frame; with <paramref name="shadowViewProjection"/> (the sun's view) shadow casters out of sight are kept too.</summary>
    public void Begin(in Matrix4x4 viewProjection, Matrix4x4? shadowViewProjection)
    {
        Planes(viewProjection, _planes);
        _withShadows = shadowViewProjection is not null;
        if (shadowViewProjection is { } light) Planes(light, _shadowPlanes);
        foreach (var b in _order) b.Count = 0;
        Casters.Begin();
        Drawn = Culled = DrawCalls = CastersOnly = 0;
    }

    private static void Planes(in Matrix4x4 m, Vector4[] planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Normalise(c4 + c1);
        planes[1] = Normalise(c4 - c1);
        planes[2] = Normalise(c4 + c2);
        planes[3] = Normalise(c4 - c2);
        planes[4] = Normalise(c4 + c3);
        planes[5] = Normalise(c4 - c3);
    }

    private static bool Inside(Vector4[] planes, Vector3 centre, float r)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = planes[i];
            if (p.X * centre.X + p.Y * centre.Y + p.Z * centre.Z + p.W < -r) return false;
        }
        return true;
    }

    private static Vector4 Normalise(Vector4 p)
    {
        var l = new Vector3(p.X, p.Y, p.Z).Length();
        return l > 0 ? p / l : p;
    }

    /// <summary>
    /// Queues a mesh at <paramref name="world"/>, a row-vector transform; <paramref name="radius"/> bounds the mesh
    /// before scaling. <paramref name="owner"/> names the object from frame to frame, so its shadow can be kept
    /// while it stands still (null: it is taken to move).
    /// </summary>
    public void Add(PMesh mesh, PMaterial material, in Matrix4x4 world, float radius, object? owner = null)
    {
        var centre = new Vector3(world.M41, world.M42, world.M43);
        var sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        var sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        var sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        var r = radius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        var seen = Inside(_planes, centre, r);
        var casts = _withShadows && !ReferenceEquals(material, ReceiverOnly) && CastsShadow(material) && (_undrawable.Count == 0 || !_undrawable.Contains(mesh)) && Inside(_shadowPlanes, centre, r);
        if (!seen && !casts)
        {
            Culled++;
            return;
        }
        var transposed = Matrix4x4.Transpose(world);
        if (casts) Casters.Add(owner, mesh, transposed);
        if (!seen)
        {
            Culled++;
            CastersOnly++;
            return;
        }
        BatchOf(mesh, material).Add(transposed);
        Drawn++;
    }

    private DrawBatch BatchOf(PMesh mesh, PMaterial material)
    {
        if (!_batches.TryGetValue((mesh, material), out var batch))
        {
            batch = new DrawBatch(mesh, material);
            _batches[(mesh, material)] = batch;
            _order.Add(batch);
        }
        return batch;
    }

    /// <summary>The mesh that casts <paramref name="mesh"/>'s shadow: a coarse copy (inside the fine one) of a shared round primitive, else the mesh itself.</summary>
    public PMesh CasterOf(PMesh mesh)
    {
        if (mesh.Shape is not { } shape || shape is BuildSite.Platform.PrimitiveShape.Box or BuildSite.Platform.PrimitiveShape.Plane or BuildSite.Platform.PrimitiveShape.Quad)
            return mesh;
        if (!ReferenceEquals(mesh, PMesh.Primitive(shape))) return mesh;
        return _coarse[(int)shape] ??= BuildSite.Platform.PrimitiveMeshes.Build(shape, CasterSegments, CasterSegments / 2);
    }

    /// <summary>A material that takes shadows but casts none (the ground, whose shadow would fall below it).</summary>
    public PMaterial? ReceiverOnly { get; set; }

    /// <summary>Solid lit surfaces cast shadows; see-through and unlit ones (trigger zones, markers) don't.</summary>
    public static bool CastsShadow(PMaterial material) => material.lit && !material.IsTransparent;

    /// <summary>Draws the opaque batches, then the see-through ones.</summary>
    public unsafe void Draw(GpuResources gpu, LitShader instanced, LitShader single)
    {
        for (var pass = 0; pass < 2; pass++)
        {
            var transparent = pass == 1;
            foreach (var b in _order)
            {
                var mat = b.Material!; // the scene's batches always have one
                if (b.Count == 0 || mat.IsTransparent != transparent) continue;
                if (_undrawable.Contains(b.Mesh)) continue;
                Raylib_cs.Mesh mesh;
                try { mesh = gpu.MeshOf(b.Mesh); }
                catch (InvalidOperationException e)
                {
                    // Said once, then left out, rather than failing the whole frame every frame.
                    _undrawable.Add(b.Mesh);
                    BuildSite.Platform.Log.Error("render: " + e.Message);
                    continue;
                }
                var tex = gpu.TextureOf(mat.mainTexture);
                if (b.Count == 1)
                {
                    single.SetAlbedo(mat.color, tex);
                    single.SetSurface(mat.mainTextureOffset, mat.mainTextureScale, mat.lit);
                    Raylib.DrawMesh(mesh, single.Material, b.Transforms[0]);
                }
                else
                {
                    instanced.SetAlbedo(mat.color, tex);
                    instanced.SetSurface(mat.mainTextureOffset, mat.mainTextureScale, mat.lit);
                    fixed (Matrix4x4* p = b.Transforms) Raylib.DrawMeshInstanced(mesh, instanced.Material, p, b.Count);
                }
                DrawCalls++;
            }
        }
        // Batches of materials no longer used go, so swapped materials don't pile up.
        for (var i = _order.Count - 1; i >= 0; i--)
        {
            var b = _order[i];
            if (b.Count > 0) { b.IdleFrames = 0; continue; }
            if (++b.IdleFrames < DropAfterIdleFrames) continue;
            _batches.Remove((b.Mesh, b.Material!));
            _order.RemoveAt(i);
        }
    }
}
