using System.Runtime.CompilerServices;

namespace BuildSite.Platform;

/// <summary>The active canvases of a world, in the order they became active, so the UI needn't search the scene each frame.</summary>
internal sealed class CanvasRegistry
{
    private static readonly ConditionalWeakTable<World, CanvasRegistry> Registries = new();
    private readonly List<Canvas> _canvases = new();

    public static CanvasRegistry Of(World world) => Registries.GetValue(world, static _ => new CanvasRegistry());

    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void Add(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    public void Remove(Canvas c) => _canvases.Remove(c);
}
