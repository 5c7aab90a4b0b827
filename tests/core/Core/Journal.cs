namespace BuildSite.Core.Tests.Core;

/// <summary>What the probe components saw, in order.</summary>
public static class Journal
{
    private static readonly AsyncLocal<List<string>?> Current = new();

    public static List<string> Start() => Current.Value = new List<string>();

    public static void Add(string entry) => Current.Value?.Add(entry);
}
