namespace BuildSite.App;

/// <summary>The command line can't be used; <see cref="Exception.Message"/> says why (null for --help).</summary>
public sealed class UsageException(string? problem, bool showUsage = true) : Exception(problem ?? "help")
{
    public string? Problem { get; } = problem;

    /// <summary>Whether the usage helps: not when the problem is in a file the option named.</summary>
    public bool ShowUsage { get; } = showUsage;
}
