namespace BuildSite.App;

/// <summary>The command line can't be used; <see cref="Exception.Message"/> says why (null for --help).</summary>
public sealed class UsageException(string? problem) : Exception(problem ?? "help")
{
    public string? Problem { get; } = problem;
}
