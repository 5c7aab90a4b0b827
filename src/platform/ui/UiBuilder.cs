using System.Numerics;

namespace BuildSite.Platform;

/// <summary>Small helpers that build overlays from code (the sandbox services' consent form and toasts, the development tools) out of UI components.</summary>
public static class UiBuilder
{
    public static readonly Color Card = new(0.97f, 0.97f, 0.96f);
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f);
    public static readonly Color Accent = new(0.16f, 0.42f, 0.86f);
    public static readonly Color Quiet = new(0.86f, 0.87f, 0.9f);

    /// <summary>The sound set's name of the click the game's buttons make, for overlays built from code.</summary>
    public const string ClickSound = "click";

    /// <summary>A persistent canvas above the game (and above ads, which sit lower) that takes the input while it shows.</summary>
    public static SceneObject Overlay(World world, string name, int sortOrder, bool blocksInput)
    {
        var root = world.CreateObject(name);
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = sortOrder;
        canvas.blocksInput = blocksInput;
        return root;
    }

    public static SceneObject Box(World world, SceneObject parent, string name, Color color, Action<RectTransform> place, float roundness = 0.15f)
    {
        var box = world.CreateObject(name, parent.Transform);
        place(box.AddComponent<RectTransform>());
        var panel = box.AddComponent<Panel>();
        panel.color = color;
        panel.roundness = roundness;
        return box;
    }

    public static Text Label(World world, SceneObject parent, string name, string text, int size, TextAlignment align, Action<RectTransform> place, Color? color = null)
    {
        var o = world.CreateObject(name, parent.Transform);
        place(o.AddComponent<RectTransform>());
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.alignment = align;
        label.color = color ?? Ink;
        return label;
    }

    public static Button Button(World world, SceneObject parent, string name, string text, Vector2 position, Vector2 size, Color color, Color textColor, Action onClick)
    {
        var o = Box(world, parent, name, color, r => r.Place(new Vector2(0.5f, 1f), position, size, new Vector2(0.5f, 1f)), 0.3f);
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        Label(world, o, "Label", text, 30, TextAlignment.MiddleCenter, r => r.Stretch(), textColor);
        return button;
    }
}
