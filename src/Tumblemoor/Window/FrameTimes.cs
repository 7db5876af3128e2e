namespace Tumblemoor.Window;

/// <summary>Wall-clock frame durations: a rolling second for the overlay and the whole run for the exit summary.</summary>
sealed class FrameTimes
{
    readonly List<double> all = new();

    public void Add(double milliseconds) => all.Add(milliseconds);

    public int Count => all.Count;

    /// <summary>Mean over the frames of roughly the last second.</summary>
    public double RecentMean
    {
        get
        {
            double sum = 0;
            int n = 0;
            for (int i = all.Count - 1; i >= 0 && sum < 1000.0; i--, n++) sum += all[i];
            return n == 0 ? 0 : sum / n;
        }
    }

    /// <summary>"N frames: median X ms, p95 Y ms, mean Z ms (F fps)", skipping the first frames, which
    /// pay for shader compilation and first uploads.</summary>
    public string Summary(int skip = 10, bool withRate = true)
    {
        var sorted = all.Skip(Math.Min(skip, Math.Max(0, all.Count - 1))).Order().ToArray();
        if (sorted.Length == 0) return "no frames";
        double median = sorted[sorted.Length / 2];
        double p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        double mean = sorted.Average();
        var summary = $"{sorted.Length} frames: median {median:0.00} ms, p95 {p95:0.00} ms, mean {mean:0.00} ms";
        return withRate ? $"{summary} ({1000.0 / mean:0} fps)" : summary;
    }
}
