namespace BuildSite.Bench;

/// <summary>Prints figures as "name: value unit" lines and works out medians and percentiles.</summary>
public static class Figures
{
    public static void Print(string name, double value, string unit) =>
        Console.WriteLine($"{name}: {value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} {unit}");

    public static double Percentile(double[] samples, double p)
    {
        if (samples.Length == 0) return double.NaN;
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static double Median(double[] samples) => Percentile(samples, 50);

    /// <summary>
    /// Runs <paramref name="work"/> once for each of <paramref name="times"/> and puts there how long it took, in
    /// microseconds; allocates nothing itself, so bytes counted around it are the work's.
    /// </summary>
    public static double[] Time(double[] times, Action work)
    {
        for (var i = 0; i < times.Length; i++)
        {
            var start = System.Diagnostics.Stopwatch.GetTimestamp();
            work();
            times[i] = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        return times;
    }
}
