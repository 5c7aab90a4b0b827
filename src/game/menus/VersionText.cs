using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>The version label: the text of its own object.</summary>
public sealed class VersionText : Component
{
    public const string Version = "1.0.1(10000103)";

    public Text? m_text;

    protected override void OnFirstFrame()
    {
        m_text = GetComponent<Text>();
        if (m_text is not null) m_text.text = Version;
    }
}
