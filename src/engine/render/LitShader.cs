using System.Numerics;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The scene shader: one directional light plus ambient, a texture with offset and tiling, an unlit switch, and
/// the sun's shadow: where the shadow map says something stands between a point and the sun, the sun's light
/// there is taken away (by <c>shadowStrength</c>), the ambient stays. The map is compared 3×3 around the point
/// for soft edges, from a point nudged out along its normal so lit faces don't shadow themselves.
/// Two variants of the same lighting: one draws many instances of a mesh per call (the renderer's batches), one
/// draws a single mesh with DrawMesh.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUv;
        in vec4 fragLightPos;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        uniform float shadowOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowBias;
        out vec4 finalColor;
        float sunReaches(float d) {
            vec3 p = fragLightPos.xyz / fragLightPos.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = shadowBias * (1.0 + 3.0 * (1.0 - d));
            float reached = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    reached += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return reached / 9.0;
        }
        void main() {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            float sun = d > 0.0 && shadowOn * lit > 0.5 ? 1.0 - shadowStrength * (1.0 - sunReaches(d)) : 1.0;
            vec3 light = mix(vec3(1.0), ambient + lightColor * (d * sun), lit);
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        // Clear of the attribute slots Raylib gives a mesh's own arrays (0-7), so the per-instance data set up
        // for one shader never lands on another shader's texture coordinates or normals in the mesh's vertex array.
        layout(location = 8) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec4 texTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragLightPos;
        void main() {
            // For a rotation and scale, M * (n / scale^2) points along the inverse transpose's normal, without an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            fragNormal = m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])));
            fragUv = vertexTexCoord * texTransform.zw + texTransform.xy;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragLightPos = lightVP * vec4(world.xyz + normalize(fragNormal) * shadowNormalOffset, 1.0);
            gl_Position = mvp * world;
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec4 texTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        out vec4 fragLightPos;
        void main() {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord * texTransform.zw + texTransform.xy;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragLightPos = lightVP * vec4(world.xyz + normalize(fragNormal) * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The texture unit the shadow map is bound to while the scene draws (clear of the units materials use).</summary>
    public const int ShadowUnit = 10;

    private readonly int _lightDir, _lightColor, _ambient, _lit, _texTransform;
    private readonly int _lightVP, _shadowMap, _shadowOn, _shadowStrength, _shadowTexel, _shadowBias, _shadowNormalOffset;
    private Vector4 _lastTexTransform = new(float.NaN);
    private float _lastLit = float.NaN;

    private LitShader(Shader shader, bool instanced)
    {
        Shader = shader;
        Instanced = instanced;
        if (instanced)
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(shader, "ambient");
        _lit = Raylib.GetShaderLocation(shader, "lit");
        _texTransform = Raylib.GetShaderLocation(shader, "texTransform");
        _lightVP = Raylib.GetShaderLocation(shader, "lightVP");
        _shadowMap = Raylib.GetShaderLocation(shader, "shadowMap");
        _shadowOn = Raylib.GetShaderLocation(shader, "shadowOn");
        _shadowStrength = Raylib.GetShaderLocation(shader, "shadowStrength");
        _shadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        _shadowBias = Raylib.GetShaderLocation(shader, "shadowBias");
        _shadowNormalOffset = Raylib.GetShaderLocation(shader, "shadowNormalOffset");
        Raylib.SetShaderValue(shader, _shadowMap, ShadowUnit, ShaderUniformDataType.Int);
        SetShadow(null, 0f);
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = shader;
        SetLight(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)), Vector3.One, new Vector3(0.35f));
        SetSurface(Vector2.Zero, Vector2.One, lit: true);
    }

    public Shader Shader { get; }
    public bool Instanced { get; }

    /// <summary>The one material this shader draws with; its colour and texture are set before each draw.</summary>
    public Raylib_cs.Material Material;

    public static LitShader Load(bool instanced)
    {
        var shader = Raylib.LoadShaderFromMemory(instanced ? InstancedVertex : SingleVertex, Fragment);
        if (shader.Id == 0 || !Raylib.IsShaderValid(shader))
            throw new InvalidOperationException("the scene shader did not compile (see the log above)");
        return new LitShader(shader, instanced);
    }

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, direction, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>
    /// The sun's shadow for the next draws: from <paramref name="map"/> (drawn this frame and bound to
    /// <see cref="ShadowUnit"/>) at <paramref name="strength"/> (0 none, 1 the sun's light all gone), or none.
    /// </summary>
    public void SetShadow(ShadowMap? map, float strength)
    {
        Raylib.SetShaderValue(Shader, _shadowOn, map is null ? 0f : 1f, ShaderUniformDataType.Float);
        if (map is null) return;
        Raylib.SetShaderValueMatrix(Shader, _lightVP, Matrix4x4.Transpose(map.ViewProjection));
        Raylib.SetShaderValue(Shader, _shadowStrength, Math.Clamp(strength, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowTexel, 1f / map.Size, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowBias, map.TexelDepth * 1.5f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, _shadowNormalOffset, map.TexelWorld * 1.5f, ShaderUniformDataType.Float);
    }

    /// <summary>Sets what differs between draws: texture offset and tiling, and whether light applies.</summary>
    public void SetSurface(Vector2 offset, Vector2 scale, bool lit)
    {
        var tt = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
        if (tt != _lastTexTransform)
        {
            Raylib.SetShaderValue(Shader, _texTransform, tt, ShaderUniformDataType.Vec4);
            _lastTexTransform = tt;
        }
        var l = lit ? 1f : 0f;
        if (l != _lastLit)
        {
            Raylib.SetShaderValue(Shader, _lit, l, ShaderUniformDataType.Float);
            _lastLit = l;
        }
    }

    /// <summary>Colour and texture of the next draw.</summary>
    public void SetAlbedo(Platform.Color color, Texture2D texture)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(color.R8, color.G8, color.B8, color.A8);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
    }

    public void Dispose()
    {
        // The material's maps belong to it; the default texture belongs to Raylib and stays.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(Material.Maps);
    }
}
