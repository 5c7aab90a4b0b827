namespace BuildSite.App.Simulation;

/// <summary>A figure over many sessions: its mean, the 10th, 50th and 90th percentiles, and the 95 % confidence interval of the mean.</summary>
public readonly record struct Spread(int Count, double Mean, double P10, double P50, double P90, double Low, double High)
{
    /// <summary>The spread of the finite values among <paramref name="values"/> (a session without the figure gives NaN and is left out).</summary>
    public static Spread Of(IEnumerable<double> values)
    {
        var sorted = values.Where(double.IsFinite).ToArray();
        Array.Sort(sorted);
        var n = sorted.Length;
        if (n == 0) return new Spread(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        var mean = 0.0;
        foreach (var v in sorted) mean += v;
        mean /= n;
        var half = n < 2 ? double.NaN : StudentT95(n - 1) * StandardDeviation(sorted, mean) / Math.Sqrt(n);
        return new Spread(n, mean, Percentile(sorted, 10), Percentile(sorted, 50), Percentile(sorted, 90), mean - half, mean + half);
    }

    /// <summary>True when the confidence interval leaves out zero.</summary>
    public bool ClearOfZero => Low > 0 || High < 0;

    private static double StandardDeviation(double[] values, double mean)
    {
        var sum = 0.0;
        foreach (var v in values) sum += (v - mean) * (v - mean);
        return Math.Sqrt(sum / (values.Length - 1));
    }

    /// <summary>The value of sorted <paramref name="values"/> below which <paramref name="p"/> % lie, read between neighbours.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        var rank = p / 100.0 * (sorted.Length - 1);
        var lo = (int)Math.Floor(rank);
        var hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    // The two-sided 95 % quantile of Student's t, by degrees of freedom; past the table the normal's.
    private static readonly double[] T95 =
    [
        12.706, 4.303, 3.182, 2.776, 2.571, 2.447, 2.365, 2.306, 2.262, 2.228, 2.201, 2.179, 2.160, 2.145, 2.131,
        2.120, 2.110, 2.101, 2.093, 2.086, 2.080, 2.074, 2.069, 2.064, 2.060, 2.056, 2.052, 2.048, 2.045, 2.042,
    ];

    private static double StudentT95(int degrees) =>
        degrees <= T95.Length ? T95[degrees - 1] : degrees <= 60 ? 2.000 : degrees <= 120 ? 1.980 : 1.960;
}
