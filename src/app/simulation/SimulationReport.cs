using System.Globalization;
using System.Net;
using System.Text;
using ScottPlot;

namespace BuildSite.App.Simulation;

/// <summary>
/// <c>--report DIR</c>: a page a producer opens in the browser (<c>index.html</c>), with per figure the
/// distribution over the sessions under config A (and B), and the timeline of the sample session: every ad shown
/// and every request dropped, with the rule that dropped it. The charts are PNG files beside the page, drawn by
/// ScottPlot.
/// </summary>
public static class SimulationReport
{
    public const string PageName = "index.html";
    private const int Bins = 20;

    public static string Write(string folder, List<SessionFigures> a, List<SessionFigures> b, IReadOnlyList<SessionMeasure> measures)
    {
        Directory.CreateDirectory(folder);
        var page = new StringBuilder();
        page.Append("<!DOCTYPE html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Ad-policy simulation</title>\n")
            .Append("<style>body{font-family:sans-serif;margin:2em;max-width:70em}table{border-collapse:collapse}td,th{border:1px solid #ccc;padding:.2em .5em;text-align:right}")
            .Append("td:first-child,th:first-child{text-align:left}img{max-width:100%}</style></head><body>\n")
            .Append("<h1>Ad-policy simulation</h1>\n")
            .Append(CultureInfo.InvariantCulture, $"<p>{a.Count} sessions under config A{(b.Count > 0 ? $", {b.Count} under config B (the same seeds)" : "")}.</p>\n");
        page.Append("<h2>Figures</h2>\n<table><tr><th>figure</th><th>unit</th><th>A mean</th><th>A p10</th><th>A p50</th><th>A p90</th>");
        if (b.Count > 0) page.Append("<th>B mean</th><th>B p10</th><th>B p50</th><th>B p90</th>");
        page.Append("</tr>\n");
        foreach (var m in measures)
        {
            var sa = Spread.Of(a.Select(m.Read));
            page.Append(CultureInfo.InvariantCulture, $"<tr><td>{Html(m.Name)}</td><td>{Html(m.Unit)}</td><td>{N(sa.Mean)}</td><td>{N(sa.P10)}</td><td>{N(sa.P50)}</td><td>{N(sa.P90)}</td>");
            if (b.Count > 0)
            {
                var sb = Spread.Of(b.Select(m.Read));
                page.Append(CultureInfo.InvariantCulture, $"<td>{N(sb.Mean)}</td><td>{N(sb.P10)}</td><td>{N(sb.P50)}</td><td>{N(sb.P90)}</td>");
            }
            page.Append("</tr>\n");
        }
        page.Append("</table>\n<h2>Distributions</h2>\n");
        foreach (var m in measures)
        {
            var image = m.Name + ".png";
            if (!Distribution(Path.Combine(folder, image), m, a, b)) continue;
            page.Append(CultureInfo.InvariantCulture, $"<h3>{Html(m.Name)}</h3><img src=\"{Html(image)}\" alt=\"distribution of {Html(m.Name)}\">\n");
        }
        foreach (var (name, sessions) in new[] { ("A", a), ("B", b) })
        {
            if (sessions.FirstOrDefault(s => s.Timeline is not null) is not { Timeline: { } events } sample) continue;
            var image = $"timeline-{name}.png";
            Timeline(Path.Combine(folder, image), sample, events);
            page.Append(CultureInfo.InvariantCulture, $"<h2>Sample session under config {name} (seed {sample.Seed})</h2>\n<img src=\"{image}\" alt=\"timeline\">\n")
                .Append("<table><tr><th>at (s)</th><th>what</th><th>format</th><th>placement</th><th>rule or detail</th></tr>\n");
            foreach (var e in events)
                page.Append(CultureInfo.InvariantCulture, $"<tr><td>{N(e.At)}</td><td>{Html(e.Kind)}</td><td>{Html(e.Format)}</td><td>{Html(e.Placement ?? "")}</td><td>{Html(e.Detail ?? "")}</td></tr>\n");
            page.Append("</table>\n");
        }
        page.Append("</body></html>\n");
        var path = Path.GetFullPath(Path.Combine(folder, PageName));
        BuildSite.Platform.AtomicFile.WriteAllText(path, page.ToString());
        return path;
    }

    private static bool Distribution(string path, SessionMeasure m, List<SessionFigures> a, List<SessionFigures> b)
    {
        var va = a.Select(m.Read).Where(double.IsFinite).ToArray();
        var vb = b.Select(m.Read).Where(double.IsFinite).ToArray();
        if (va.Length + vb.Length == 0) return false;
        var all = va.Concat(vb).ToArray();
        var (lo, hi) = (all.Min(), all.Max());
        if (hi <= lo) hi = lo + 1;
        var plot = new Plot();
        var width = (hi - lo) / Bins;
        foreach (var (label, values, color, offset) in new[] { ("A", va, Colors.Blue, 0.0), ("B", vb, Colors.OrangeRed, 0.5) })
        {
            if (values.Length == 0) continue;
            var counts = new double[Bins];
            foreach (var v in values) counts[Math.Min(Bins - 1, (int)((v - lo) / width))]++;
            var bars = new List<Bar>();
            for (var i = 0; i < Bins; i++)
                bars.Add(new Bar
                {
                    Position = lo + (i + 0.25 + offset / 2) * width, Value = counts[i] / values.Length, Size = width * 0.45,
                    FillColor = color.WithAlpha(0.7), LineWidth = 0,
                });
            var plotted = plot.Add.Bars(bars);
            plotted.LegendText = $"config {label} ({values.Length} sessions)";
        }
        plot.Title(m.Name);
        plot.XLabel(m.Unit);
        plot.YLabel("share of sessions");
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend();
        Save(plot, path, 800, 360);
        return true;
    }

    private static void Timeline(string path, SessionFigures session, List<SessionEvent> events)
    {
        var plot = new Plot();
        var rows = events.Select(e => e.Kind + " " + e.Format).Distinct().Order(StringComparer.Ordinal).ToList();
        var palette = new[] { Colors.Green, Colors.Red, Colors.Purple, Colors.Blue, Colors.Orange, Colors.Brown, Colors.Teal, Colors.Magenta };
        for (var r = 0; r < rows.Count; r++)
        {
            var at = events.Where(e => e.Kind + " " + e.Format == rows[r]).Select(e => e.At).ToArray();
            var points = plot.Add.ScatterPoints(at, at.Select(_ => (double)r).ToArray());
            points.MarkerShape = rows[r].StartsWith("dropped", StringComparison.Ordinal) ? MarkerShape.Eks : MarkerShape.FilledCircle;
            points.MarkerSize = 9;
            points.Color = palette[r % palette.Length];
        }
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            Enumerable.Range(0, rows.Count).Select(i => (double)i).ToArray(), rows.ToArray());
        plot.Axes.SetLimitsY(-0.7, rows.Count - 0.3);
        plot.Axes.SetLimitsX(0, Math.Max(1, session.SessionSeconds));
        plot.Title($"seed {session.Seed}: {session.Interstitials} interstitials, {session.LevelsPlayed} levels");
        plot.XLabel("real seconds into the session");
        Save(plot, path, 1000, 80 + 40 * Math.Max(rows.Count, 2));
    }

    // Written whole or not at all, as every file of the game.
    private static void Save(Plot plot, string path, int width, int height) =>
        BuildSite.Platform.AtomicFile.WriteAllBytes(path, plot.GetImageBytes(width, height, ImageFormat.Png));

    private static string N(double v) => double.IsFinite(v) ? v.ToString("0.###", CultureInfo.InvariantCulture) : "";
    private static string Html(string text) => WebUtility.HtmlEncode(text);
}
