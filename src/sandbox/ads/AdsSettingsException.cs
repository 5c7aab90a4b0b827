namespace BuildSite.Sandbox.Ads;

/// <summary>A bad sandbox ads settings file: which file, where in it, and what is wrong.</summary>
public sealed class AdsSettingsException : Exception
{
    public AdsSettingsException(string file, string place, string problem)
        : base(place.Length == 0 ? $"{file}: {problem}" : $"{file}: {place}: {problem}")
    {
        File = file;
        Place = place;
        Problem = problem;
    }

    public string File { get; }
    public string Place { get; }
    public string Problem { get; }
}
