using System.Numerics;
using Raylib_cs;
using PMesh = BuildSite.Platform.Mesh;
using PTexture = BuildSite.Platform.Texture;

namespace BuildSite.Engine.Render;

/// <summary>
/// GPU copies of meshes and textures, made when something is first drawn with them (an object that is switched off
/// costs none) and freed together when the renderer stops. One copy per mesh and texture, however many objects share
/// it. Raylib would keep a mesh's vertex arrays in memory after the upload as well; nothing reads them, so they go
/// (its indices stay, which tell Raylib to draw the mesh indexed).
/// </summary>
public sealed unsafe class GpuResources : IDisposable
{
    private readonly Dictionary<PMesh, Raylib_cs.Mesh> _meshes = new();
    private readonly Dictionary<PTexture, (Texture2D Gpu, int Version)> _textures = new();

    public int MeshCount => _meshes.Count;
    public int TextureCount => _textures.Count;

    /// <summary>Whether <paramref name="mesh"/> has been uploaded.</summary>
    public bool Holds(PMesh mesh) => _meshes.ContainsKey(mesh);

    public Raylib_cs.Mesh MeshOf(PMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu)) return gpu;
        gpu = Upload(mesh);
        _meshes[mesh] = gpu;
        return gpu;
    }

    public Texture2D TextureOf(PTexture? texture)
    {
        if (texture is null) return WhiteTexture;
        if (_textures.TryGetValue(texture, out var held))
        {
            if (held.Version == texture.Version) return held.Gpu;
            if (held.Gpu.Width == texture.Width && held.Gpu.Height == texture.Height)
            {
                fixed (byte* p = texture.Pixels) Raylib.UpdateTexture(held.Gpu, p);
                _textures[texture] = (held.Gpu, texture.Version);
                return held.Gpu;
            }
            Raylib.UnloadTexture(held.Gpu);
        }
        Texture2D t;
        fixed (byte* p = texture.Pixels)
        {
            // The smaller levels are made here rather than by the driver: a software driver's first mipmap pass
            // compiles its own shaders, a tenth of a second at the first frame that shows a texture.
            var image = Raylib.ImageCopy(new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            Raylib.ImageMipmaps(ref image);
            t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures[texture] = (t, texture.Version);
        return t;
    }

    /// <summary>Raylib's own 1×1 white texture, for materials without one.</summary>
    public static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static Raylib_cs.Mesh Upload(PMesh m)
    {
        if (m.Vertices.Length > ushort.MaxValue)
            throw new InvalidOperationException($"{m} has {m.Vertices.Length} vertices; the renderer draws meshes of up to {ushort.MaxValue}");
        var gpu = new Raylib_cs.Mesh { VertexCount = m.Vertices.Length, TriangleCount = m.TriangleCount };
        // Filled in Raylib's allocator, which frees them (after the upload, below; and with the mesh, which then finds none).
        gpu.Vertices = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 3 * sizeof(float)));
        gpu.Normals = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 3 * sizeof(float)));
        gpu.TexCoords = (float*)Raylib.MemAlloc((uint)(m.Vertices.Length * 2 * sizeof(float)));
        gpu.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < m.Vertices.Length; i++)
        {
            Put3(gpu.Vertices, i, m.Vertices[i]);
            Put3(gpu.Normals, i, m.Normals[i]);
            gpu.TexCoords[i * 2] = m.Uvs[i].X;
            gpu.TexCoords[i * 2 + 1] = m.Uvs[i].Y;
        }
        for (var i = 0; i < m.Indices.Length; i++) gpu.Indices[i] = (ushort)m.Indices[i];
        Raylib.UploadMesh(ref gpu, false);
        // The indices stay: Raylib draws a mesh without them as a plain triangle list.
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.TexCoords);
        gpu.Vertices = gpu.Normals = gpu.TexCoords = null;
        return gpu;
    }

    private static void Put3(float* into, int i, Vector3 v)
    {
        into[i * 3] = v.X;
        into[i * 3 + 1] = v.Y;
        into[i * 3 + 2] = v.Z;
    }

    public void Dispose()
    {
        foreach (var m in _meshes.Values) Raylib.UnloadMesh(m);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Gpu);
        _meshes.Clear();
        _textures.Clear();
    }
}
