using System.Numerics;
using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the light with an orthographic view over the part of the
/// scene in front of the camera, which the scene shader then compares against (3×3 filtered) to darken what
/// something stands between it and the sun. The view stays put while the camera wanders a few metres and then
/// moves in whole texels, so shadows do not shimmer and what stands still need not be drawn again: the map is kept
/// from frame to frame, and only rectangles of it are emptied (<see cref="Clear"/>) and drawn again clipped to them.
/// The depths are 32-bit floats where the driver lets the texture's format be chosen, Raylib's own depth texture
/// otherwise.
/// </summary>
public sealed unsafe class ShadowMap : IDisposable
{
    private const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 8) in mat4 instanceTransform; // where the scene shader has it (see LitShader)
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    private const string DepthSingleVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private readonly uint _framebuffer, _depth;
    private readonly Shader _instancedShader, _singleShader;
    private Vector3? _centre;

    /// <summary>The materials of the depth pass: one for instanced batches, one for single draws.</summary>
    public Raylib_cs.Material InstancedMaterial, SingleMaterial;

    private ShadowMap(int size, (uint Framebuffer, uint Depth) map, Shader instanced, Shader single)
    {
        Size = size;
        (_framebuffer, _depth) = map;
        _instancedShader = instanced;
        _singleShader = single;
        instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        InstancedMaterial = Raylib.LoadMaterialDefault();
        InstancedMaterial.Shader = instanced;
        SingleMaterial = Raylib.LoadMaterialDefault();
        SingleMaterial.Shader = single;
    }

    /// <summary>Texels along each side.</summary>
    public int Size { get; }

    /// <summary>The depth texture, for the scene shader to sample.</summary>
    public uint DepthTexture => _depth;

    /// <summary>World to the light's clip space, row-vector form (as System.Numerics multiplies).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>World metres one texel covers.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Depth (0..1) one texel's width in metres amounts to, for the shader's bias.</summary>
    public float TexelDepth { get; private set; }

    /// <summary>The sources of the depth programs (instanced, then single), for compiling them ahead.</summary>
    internal static (string Vertex, string Fragment)[] Sources => [(DepthInstancedVertex, DepthFragment), (DepthSingleVertex, DepthFragment)];

    /// <summary>A shadow map of <paramref name="size"/>² texels; null (with the reason) when the GPU can't make one.</summary>
    public static ShadowMap? Create(int size, out string? problem)
    {
        var map = DepthTarget(size, out problem);
        if (map is null) return null;
        var instanced = ShaderPrograms.Load(DepthInstancedVertex, DepthFragment);
        var single = ShaderPrograms.Load(DepthSingleVertex, DepthFragment);
        if (!Raylib.IsShaderValid(instanced) || !Raylib.IsShaderValid(single))
        {
            Rlgl.UnloadFramebuffer(map.Value.Framebuffer);
            problem = "the depth shader did not compile";
            return null;
        }
        return new ShadowMap(size, map.Value, instanced, single);
    }

    private static (uint Framebuffer, uint Depth)? DepthTarget(int size, out string? problem)
    {
        problem = null;
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) { problem = "no framebuffer"; return null; }
        // Floats keep the depths as finely as Raylib's texture does (24 bits) in the same room, and a software driver
        // reads them faster: it has no depth format to unpack.
        var depth = GlCalls.FloatDepthTexture(size);
        if (depth == 0) depth = Rlgl.LoadTextureDepth(size, size, false);
        if (depth == 0)
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            problem = "no depth texture";
            return null;
        }
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            Rlgl.UnloadFramebuffer(framebuffer); // with the texture attached to it
            problem = "the depth framebuffer is incomplete";
            return null;
        }
        return (framebuffer, depth);
    }

    /// <summary>
    /// Points the light's view at the stretch of the scene the camera at <paramref name="eye"/> looks at along
    /// <paramref name="forward"/>, out to <paramref name="distance"/> metres, for light shining along
    /// <paramref name="lightDirection"/>; the view stays where it was while that stretch stays inside it.
    /// </summary>
    public void Aim(Vector3 eye, Vector3 forward, float distance, Vector3 lightDirection)
    {
        var fit = Fit(eye, forward, distance, lightDirection, Size, _centre, out var centre);
        _centre = centre;
        View = fit.View;
        Projection = fit.Projection;
        ViewProjection = fit.View * fit.Projection;
        TexelWorld = fit.TexelWorld;
        TexelDepth = fit.TexelDepth;
    }

    /// <summary>The light's view and projection that <see cref="Aim"/> sets, for a map of <paramref name="size"/> texels, moved in whole texels.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float TexelDepth) Fit(
        Vector3 eye, Vector3 forward, float distance, Vector3 lightDirection, int size) =>
        Fit(eye, forward, distance, lightDirection, size, null, out _);

    /// <summary>
    /// As <see cref="Fit(Vector3, Vector3, float, Vector3, int)"/>, keeping the view at <paramref name="held"/> (a
    /// centre in the light's frame that an earlier fit gave in <paramref name="centre"/>) while the stretch to
    /// cover lies within <see cref="Slack"/> of it; the square is that much wider all round, so it still covers it.
    /// </summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float TexelDepth) Fit(
        Vector3 eye, Vector3 forward, float distance, Vector3 lightDirection, int size, Vector3? held, out Vector3 centre)
    {
        var dir = Vector3.Normalize(lightDirection);
        var slack = distance * Slack;
        var radius = distance * 0.6f + slack;
        var wanted = eye + forward * (distance * 0.45f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var rotation = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var texel = 2f * radius / size;
        var local = Vector3.Transform(wanted, rotation);
        if (held is { } h && MathF.Abs(local.X - h.X) <= slack && MathF.Abs(local.Y - h.Y) <= slack && MathF.Abs(local.Z - h.Z) <= slack)
            local = h;
        else
        {
            // Whole texels of the light's view, so the shadow edges stay put when the view moves.
            local.X = MathF.Round(local.X / texel) * texel;
            local.Y = MathF.Round(local.Y / texel) * texel;
            local.Z = MathF.Round(local.Z / texel) * texel;
        }
        centre = local;
        Matrix4x4.Invert(rotation, out var back);
        var at = Vector3.Transform(local, back);

        // Far enough back that tall things (a tower crane's jib) outside the box still cast into it.
        const float behind = 120f;
        var view = Matrix4x4.CreateLookAt(at - dir * behind, at, up);
        const float near = 1f;
        var far = behind + radius * 2f;
        return (view, GlOrthographic(radius, near, far), texel, texel / (far - near));
    }

    /// <summary>How far (a share of the shadow distance) the camera's stretch may move before the light's view follows.</summary>
    public const float Slack = 0.1f;

    /// <summary>An OpenGL orthographic projection (depth -1..1) of a square <paramref name="halfSize"/> across, row-vector form.</summary>
    private static Matrix4x4 GlOrthographic(float halfSize, float near, float far) => new(
        1f / halfSize, 0, 0, 0,
        0, 1f / halfSize, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Starts drawing depth from the light into the map; <paramref name="clear"/> empties it first.</summary>
    public void Begin(bool clear = true)
    {
        var target = new RenderTexture2D
        {
            Id = _framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Texture2D { Id = _depth, Width = Size, Height = Size },
        };
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(View));
        Rlgl.EnableDepthTest();
        // Culled as Raylib culls by default: with the scene's mirrored winding that keeps the faces turned away
        // from the sun, whose depth lies behind the lit surfaces, so lit faces don't shadow themselves.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.ColorMask(false, false, false, false);
    }

    /// <summary>
    /// Between <see cref="Begin"/> and <see cref="End"/>: empties texels <paramref name="x"/>, <paramref name="y"/>
    /// (<paramref name="width"/> by <paramref name="height"/>, counted from the map's first row as the light's view
    /// projects) and clips what is drawn next to them, until <see cref="Unclip"/>.
    /// </summary>
    public void Clear(int x, int y, int width, int height)
    {
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, Math.Max(0, width), Math.Max(0, height));
        Rlgl.ClearScreenBuffers();
    }

    /// <summary>Draws over the whole map again after <see cref="Clear"/>.</summary>
    public void Unclip() => Rlgl.DisableScissorTest();

    /// <summary>
    /// After drawing into the map, before the frame that reads it starts: on a software driver, waits for the
    /// drawing to be done. Such a driver draws on worker threads and, at the scene's first draw that reads a map
    /// still being drawn, stops to wait for it in the middle of the window's frame, which measured slower than waiting
    /// here. A GPU puts the two in order itself, and is not made to wait.
    /// </summary>
    public static void AwaitDrawn()
    {
        if (GlCalls.SoftwareDriver) GlCalls.Finish();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_instancedShader);
        Raylib.UnloadShader(_singleShader);
        Raylib.MemFree(InstancedMaterial.Maps);
        Raylib.MemFree(SingleMaterial.Maps);
        Rlgl.UnloadFramebuffer(_framebuffer); // and the depth texture attached to it
    }
}
