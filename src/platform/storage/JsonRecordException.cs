namespace BuildSite.Platform;

/// <summary>
/// A JSON record could not be read or written. The message names the place (line and position, 1-based, and
/// the member path) and what is wrong, so a log line alone is enough to find the fault in the document.
/// </summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string problem, int line = 0, int position = 0, string path = "", bool isEmptyText = false)
        : base(Compose(problem, line, position, path))
    {
        Problem = problem;
        Line = line;
        Position = position;
        Path = path;
        IsEmptyText = isEmptyText;
    }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }

    /// <summary>1-based line of the fault; 0 when the fault has no place (empty text, size limit, writing).</summary>
    public int Line { get; }

    /// <summary>1-based character position in <see cref="Line"/>; 0 when there is no place.</summary>
    public int Position { get; }

    /// <summary>The member path of the fault ("CpsData[2].bundleId"), empty at the top level.</summary>
    public string Path { get; }

    /// <summary>
    /// The text was empty, only white space, or the JSON null. Callers that keep their previous record in
    /// that case test this rather than the message.
    /// </summary>
    public bool IsEmptyText { get; }

    private static string Compose(string problem, int line, int position, string path)
    {
        var place = line > 0 ? $"line {line}, position {position}" : "";
        if (path.Length > 0) place = place.Length > 0 ? $"{place} ({path})" : path;
        return place.Length > 0 ? $"{place}: {problem}" : problem;
    }
}
