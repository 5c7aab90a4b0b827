using System.Runtime.InteropServices;
using BuildSite.Engine.Window;

namespace BuildSite.Engine.Render;

/// <summary>
/// The few OpenGL calls the renderer needs that Raylib does not make: a depth texture of a chosen format, waiting for
/// the driver, and the driver's name. Looked up once through GLX, from the library the window's context comes from;
/// where that fails, <see cref="Found"/> is false and the callers keep to what Raylib does.
/// </summary>
internal static unsafe class GlCalls
{
    private const int Texture2D = 0x0DE1, TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, TextureWrapS = 0x2802, TextureWrapT = 0x2803;
    private const int Nearest = 0x2600, ClampToEdge = 0x812F, DepthComponent = 0x1902, DepthComponent32F = 0x8CAC, Float = 0x1406, Renderer = 0x1F01;

    private static bool _looked, _found, _software;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint, void> _bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> _texImage2D;
    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<int, byte*> _getString;

    /// <summary>Whether the driver draws on the CPU (Mesa's llvmpipe or softpipe), by its name.</summary>
    public static bool SoftwareDriver => Look() && _software;

    private static bool Look()
    {
        if (_looked) return _found;
        _looked = true;
        try
        {
            _genTextures = (delegate* unmanaged<int, uint*, void>)WindowAhead.Glx.ProcAddress("glGenTextures");
            _bindTexture = (delegate* unmanaged<int, uint, void>)WindowAhead.Glx.ProcAddress("glBindTexture");
            _texImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)WindowAhead.Glx.ProcAddress("glTexImage2D");
            _texParameteri = (delegate* unmanaged<int, int, int, void>)WindowAhead.Glx.ProcAddress("glTexParameteri");
            _finish = (delegate* unmanaged<void>)WindowAhead.Glx.ProcAddress("glFinish");
            _getString = (delegate* unmanaged<int, byte*>)WindowAhead.Glx.ProcAddress("glGetString");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException)
        {
            BuildSite.Platform.Log.Debug("render: no GL calls of its own: " + e.Message);
            return false;
        }
        _found = _genTextures != null && _bindTexture != null && _texImage2D != null && _texParameteri != null && _finish != null && _getString != null;
        if (!_found) return false;
        var name = _getString(Renderer);
        var renderer = name == null ? "" : Marshal.PtrToStringAnsi((nint)name) ?? "";
        _software = renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase);
        return true;
    }

    /// <summary>
    /// A <paramref name="size"/>² depth texture of 32-bit floats, sampled texel by texel and clamped at its edges; 0
    /// when the calls are not found.
    /// </summary>
    public static uint FloatDepthTexture(int size)
    {
        if (!Look()) return 0;
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture2D, id);
        _texImage2D(Texture2D, 0, DepthComponent32F, size, size, 0, DepthComponent, Float, null);
        _texParameteri(Texture2D, TextureMinFilter, Nearest);
        _texParameteri(Texture2D, TextureMagFilter, Nearest);
        _texParameteri(Texture2D, TextureWrapS, ClampToEdge);
        _texParameteri(Texture2D, TextureWrapT, ClampToEdge);
        _bindTexture(Texture2D, 0);
        return id;
    }

    /// <summary>Waits until the driver has done everything asked of it so far.</summary>
    public static void Finish()
    {
        if (Look()) _finish();
    }
}
