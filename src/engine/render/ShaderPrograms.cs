using Raylib_cs;

namespace BuildSite.Engine.Render;

/// <summary>
/// The renderer's shader programs, which may be compiled ahead: while the window is opened on a thread of its own
/// and the game is still being set up, that thread compiles them (as long as the main thread does not yet want the
/// window), and the renderer's first 3D frame finds them made instead of compiling them itself. The same context
/// serves both threads, one after the other, so a program made on the one is good on the other.
/// </summary>
public static class ShaderPrograms
{
    private static readonly Dictionary<(string Vertex, string Fragment), Shader> Ahead = new();
    private static readonly Lock Gate = new();

    /// <summary>The programs the renderer draws with, in the order its first 3D frame needs them.</summary>
    private static IEnumerable<(string Vertex, string Fragment)> Needed() => [.. LitShader.Sources, .. ShadowMap.Sources];

    /// <summary>
    /// Compiles the renderer's programs on the calling thread, which holds the window's context, one after another
    /// until all are made or <paramref name="stop"/> says the window is wanted elsewhere.
    /// </summary>
    public static void CompileAhead(Func<bool> stop)
    {
        foreach (var sources in Needed())
        {
            if (stop()) return;
            var shader = Raylib.LoadShaderFromMemory(sources.Vertex, sources.Fragment);
            if (shader.Id == 0 || !Raylib.IsShaderValid(shader)) return; // the renderer compiles it again and says why
            lock (Gate) Ahead[sources] = shader;
        }
        BuildSite.Platform.StartupTimeline.Mark("render: shader programs compiled ahead");
    }

    /// <summary>Forgets the programs compiled ahead whose context went with its window: there is nothing left to free.</summary>
    public static void Forget()
    {
        lock (Gate) Ahead.Clear();
    }

    /// <summary>The program of these sources: the one compiled ahead (taken, so it serves once), or compiled now.</summary>
    public static Shader Load(string vertex, string fragment)
    {
        lock (Gate)
        {
            if (Ahead.Remove((vertex, fragment), out var made)) return made;
        }
        return Raylib.LoadShaderFromMemory(vertex, fragment);
    }
}
