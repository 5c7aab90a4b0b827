using BuildSite.Platform;

namespace BuildSite.Engine.Render;

/// <summary>
/// Installs the render asset kinds (meshes, materials, textures by name) and the screen metrics, always; and the
/// renderer itself only for a windowed run. Headless the render components are plain data.
/// </summary>
public static class RenderModule
{
    public static void Install(World world, LaunchOptions options)
    {
        var textures = new TextureLibrary();
        var materials = new MaterialLibrary(textures);
        textures.Register(world);
        materials.Register(world);
        world.Assets.Register<Mesh>(Mesh.Primitive);
        world.SetService(textures);
        world.SetService(materials);
        if (world.GetService<ScreenInfo>() is null) world.SetService(new ScreenInfo());

        if (!options.Headless && !options.Check) world.AddSystem(new RenderSystem());
    }
}
