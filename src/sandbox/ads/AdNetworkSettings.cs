using System.Text.RegularExpressions;

namespace BuildSite.Sandbox.Ads;

/// <summary>One sandbox network: its start-up, the unit ids it knows, its ad sources and its formats.</summary>
public sealed class AdNetworkSettings
{
    /// <summary>Name shown on its ads ("AdMob", "MAX").</summary>
    public string DisplayName { get; set; } = "";
    /// <summary>Real seconds from initialisation to its completion.</summary>
    public double InitDelay { get; set; } = 0.5;
    /// <summary>The start-up never completes, however long the game waits (a network that hangs).</summary>
    public bool InitNever { get; set; }
    /// <summary>Currency of the revenue it reports.</summary>
    public string Currency { get; set; } = "USD";
    /// <summary>Unit ids it serves, besides those matching <see cref="UnitIdPattern"/>.</summary>
    public HashSet<string> UnitIds { get; } = new(StringComparer.Ordinal);
    /// <summary>Every well-formed id of this shape counts as known; none means only the listed ids do.</summary>
    public Regex? UnitIdPattern { get; set; }
    /// <summary>Mediation adapters reported at initialisation: name → ready.</summary>
    public List<KeyValuePair<string, bool>> Adapters { get; } = new();
    /// <summary>Ad sources (networks behind the mediation) that fill its loads; one is drawn per fill.</summary>
    public List<string> AdSources { get; } = new();
    public Dictionary<SandboxAdFormat, AdFormatSettings> Formats { get; } = new();

    public AdFormatSettings Format(SandboxAdFormat format)
    {
        if (!Formats.TryGetValue(format, out var f)) Formats[format] = f = AdFormatSettings.DefaultFor(format);
        return f;
    }

    /// <summary>Whether this network would serve the id; an empty id never.</summary>
    public bool KnowsUnit(string? unitId)
    {
        if (string.IsNullOrWhiteSpace(unitId)) return false;
        if (UnitIds.Contains(unitId)) return true;
        if (UnitIdPattern is not null) return UnitIdPattern.IsMatch(unitId);
        return UnitIds.Count == 0;
    }
}
