using System.Globalization;

namespace BuildSite.App.Bot;

/// <summary>
/// What the automatic player did, one line per level as it ends and a summary: "bot.level N: completed in S s"
/// or why it was not, and "bot.summary: ...", on the console as they are, for scripts to read. A run started at a
/// later level (<c>--level N</c>) plays and reports the levels from there to the last only.
/// </summary>
public sealed class BotReport
{
    private readonly TextWriter _out;
    private readonly int _levels;
    private readonly int _first;
    private readonly List<string> _failures = new();

    /// <param name="output">where the lines go</param>
    /// <param name="levels">the levels of the game</param>
    /// <param name="firstLevel">the index of the first level the run plays (the levels before it are not its to play)</param>
    public BotReport(TextWriter output, int levels, int firstLevel = 0)
    {
        _out = output;
        _levels = levels;
        _first = Math.Clamp(firstLevel, 0, levels);
    }

    /// <summary>The index of the first level a pass plays.</summary>
    public int FirstLevel => _first;

    /// <summary>The levels a pass plays: from <see cref="FirstLevel"/> to the last.</summary>
    public int Planned => _levels - _first;

    /// <summary>Levels completed, over every pass.</summary>
    public int LevelsCompleted { get; private set; }

    /// <summary>Levels given up on, over every pass.</summary>
    public int LevelsFailed { get; private set; }

    /// <summary>Whole games played through (every level completed).</summary>
    public int PassesCompleted { get; private set; }

    /// <summary>Levels completed in the pass under way.</summary>
    public int CompletedThisPass { get; private set; }

    public int Pass { get; private set; } = 1;

    public IReadOnlyList<string> Failures => _failures;

    public bool Summarised { get; private set; }

    public void Completed(int level, double seconds, int tries, IReadOnlyList<string> earlier)
    {
        LevelsCompleted++;
        CompletedThisPass++;
        var line = $"bot.level {level + 1}: completed in {Seconds(seconds)} s";
        if (tries > 1) line += $" (try {tries}; before: {string.Join("; ", earlier)})";
        Say(line);
    }

    public void Failed(int level, string why)
    {
        LevelsFailed++;
        _failures.Add($"level {level + 1}: {why}");
        Say($"bot.level {level + 1}: failed: {why}");
    }

    /// <summary>The levels after a failed one that this pass never reached.</summary>
    public void NotReached(int fromLevel, string why)
    {
        for (var l = Math.Max(fromLevel, _first); l < _levels; l++) Say($"bot.level {l + 1}: not played: {why}");
    }

    /// <summary>The pass under way ends; true when every level of it was completed.</summary>
    public bool EndPass(double realSeconds)
    {
        var whole = CompletedThisPass == Planned;
        if (whole) PassesCompleted++;
        Say($"bot.pass {Pass}: {CompletedThisPass} of {Planned} levels completed in {Seconds(realSeconds)} s");
        Pass++;
        CompletedThisPass = 0;
        return whole;
    }

    public void Summary(bool loop, double gameSeconds, double realSeconds)
    {
        if (Summarised) return;
        Summarised = true;
        var what = loop
            ? $"{PassesCompleted} whole games, {LevelsCompleted} levels completed, {LevelsFailed} failed"
            : $"{LevelsCompleted} of {Planned} levels completed";
        var line = $"bot.summary: {what} in {Seconds(gameSeconds)} s of game time ({Seconds(realSeconds)} s of real time)";
        if (_failures.Count > 0) line += "; " + string.Join("; ", _failures);
        Say(line);
    }

    public void Say(string line)
    {
        _out.WriteLine(line);
        _out.Flush();
    }

    private static string Seconds(double s) => s.ToString("0.0", CultureInfo.InvariantCulture);
}
