namespace BuildSite.Platform;

/// <summary>What a button or slider looks like right now.</summary>
public enum SelectableState
{
    Normal,
    /// <summary>Under the pointer, or focused by the keyboard or pad.</summary>
    Highlighted,
    Pressed,
    Disabled,
}
