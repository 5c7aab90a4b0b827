using BuildSite.Platform;

namespace BuildSite.Engine.Ui;

/// <summary>
/// Installs the UI system (layout and input routing, always) with the UI font as its text measurer, the
/// player's control bindings from the config folder, and the UI renderer for a windowed run.
/// </summary>
public static class UiModule
{
    public static void Install(World world, LaunchOptions options)
    {
        var ui = new UiSystem();
        world.AddSystem(ui);
        world.SetService(ui);
        world.SetService(ui.SafeArea);
        // The same font measures text with or without a window, so headless layouts are the window's.
        var font = UiFont.LocateFolder(options) is { } folder ? UiFont.Load(folder) : null;
        if (font is not null)
        {
            ui.TextMeasurer = font;
            world.SetService(font);
        }

        var paths = world.GetService<AppPaths>();
        // A check run reads nothing of the player's.
        var bindings = paths is null || options.Check ? new InputBindings() : InputBindings.Load(paths.Config(InputBindings.FileName));
        world.UseBindings(bindings);

        if (!options.Headless && !options.Check) world.AddSystem(new UiRenderer(ui, font));
    }
}
