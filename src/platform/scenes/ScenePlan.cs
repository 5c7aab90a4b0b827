namespace BuildSite.Platform;

/// <summary>
/// A scene or prefab read from its data and checked, ready to be built. Reading may happen on a worker
/// thread; <see cref="Build"/> runs on the main thread.
/// </summary>
public abstract class ScenePlan
{
    public abstract string Name { get; }

    /// <summary>
    /// Creates the objects with their components and field values, resolves references and binds event lists,
    /// without calling any component hook; the world then creates and activates them.
    /// Objects go under <paramref name="parent"/> when given, else become roots of <paramref name="scene"/>.
    /// </summary>
    public abstract IReadOnlyList<SceneObject> Build(World world, Scene scene, Transform? parent);
}
