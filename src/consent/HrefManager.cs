using BuildSite.Platform;

namespace BuildSite.Game.Consent;

/// <summary>Opens the address of a tapped link of the rich text on its own object, by the link's name.</summary>
public sealed class HrefManager : Component
{
    public List<HyperLinkDetails> hyperLinkDetails = new();

    private RichText? _text;
    private bool _listening;

    protected override void OnFirstFrame()
    {
        _text = GetComponent<RichText>();
        if (_text is null) Log.Error("HrefManager: there is no rich text on " + Object.Path);
        foreach (var link in hyperLinkDetails)
            if (string.IsNullOrEmpty(link.hyperlinkURLAndroid)) Log.Error("HrefManager:  " + link.hyperlinkName + " link is empty");
        Listen();
    }

    protected override void OnActivated()
    {
        // Shown again after a first start: take the taps again.
        if (_text is not null) Listen();
    }

    protected override void OnDeactivated()
    {
        if (!_listening || _text is null) return;
        _text.onLinkClick.RemoveListener(OnHrefClick);
        _listening = false;
    }

    public void OnHrefClick(string hrefName)
    {
        Log.Info("Click on the " + hrefName);
        foreach (var link in hyperLinkDetails)
        {
            if (!string.Equals(link.hyperlinkName, hrefName, StringComparison.Ordinal)) continue;
            if (!string.IsNullOrEmpty(link.hyperlinkURLAndroid)) World.GetService<IDevice>()?.OpenURL(link.hyperlinkURLAndroid);
            return;
        }
    }

    private void Listen()
    {
        if (_listening || _text is null) return;
        _text.onLinkClick.AddListener(OnHrefClick);
        _listening = true;
    }
}
