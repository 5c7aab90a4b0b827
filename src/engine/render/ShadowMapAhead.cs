namespace BuildSite.Engine.Render;

/// <summary>
/// The sun's shadow map, made ahead for a start whose first frame draws the 3D scene: the window's opening thread
/// makes it (as it compiles the shader programs) while the main thread still builds the scene, and the renderer's
/// first 3D frame takes it instead of making its own. A map of another size than the renderer then wants, or one not
/// wanted at all (shadows off), is let go at that frame; one whose window closed before it was taken is forgotten.
/// </summary>
public static class ShadowMapAhead
{
    private static ShadowMap? _made;
    private static readonly Lock Gate = new();

    /// <summary>Makes a map of <paramref name="size"/>² texels on the calling thread, which holds the window's context; the map, or null when it can't be made.</summary>
    public static ShadowMap? Make(int size)
    {
        var map = ShadowMap.Create(size, out _); // a map that can't be made is tried again, and reported, by the renderer
        if (map is null) return null;
        ShadowMap? before;
        lock (Gate) (before, _made) = (_made, map);
        before?.Dispose();
        BuildSite.Platform.StartupTimeline.Mark("render: shadow map made ahead");
        return map;
    }

    /// <summary>Whether a map made ahead waits to be taken.</summary>
    public static bool Waiting
    {
        get { lock (Gate) return _made is not null; }
    }

    /// <summary>The map made ahead when it is <paramref name="size"/>² (taken, so it serves once); one of another size is let go.</summary>
    internal static ShadowMap? Take(int size)
    {
        ShadowMap? made;
        lock (Gate) (made, _made) = (_made, null);
        if (made is null || made.Size == size) return made;
        made.Dispose();
        return null;
    }

    /// <summary>Lets a map made ahead go (the renderer draws without shadows), on the thread holding the context.</summary>
    internal static void Drop() => Take(0);

    /// <summary>Forgets a map made ahead whose context went with its window: there is nothing left to free.</summary>
    public static void Forget()
    {
        lock (Gate) _made = null;
    }
}
