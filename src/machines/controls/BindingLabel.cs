using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// The caption of an on-screen machine button with the key that does the same ("BOOM UP" over "R"), kept up to
/// date when the player rebinds the action.
/// </summary>
public class BindingLabel : Component
{
    public Text? label;
    public string caption = "";
    public string action = "";
    /// <summary>Shows the key that pushes the action down instead of up.</summary>
    public bool negative;

    private int _shownVersion = -1;

    protected override void OnFirstFrame() => label ??= GetComponent<Text>();

    protected override void OnFrame()
    {
        var bindings = Bindings;
        if (label is null || bindings.Version == _shownVersion) return;
        _shownVersion = bindings.Version;
        var key = KeyName(bindings, action, negative);
        label.text = key.Length == 0 ? caption : caption.Length == 0 ? key : caption + "\n" + key;
    }

    /// <summary>The first key bound to push <paramref name="action"/> that way, as a player reads it; empty when none.</summary>
    public static string KeyName(InputBindings bindings, string action, bool negative)
    {
        if (!bindings.ActionNames.Contains(action)) return "";
        var b = bindings.GetBinding(action);
        var keys = negative ? b.negativeKeys : b.keys;
        return keys.Count == 0 ? "" : Readable(keys[0]);
    }

    public static string Readable(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftShift => "Shift",
        Key.RightShift => "R Shift",
        Key.LeftAlt => "Alt",
        Key.Escape => "Esc",
        _ => key.ToString(),
    };
}
