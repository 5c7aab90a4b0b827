using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Window.Tests.Ui;

/// <summary>A world with the UI system, simulated input and a screen of a chosen size, and helpers to build widgets in code.</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 1920, int height = 1080)
    {
        World = new World();
        World.Input.AddSource(Input);
        Screen = new ScreenInfo(width, height);
        World.SetService(Screen);
        World.AddSystem(Ui);
    }

    public World World { get; }
    public SimulatedInput Input { get; } = new();
    public UiSystem Ui { get; } = new();
    public ScreenInfo Screen { get; }

    public void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Frame(1f / 60f);
    }

    public Canvas Canvas(string name = "Canvas", int sortOrder = 0, bool blocksInput = false)
    {
        var c = World.CreateObject(name).AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        c.blocksInput = blocksInput;
        return c;
    }

    /// <summary>An object under <paramref name="parent"/> placed at <paramref name="position"/> (reference pixels from the parent's top left) with <paramref name="size"/>.</summary>
    public SceneObject Element(Component parent, string name, Vector2 position, Vector2 size)
    {
        var o = World.CreateObject(name, parent.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.Place(Vector2.Zero, position, size);
        return o;
    }

    public Button Button(Component parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var o = Element(parent, name, new Vector2(x, y), new Vector2(w, h));
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>Presses over the centre of <paramref name="target"/>'s rectangle for one frame, released the next.</summary>
    public void Click(UiBehaviour target)
    {
        var c = target.ScreenRect.Center;
        Input.Click(c.X, c.Y);
        Frame(2);
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Frame(2);
    }
}
