using System.Numerics;
using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The sun's shadow map: a depth texture drawn from the light with an orthographic view over the part of the
/// scene in front of the camera, which the scene shader then compares against (3×3 filtered) to darken what
/// something stands between it and the sun. The view moves in whole texels, so shadows do not shimmer as the
/// camera moves.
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

    private readonly uint _framebuffer;
    private readonly uint _depth;
    private readonly Shader _instancedShader, _singleShader;

    /// <summary>The materials of the depth pass: one for instanced batches, one for single draws.</summary>
    public Raylib_cs.Material InstancedMaterial, SingleMaterial;

    private ShadowMap(int size, uint framebuffer, uint depth, Shader instanced, Shader single)
    {
        Size = size;
        _framebuffer = framebuffer;
        _depth = depth;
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

    /// <summary>A shadow map of <paramref name="size"/>² texels; null (with the reason) when the GPU can't make one.</summary>
    public static ShadowMap? Create(int size, out string? problem)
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
        var instanced = Raylib.LoadShaderFromMemory(DepthInstancedVertex, DepthFragment);
        var single = Raylib.LoadShaderFromMemory(DepthSingleVertex, DepthFragment);
        if (!Raylib.IsShaderValid(instanced) || !Raylib.IsShaderValid(single))
        {
            Rlgl.UnloadFramebuffer(framebuffer);
            problem = "the depth shader did not compile";
            return null;
        }
        return new ShadowMap(size, framebuffer, depth, instanced, single);
    }

    /// <summary>
    /// Points the light's view at the stretch of the scene the camera at <paramref name="eye"/> looks at along
    /// <paramref name="forward"/>, out to <paramref name="distance"/> metres, for light shining along
    /// <paramref name="lightDirection"/>.
    /// </summary>
    public void Aim(Vector3 eye, Vector3 forward, float distance, Vector3 lightDirection)
    {
        var fit = Fit(eye, forward, distance, lightDirection, Size);
        View = fit.View;
        Projection = fit.Projection;
        ViewProjection = fit.View * fit.Projection;
        TexelWorld = fit.TexelWorld;
        TexelDepth = fit.TexelDepth;
    }

    /// <summary>The light's view and projection that <see cref="Aim"/> sets, for a map of <paramref name="size"/> texels.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection, float TexelWorld, float TexelDepth) Fit(
        Vector3 eye, Vector3 forward, float distance, Vector3 lightDirection, int size)
    {
        var dir = Vector3.Normalize(lightDirection);
        var radius = distance * 0.6f;
        var centre = eye + forward * (distance * 0.45f);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Move the centre in whole texels of the light's view, so the shadow edges stay put while the camera moves.
        var rotation = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var texel = 2f * radius / size;
        var local = Vector3.Transform(centre, rotation);
        local.X = MathF.Round(local.X / texel) * texel;
        local.Y = MathF.Round(local.Y / texel) * texel;
        Matrix4x4.Invert(rotation, out var back);
        centre = Vector3.Transform(local, back);

        // Far enough back that tall things (a tower crane's jib) outside the box still cast into it.
        const float behind = 120f;
        var view = Matrix4x4.CreateLookAt(centre - dir * behind, centre, up);
        const float near = 1f;
        var far = behind + radius * 2f;
        return (view, GlOrthographic(radius, near, far), texel, texel / (far - near));
    }

    /// <summary>An OpenGL orthographic projection (depth -1..1) of a square <paramref name="halfSize"/> across, row-vector form.</summary>
    private static Matrix4x4 GlOrthographic(float halfSize, float near, float far) => new(
        1f / halfSize, 0, 0, 0,
        0, 1f / halfSize, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>Starts drawing depth from the light: the map is cleared and bound.</summary>
    public void Begin()
    {
        var target = new RenderTexture2D
        {
            Id = _framebuffer,
            Texture = new Texture2D { Id = 0, Width = Size, Height = Size },
            Depth = new Texture2D { Id = _depth, Width = Size, Height = Size },
        };
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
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
