namespace BuildSite.Platform;

/// <summary>
/// The caption of an on-screen button with the key that does the same ("BOOM UP" over "R", "GAS" over "W"),
/// kept up to date when the player rebinds the action.
/// </summary>
public class BindingLabel : Component
{
    public Text? label;
    public string caption = "";
    public string action = "";
    /// <summary>Shows the key that pushes the action down instead of up.</summary>
    public bool negative;

    private int _shownVersion = -1;

    protected internal override void OnFirstFrame() => label ??= GetComponent<Text>();

    protected internal override void OnFrame()
    {
        var bindings = Bindings;
        if (label is null || bindings.Version == _shownVersion) return;
        _shownVersion = bindings.Version;
        var key = KeyName(bindings, action, negative);
        // The text is made only when it changes: a button shown again, or bindings saved unchanged, make nothing.
        if (!Shows(label.text, caption, key)) label.text = key.Length == 0 ? caption : caption.Length == 0 ? key : caption + "\n" + key;
    }

    private static bool Shows(string? text, string caption, string key)
    {
        if (text is null) return false;
        if (key.Length == 0) return text == caption;
        if (caption.Length == 0) return text == key;
        return text.Length == caption.Length + 1 + key.Length && text.StartsWith(caption, StringComparison.Ordinal)
            && text[caption.Length] == '\n' && text.EndsWith(key, StringComparison.Ordinal);
    }

    /// <summary>The first key bound to push <paramref name="action"/> that way, as a player reads it; empty when none.</summary>
    public static string KeyName(InputBindings bindings, string action, bool negative) =>
        bindings.FirstKey(action, negative) is { } key ? InputBindings.NameOf(key) : "";
}
