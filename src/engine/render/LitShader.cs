using System.Numerics;
using BuildSite.Platform;
using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The scene shader: one directional light plus ambient, a texture with offset and tiling, an unlit switch.
/// Two variants of the same lighting: one draws many instances of a mesh per call (the renderer's batches), one
/// draws a single mesh with DrawMesh.
/// </summary>
public sealed unsafe class LitShader : IDisposable
{
    private const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float lit;
        out vec4 finalColor;
        void main() {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse;
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            vec3 light = mix(vec3(1.0), ambient + lightColor * d, lit);
            finalColor = vec4(albedo.rgb * light, albedo.a);
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        void main() {
            // For a rotation and scale, M * (n / scale^2) points along the inverse transpose's normal, without an inverse per vertex.
            mat3 m = mat3(instanceTransform);
            fragNormal = m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])));
            fragUv = vertexTexCoord * texTransform.zw + texTransform.xy;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string SingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 texTransform;
        out vec3 fragNormal;
        out vec2 fragUv;
        void main() {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragUv = vertexTexCoord * texTransform.zw + texTransform.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _lit, _texTransform;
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
