namespace BuildSite.Platform;

/// <summary>
/// Named assets (audio clips, textures, materials, meshes) that scene data refers to by name. Each engine part
/// registers a resolver for the types it owns.
/// </summary>
public sealed class AssetRegistry
{
    private readonly Dictionary<Type, Func<string, object?>> _resolvers = new();

    public void Register<T>(Func<string, T?> resolver) where T : class => _resolvers[typeof(T)] = resolver;

    public bool Handles(Type type) => FindResolver(type) is not null;

    /// <summary>The asset of that type and name, or null when there is none.</summary>
    public object? Resolve(Type type, string name) => FindResolver(type)?.Invoke(name);

    public T? Resolve<T>(string name) where T : class => Resolve(typeof(T), name) as T;

    private Func<string, object?>? FindResolver(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType)
            if (_resolvers.TryGetValue(t, out var r)) return r;
        return null;
    }
}
