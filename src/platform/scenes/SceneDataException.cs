namespace BuildSite.Platform;

/// <summary>A scene or prefab file that can't be used: which file, where in it, and what is wrong.</summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string location, string problem, Exception? inner = null)
        : base($"{file}: {location}: {problem}", inner)
    {
        File = file;
        Location = location;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The place in the file: a line and column, a JSON path, or both.</summary>
    public string Location { get; }

    public string Problem { get; }
}
