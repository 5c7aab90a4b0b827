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

    /// <summary>
    /// Builds the plan as roots of <paramref name="scene"/> a slice at a time, for a load in the background:
    /// each step does a small part of the work and yields the fraction done so far (reaching 1 with the last).
    /// No component hook runs; the world creates and activates the objects when it activates the scene.
    /// A plan that can't be sliced builds in one step.
    /// </summary>
    public virtual IEnumerable<float> BuildInSteps(World world, Scene scene)
    {
        Build(world, scene, null);
        yield return 1f;
    }
}
