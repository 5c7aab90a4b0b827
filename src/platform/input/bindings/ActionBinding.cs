namespace BuildSite.Platform;

/// <summary>
/// What drives one named action: keys and pad buttons that push it to +1 or -1, and pad axes that move it
/// anywhere between. The action's value is the strongest push up minus the strongest push down, within -1..1.
/// </summary>
public sealed class ActionBinding
{
    public List<Key> keys = new();
    public List<Key> negativeKeys = new();
    public List<GamepadButton> buttons = new();
    public List<GamepadButton> negativeButtons = new();
    public List<AxisBinding> axes = new();

    public ActionBinding() { }

    public ActionBinding(IEnumerable<Key>? keys = null, IEnumerable<Key>? negativeKeys = null,
        IEnumerable<GamepadButton>? buttons = null, IEnumerable<GamepadButton>? negativeButtons = null,
        IEnumerable<AxisBinding>? axes = null)
    {
        if (keys is not null) this.keys.AddRange(keys);
        if (negativeKeys is not null) this.negativeKeys.AddRange(negativeKeys);
        if (buttons is not null) this.buttons.AddRange(buttons);
        if (negativeButtons is not null) this.negativeButtons.AddRange(negativeButtons);
        if (axes is not null) this.axes.AddRange(axes);
    }

    public ActionBinding Clone() => new(keys, negativeKeys, buttons, negativeButtons, axes);

    public override string ToString()
    {
        var parts = new List<string>();
        if (keys.Count > 0) parts.Add("+" + string.Join("/", keys));
        if (negativeKeys.Count > 0) parts.Add("-" + string.Join("/", negativeKeys));
        if (buttons.Count > 0) parts.Add("+pad " + string.Join("/", buttons));
        if (negativeButtons.Count > 0) parts.Add("-pad " + string.Join("/", negativeButtons));
        if (axes.Count > 0) parts.Add("axes " + string.Join("/", axes));
        return parts.Count == 0 ? "unbound" : string.Join(", ", parts);
    }
}
