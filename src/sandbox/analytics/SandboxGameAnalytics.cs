using System.Text.RegularExpressions;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// The game-analytics service. It starts only with a game key and a secret key of the real formats (32 and 40
/// hexadecimal digits) from the settings; until then, and before <see cref="Initialize"/>, events are dropped
/// with a warning, as the real service drops them. Malformed event names are recorded with a note.
/// </summary>
public sealed partial class SandboxGameAnalytics : IGameAnalytics
{
    private readonly EventJournal _journal;
    private readonly string _gameKey;
    private readonly string _secretKey;
    private int _droppedWarnings;

    public SandboxGameAnalytics(EventJournal journal, string? gameKey, string? secretKey)
    {
        _journal = journal;
        _gameKey = gameKey ?? "";
        _secretKey = secretKey ?? "";
    }

    public EventJournal Journal => _journal;
    public bool IsInitialized { get; private set; }

    /// <summary>Events dropped because the service had not started.</summary>
    public int Dropped { get; private set; }

    public void Initialize()
    {
        if (IsInitialized)
        {
            Log.Warning("GameAnalytics (sandbox): already initialised");
            return;
        }
        if (!GameKeyPattern().IsMatch(_gameKey) || !SecretKeyPattern().IsMatch(_secretKey))
        {
            // Says which key is wrong without showing either.
            Log.Error($"GameAnalytics (sandbox): can't start: the game key {SecretText.Mask(_gameKey)} must be 32 and the secret key {SecretText.Mask(_secretKey)} 40 hexadecimal digits (settings gameAnalytics.gameKey, gameAnalytics.secretKey)");
            return;
        }
        IsInitialized = true;
        _journal.Record("session_start", []);
        Log.Info("GameAnalytics (sandbox): initialised");
    }

    public void NewDesignEvent(string eventName) => Design(eventName, null);

    public void NewDesignEvent(string eventName, float eventValue) => Design(eventName, eventValue);

    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01) =>
        Progression(progressionStatus, [progression01]);

    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02) =>
        Progression(progressionStatus, [progression01, progression02]);

    public void NewProgressionEvent(ProgressionStatus progressionStatus, string progression01, string progression02, string progression03) =>
        Progression(progressionStatus, [progression01, progression02, progression03]);

    private void Design(string eventName, float? value)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!Accepting("design", eventName)) return;
        var parts = eventName.Split(':');
        var note = parts.Length > 5 ? "more than five parts" :
            parts.FirstOrDefault(p => !PartPattern().IsMatch(p)) is { } bad ? $"the part \"{bad}\" is empty, longer than 64 characters or holds characters other than letters, digits, spaces and -_.()!?" : "";
        if (note.Length > 0) note = "the real service would refuse this: " + note;
        var fields = new List<KeyValuePair<string, object?>> { new("category", "design") };
        if (value is { } v) fields.Add(new("value", v));
        _journal.Record(eventName, fields, note);
    }

    private void Progression(ProgressionStatus status, string[] parts)
    {
        var name = status + ":" + string.Join(":", parts);
        if (!Accepting("progression", name)) return;
        var note = "";
        if (status == ProgressionStatus.Undefined) note = "the status is Undefined";
        else if (parts.Any(p => p is null || !PartPattern().IsMatch(p))) note = "a progression is empty, longer than 64 characters or holds characters other than letters, digits, spaces and -_.()!?";
        if (note.Length > 0) note = "the real service would refuse this: " + note;
        var fields = new List<KeyValuePair<string, object?>> { new("category", "progression"), new("status", status.ToString()) };
        for (var i = 0; i < parts.Length; i++) fields.Add(new($"progression0{i + 1}", parts[i]));
        _journal.Record(name, fields, note);
    }

    private bool Accepting(string kind, string name)
    {
        if (IsInitialized) return true;
        Dropped++;
        if (_droppedWarnings++ < 5) Log.Warning($"GameAnalytics (sandbox): {kind} event \"{name}\" dropped: the service is not initialised");
        return false;
    }

    [GeneratedRegex("^[0-9a-fA-F]{32}$")]
    private static partial Regex GameKeyPattern();

    [GeneratedRegex("^[0-9a-fA-F]{40}$")]
    private static partial Regex SecretKeyPattern();

    [GeneratedRegex(@"^[A-Za-z0-9 \-_.()!?]{1,64}$")]
    private static partial Regex PartPattern();
}
