namespace BuildSite.App.Simulation;

/// <summary>A figure of one session: its name in the output, its unit, and how it is read off the session (NaN when the session has none).</summary>
public sealed record SessionMeasure(string Name, string Unit, Func<SessionFigures, double> Read);

/// <summary>The figures the simulator reports for every session, in the order it prints them.</summary>
public static class SessionMeasures
{
    public static IReadOnlyList<SessionMeasure> For(IReadOnlyCollection<SessionFigures> sessions)
    {
        var list = new List<SessionMeasure>
        {
            new("ads.interstitials_per_session", "ads", s => s.Interstitials),
            new("ads.rewarded_per_session", "ads", s => s.Rewarded),
            new("ads.rewarded_earned_per_session", "ads", s => s.RewardedEarned),
            new("ads.rewarded_skipped_per_session", "offers", s => s.RewardedSkipped),
            new("ads.app_open_per_session", "ads", s => s.AppOpen),
            new("ads.banner_seconds_per_session", "s", s => s.BannerSeconds),
            new("ads.revenue_per_session", "micro-units", s => s.RevenueMicros),
            new("ads.interstitial_gap_median", "s", s => Median(s.InterstitialGaps)),
            new("ads.levels_per_session", "levels", s => s.LevelsPlayed),
            new("ads.session_seconds", "s", s => s.SessionSeconds),
            new("ads.interstitial_requests_per_session", "requests", s => s.InterstitialRequests),
        };
        foreach (var rule in sessions.SelectMany(s => s.DroppedBy.Keys).Distinct().Order(StringComparer.Ordinal))
            list.Add(new($"ads.interstitial_dropped_share.{Slug(rule)}", "share",
                s => s.InterstitialRequests == 0 ? double.NaN : (double)s.DroppedBy.GetValueOrDefault(rule) / s.InterstitialRequests));
        list.Add(new("player.ended_by_ads", "share", s => s.EndedByAds));
        list.Add(new("player.comes_back", "share", s => s.ComesBack));
        return list;
    }

    public static string Slug(string rule)
    {
        var chars = rule.ToLowerInvariant().Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray();
        return string.Join('_', new string(chars).Split('_', StringSplitOptions.RemoveEmptyEntries));
    }

    private static double Median(List<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        return Spread.Percentile(sorted, 50);
    }
}
