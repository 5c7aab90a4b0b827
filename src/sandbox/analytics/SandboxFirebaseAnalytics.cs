using BuildSite.Platform;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// The analytics service: every event goes to its journal. Names the real service would refuse (too long,
/// not letters, digits and underscores, reserved prefixes) are still recorded, with a note saying why, so a
/// test or the inspector shows the event that would have been lost.
/// </summary>
public sealed class SandboxFirebaseAnalytics : IFirebaseAnalytics
{
    public const int MaxNameLength = 40;
    public const int MaxParameters = 25;
    public const int MaxTextValueLength = 100;
    private static readonly string[] ReservedPrefixes = ["firebase_", "google_", "ga_"];

    private readonly EventJournal _journal;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public SandboxFirebaseAnalytics(EventJournal journal) => _journal = journal;

    public EventJournal Journal => _journal;

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, string parameterName, double parameterValue) =>
        LogEvent(name, new AnalyticsParameter(parameterName, parameterValue));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        parameters ??= [];
        var problems = new List<string>();
        if (NameProblem(name) is { } p) problems.Add("event name " + p);
        if (parameters.Length > MaxParameters) problems.Add($"{parameters.Length} parameters (at most {MaxParameters})");
        foreach (var parameter in parameters)
        {
            if (NameProblem(parameter.Name) is { } q) problems.Add($"parameter \"{parameter.Name}\" " + q);
            if (parameter.IsText && parameter.StringValue!.Length > MaxTextValueLength)
                problems.Add($"parameter \"{parameter.Name}\" is longer than {MaxTextValueLength} characters");
        }
        var note = problems.Count == 0 ? "" : "the real service would refuse this: " + string.Join("; ", problems);
        if (note.Length > 0 && _warned.Add(name)) Log.Warning($"Firebase Analytics (sandbox): \"{name}\": {note}");

        var values = new List<KeyValuePair<string, object?>>();
        foreach (var parameter in parameters)
            values.Add(new(parameter.Name, parameter.IsText ? parameter.StringValue : parameter.DoubleValue));
        _journal.Record(name, [new("params", values)], note);
    }

    /// <summary>Why the real service would refuse this name, or null.</summary>
    internal static string? NameProblem(string name)
    {
        if (name.Length == 0) return "is empty";
        if (name.Length > MaxNameLength) return $"is longer than {MaxNameLength} characters";
        if (!char.IsAsciiLetter(name[0])) return "does not start with a letter";
        foreach (var c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') return $"holds '{c}' (only letters, digits and '_')";
        foreach (var prefix in ReservedPrefixes)
            if (name.StartsWith(prefix, StringComparison.Ordinal)) return $"starts with the reserved \"{prefix}\"";
        return null;
    }
}
