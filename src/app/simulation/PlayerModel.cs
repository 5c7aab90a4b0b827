using System.Globalization;
using System.Text.Json;

namespace BuildSite.App.Simulation;

/// <summary>
/// How the simulated player reacts to ads, read from <c>assets/sandbox/player.json</c>: when they end a session
/// or pass a rewarded offer by as interstitials come closer together, and how likely they come back. The numbers
/// are the studio's assumptions; the simulator only applies them.
/// </summary>
public sealed class PlayerModel
{
    public const string FileName = "sandbox/player.json";

    public int LevelsMin { get; init; } = 2;
    public int LevelsMax { get; init; } = 8;
    public ChanceTable EndSessionByInterstitialGap { get; init; } = ChanceTable.Never;
    public ChanceTable SkipRewardedByInterstitialGap { get; init; } = ChanceTable.Never;
    public double CloseRewardedEarly { get; init; } = 0.12;
    public ChanceTable ComeBackByInterstitialsPerMinute { get; init; } = ChanceTable.Never;
    public double ReturnChance { get; init; } = 0.65;
    public int MaxSessions { get; init; } = 30;

    /// <summary>The player's session number: 1 for a new player, then fewer and fewer players the higher it is.</summary>
    public int SessionNumber(Random random)
    {
        var n = 1;
        while (n < MaxSessions && random.NextDouble() < ReturnChance) n++;
        return n;
    }

    public static PlayerModel Load(string assetsFolder) => Read(Path.Combine(assetsFolder, FileName));

    /// <summary>Reads a model file; a wrong one is a <see cref="UsageException"/> naming the file, the place and the reason.</summary>
    public static PlayerModel Read(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{path}: the player model can't be read: {e.Message}", showUsage: false);
        }
        JsonDocument document;
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            throw new UsageException($"{path}: line {e.LineNumber + 1}: {e.Message}", showUsage: false);
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Bad(path, "the top", "an object is wanted");
            var levels = Levels(path, root);
            return new PlayerModel
            {
                LevelsMin = levels.Min,
                LevelsMax = levels.Max,
                EndSessionByInterstitialGap = Table(path, root, "endSessionByInterstitialGap"),
                SkipRewardedByInterstitialGap = Table(path, root, "skipRewardedByInterstitialGap"),
                CloseRewardedEarly = Chance(path, root, "closeRewardedEarly"),
                ComeBackByInterstitialsPerMinute = Table(path, root, "comeBackByInterstitialsPerMinute"),
                ReturnChance = Chance(path, root, "returnChance"),
                MaxSessions = Whole(path, root, "maxSessions", 1, 1000),
            };
        }
    }

    private static UsageException Bad(string path, string where, string why) => new($"{path}: {where}: {why}", showUsage: false);

    private static JsonElement Member(string path, JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value : throw Bad(path, $"\"{name}\"", "missing");

    private static double Chance(string path, JsonElement root, string name)
    {
        var v = Member(path, root, name);
        if (v.ValueKind != JsonValueKind.Number || v.GetDouble() is < 0 or > 1 or double.NaN)
            throw Bad(path, $"\"{name}\"", $"a chance from 0 to 1 is wanted, not {v.GetRawText()}");
        return v.GetDouble();
    }

    private static int Whole(string path, JsonElement root, string name, int min, int max)
    {
        var v = Member(path, root, name);
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n) || n < min || n > max)
            throw Bad(path, $"\"{name}\"", $"a whole number from {min} to {max} is wanted, not {v.GetRawText()}");
        return n;
    }

    private static (int Min, int Max) Levels(string path, JsonElement root)
    {
        var v = Member(path, root, "levelsWanted");
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2 || !v[0].TryGetInt32(out var lo) || !v[1].TryGetInt32(out var hi)
            || lo < 1 || hi < lo || hi > 1000)
            throw Bad(path, "\"levelsWanted\"", $"[fewest, most] whole numbers from 1 up are wanted, not {v.GetRawText()}");
        return (lo, hi);
    }

    private static ChanceTable Table(string path, JsonElement root, string name)
    {
        var v = Member(path, root, name);
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0)
            throw Bad(path, $"\"{name}\"", "a list of [x, chance] points is wanted");
        var points = new List<(double X, double Chance)>();
        var i = 0;
        foreach (var p in v.EnumerateArray())
        {
            var where = $"\"{name}\"[{i++}]";
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 2 || p[0].ValueKind != JsonValueKind.Number || p[1].ValueKind != JsonValueKind.Number)
                throw Bad(path, where, $"a point [x, chance] is wanted, not {p.GetRawText()}");
            var (x, c) = (p[0].GetDouble(), p[1].GetDouble());
            if (c is < 0 or > 1) throw Bad(path, where, $"the chance {c.ToString(CultureInfo.InvariantCulture)} is not from 0 to 1");
            if (points.Count > 0 && x <= points[^1].X) throw Bad(path, where, "the x values must rise from point to point");
            points.Add((x, c));
        }
        return new ChanceTable(points);
    }
}

/// <summary>A chance read off a table of points, on the straight line between them and flat beyond the ends.</summary>
public sealed class ChanceTable(IReadOnlyList<(double X, double Chance)> points)
{
    public static ChanceTable Never { get; } = new([(0, 0)]);

    public IReadOnlyList<(double X, double Chance)> Points { get; } = points;

    public double At(double x)
    {
        if (double.IsNaN(x) || x >= Points[^1].X) return Points[^1].Chance;
        if (x <= Points[0].X) return Points[0].Chance;
        for (var i = 1; i < Points.Count; i++)
        {
            if (x > Points[i].X) continue;
            var (x0, c0) = Points[i - 1];
            var (x1, c1) = Points[i];
            return c0 + (c1 - c0) * (x - x0) / (x1 - x0);
        }
        return Points[^1].Chance;
    }
}
