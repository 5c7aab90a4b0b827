using BuildSite.Game.Tests.Machines;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Render;

/// <summary>
/// What the gameplay scene's eight levels share: a renderer of a primitive draws the one shared mesh of its shape, and
/// renderers named to the same material hold the one material of that name, so the window uploads each shape and
/// texture once whatever the number of objects and levels.
/// </summary>
public sealed class SceneSharingTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Every_level_draws_the_shared_primitive_meshes_and_one_material_per_name(int level)
    {
        using var run = new GameplayRun(level);
        for (var frame = 0; frame < 5; frame++) run.Runner.Frame(1f / 60f);
        var renderers = run.World.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        var off = renderers.Count(r => !r.Object.ActiveInHierarchy);
        var materials = renderers.Select(r => r.material).OfType<Material>().Distinct().ToList();
        output.WriteLine($"{renderers.Count} renderers ({off} in switched-off levels), {renderers.Select(r => r.mesh).Distinct().Count()} meshes, {materials.Count} materials");

        Assert.True(off > renderers.Count / 2, $"only {off} of {renderers.Count} renderers are switched off with one level playing");
        foreach (var r in renderers)
        {
            Assert.True(r.mesh?.Shape is not null, $"{r.Object.Path} draws a mesh of its own ({r.mesh})");
            Assert.Same(Mesh.Primitive(r.mesh!.Shape!.Value), r.mesh);
        }
        foreach (var named in materials.GroupBy(m => m.name))
            Assert.True(named.Count() == 1, $"{named.Count()} materials are called {named.Key}");
    }
}
