using System.Numerics;
using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the light with an orthographic view over the part of the
/// scene in front of the camera, which the scene shader then compares against (3×3 filtered) to darken what
/// something stands between it and the sun. The view stays put while the camera wanders a few metres and then
/// moves in whole texels, so shadows do not shimmer and what stands still need not be drawn again. Two depth
/// textures of the same size and view, both sampled by the scene: one holds what stands still, the other, only
/// inside <see cref="MoversArea"/> (the texels round the moving casters, where the scene reads it instead), a
/// copy of that with what moves drawn over. Neither is drawn in a frame when nothing in it changed.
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

    private readonly uint _moversFramebuffer, _moversDepth; // what moves, inside MoversArea
    private readonly uint _stillFramebuffer, _stillDepth;   // what stands still
    private bool _scissored;
    private uint _boundsFramebuffer, _boundsTexture;
    private Shader _boundsShader;
    private bool _boundsFailed;
    private readonly Shader _instancedShader, _singleShader;
    private Vector3? _centre;

    /// <summary>The materials of the depth pass: one for instanced batches, one for single draws.</summary>
    public Raylib_cs.Material InstancedMaterial, SingleMaterial;

    private ShadowMap(int size, (uint Framebuffer, uint Depth) movers, (uint Framebuffer, uint Depth) still, Shader instanced, Shader single)
    {
        Size = size;
        (_moversFramebuffer, _moversDepth) = movers;
        (_stillFramebuffer, _stillDepth) = still;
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

    /// <summary>The depth texture of what stands still, for the scene shader to sample.</summary>
    public uint StillTexture => _stillDepth;

    /// <summary>The depth texture of what stands still and what moves, for the scene shader to sample inside <see cref="MoversArea"/>.</summary>
    public uint MoversTexture => _moversDepth;

    /// <summary>Texels along each side of a tile of <see cref="BoundsTexture"/>.</summary>
    public const int BoundsTile = 4;

    /// <summary>
    /// Per tile of <see cref="BoundsTile"/>² texels of the still map, the nearest and farthest depth (red, green) of
    /// its texels and two more each side: a point of the tile nearer than the nearest is lit by all of its 3×3 texels,
    /// one farther than the farthest by none, and the scene compares the nine only for the rest. 0 when the GPU
    /// can't make one; the scene reads it only while <see cref="BoundsValid"/>, and else compares the nine.
    /// </summary>
    public uint BoundsTexture => _boundsTexture;

    /// <summary>Whether <see cref="BoundsTexture"/> holds the still map as it is.</summary>
    public bool BoundsValid { get; private set; }

    /// <summary>The still map is drawn without its bounds kept: the scene compares every texel.</summary>
    public void DropBounds() => BoundsValid = false;

    /// <summary>
    /// The texels (<c>X0</c>, <c>Y0</c> in; <c>X1</c>, <c>Y1</c> out) where the map of what moves was last drawn;
    /// empty when nothing moves. Only there is it valid.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) MoversArea { get; private set; }

    /// <summary>World to the light's clip space, row-vector form (as System.Numerics multiplies).</summary>
    public Matrix4x4 ViewProjection { get; private set; }

    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }

    /// <summary>World metres one texel covers.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Depth (0..1) one texel's width in metres amounts to, for the shader's bias.</summary>
    public float TexelDepth { get; private set; }

    /// <summary>A shadow map of <paramref name="size"/>² texels; null (with the reason) when the GPU can't make one.</summary>
    public static ShadowMap? Create(int size, out string? problem)
    {
        var movers = DepthTarget(size, out problem);
        if (movers is null) return null;
        var still = DepthTarget(size, out problem);
        if (still is null)
        {
            Rlgl.UnloadFramebuffer(movers.Value.Framebuffer);
            return null;
        }
        var instanced = Raylib.LoadShaderFromMemory(DepthInstancedVertex, DepthFragment);
        var single = Raylib.LoadShaderFromMemory(DepthSingleVertex, DepthFragment);
        if (!Raylib.IsShaderValid(instanced) || !Raylib.IsShaderValid(single))
        {
            Rlgl.UnloadFramebuffer(movers.Value.Framebuffer);
            Rlgl.UnloadFramebuffer(still.Value.Framebuffer);
            problem = "the depth shader did not compile";
            return null;
        }
        return new ShadowMap(size, movers.Value, still.Value, instanced, single);
    }

    private static (uint Framebuffer, uint Depth)? DepthTarget(int size, out string? problem)
    {
        problem = null;
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0) { problem = "no framebuffer"; return null; }
        var depth = Rlgl.LoadTextureDepth(size, size, false);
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

    /// <summary>Starts drawing depth from the light into the map of what stands still; <paramref name="clear"/> empties it first.</summary>
    public void BeginStill(bool clear)
    {
        Begin(_stillFramebuffer, _stillDepth);
        if (clear) Rlgl.ClearScreenBuffers();
    }

    /// <summary>
    /// Starts drawing depth from the light into the map of what moves, inside texels <paramref name="x0"/>,
    /// <paramref name="y0"/> (in) to <paramref name="x1"/>, <paramref name="y1"/> (out) only, which it first fills
    /// with what stands still there and takes as <see cref="MoversArea"/>.
    /// </summary>
    public void BeginMovers(int x0, int y0, int x1, int y1)
    {
        // What stands still there first, so the scene reads the area from this map alone.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, _stillFramebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, _moversFramebuffer);
        // Raylib names the corners' arguments widths, but hands them to glBlitFramebuffer as they come: far corners.
        BlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit);
        Rlgl.DisableFramebuffer();
        Begin(_moversFramebuffer, _moversDepth);
        MoversArea = (x0, y0, x1, y1);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0); // the map's own texels: its viewport is the whole map
        _scissored = true;
    }

    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    [System.Runtime.InteropServices.DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    private const string BoundsFragment = """
        #version 330
        uniform sampler2D stillDepth;
        out vec4 finalColor;
        void main() {
            // The tile's texels and two more each side, wrapped as the scene's sampling wraps them.
            ivec2 size = textureSize(stillDepth, 0);
            ivec2 first = ivec2(gl_FragCoord.xy) * 4 - 2;
            float nearest = 1.0, farthest = 0.0;
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                {
                    float d = texelFetch(stillDepth, (first + ivec2(x, y)) & (size - 1), 0).r;
                    nearest = min(nearest, d);
                    farthest = max(farthest, d);
                }
            finalColor = vec4(nearest, farthest, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Brings <see cref="BoundsTexture"/> up to the still map after texels <paramref name="x0"/>, <paramref name="y0"/>
    /// (in) to <paramref name="x1"/>, <paramref name="y1"/> (out) of it were drawn.
    /// </summary>
    public void UpdateBounds(int x0, int y0, int x1, int y1)
    {
        if (!Bounds())
        {
            BoundsValid = false;
            return;
        }
        if (!BoundsValid) (x0, y0, x1, y1) = (0, 0, Size, Size);
        if (x0 >= x1 || y0 >= y1) return;
        BoundsValid = true;
        var tiles = Size / BoundsTile;
        // The tiles whose texels and rim meet the drawn ones; near an edge, where the rim wraps round, the whole row or column.
        var (tx0, tx1) = x0 < 8 || x1 > Size - 8 ? (0, tiles) : ((x0 - 2) / BoundsTile, Math.Min(tiles, (x1 + 2 + BoundsTile - 1) / BoundsTile));
        var (ty0, ty1) = y0 < 8 || y1 > Size - 8 ? (0, tiles) : ((y0 - 2) / BoundsTile, Math.Min(tiles, (y1 + 2 + BoundsTile - 1) / BoundsTile));
        var target = new RenderTexture2D
        {
            Id = _boundsFramebuffer,
            Texture = new Texture2D { Id = _boundsTexture, Width = tiles, Height = tiles, Mipmaps = 1, Format = PixelFormat.UncompressedR32G32B32A32 },
        };
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(_boundsShader);
        Rlgl.ActiveTextureSlot(1);
        Rlgl.EnableTexture(_stillDepth);
        Rlgl.ActiveTextureSlot(0);
        // Raylib's texture mode counts rows from the top; the shader and the scene from the bottom.
        Raylib.DrawRectangle(tx0, tiles - ty1, tx1 - tx0, ty1 - ty0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Raylib.EndTextureMode();
    }

    // The bounds' target and shader, made when first wanted; false (said once) when the GPU can't.
    private bool Bounds()
    {
        if (_boundsTexture != 0) return true;
        if (_boundsFailed) return false;
        _boundsFailed = true;
        var tiles = Size / BoundsTile;
        var shader = Raylib.LoadShaderFromMemory(null, BoundsFragment);
        if (!Raylib.IsShaderValid(shader))
        {
            BuildSite.Platform.Log.Warning("render: shadows compare every texel (the bounds shader did not compile)");
            return false;
        }
        var framebuffer = Rlgl.LoadFramebuffer();
        var texture = framebuffer == 0 ? 0 : Rlgl.LoadTexture(null, tiles, tiles, PixelFormat.UncompressedR32G32B32A32, 1);
        if (texture != 0) Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (texture != 0) Rlgl.UnloadTexture(texture);
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            Raylib.UnloadShader(shader);
            BuildSite.Platform.Log.Warning("render: shadows compare every texel (no float target for their bounds)");
            return false;
        }
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "stillDepth"), 1, ShaderUniformDataType.Int);
        (_boundsShader, _boundsFramebuffer, _boundsTexture, _boundsFailed) = (shader, framebuffer, texture, false);
        return true;
    }

    /// <summary>Nothing moves: the map of what moves is not sampled anywhere.</summary>
    public void ClearMoversArea() => MoversArea = default;

    private void Begin(uint framebuffer, uint depth)
    {
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Texture2D { Id = depth, Width = Size, Height = Size },
        };
        Raylib.BeginTextureMode(target);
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

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        if (_scissored) Rlgl.DisableScissorTest();
        _scissored = false;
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
        Rlgl.UnloadFramebuffer(_moversFramebuffer); // and the depth texture attached to it
        Rlgl.UnloadFramebuffer(_stillFramebuffer);
        if (_boundsTexture != 0)
        {
            Rlgl.UnloadFramebuffer(_boundsFramebuffer);
            Rlgl.UnloadTexture(_boundsTexture); // a colour attachment goes with its own call
            Raylib.UnloadShader(_boundsShader);
        }
    }
}
