namespace BuildSite.Game.Consent;

/// <summary>One clickable link of the terms text: its name in the text's link markup and where it leads.</summary>
public sealed class HyperLinkDetails
{
    public string hyperlinkName = "";
    /// <summary>The address this build opens.</summary>
    public string hyperlinkURLAndroid = "";
    /// <summary>The address of another platform's build; not used here.</summary>
    public string hyperlinkURLIOS = "";
}
