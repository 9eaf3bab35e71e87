namespace vorlane.engine;

/// <summary>
/// Milliseconds spent producing each frame (input, steps, update, draw, swap; never a frame limiter's wait),
/// kept for a run so the report can give the median, the 99th percentile and the worst frame.
/// </summary>
public sealed class FrameTimeStats
{
    // PERF: one float per frame in a buffer that doubles rarely; recording a frame never allocates in steady play.
    float[] samples = new float[1 << 14];
    int count;
    double max;

    public int Count => count;
    /// <summary>The frames recorded so far, in order (valid until the next <see cref="Add"/> or <see cref="Clear"/>).</summary>
    public ReadOnlySpan<float> Samples => samples.AsSpan(0, count);
    public double Max => max;
    public double Median => Percentile(50);

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) return;
        if (count == samples.Length) Array.Resize(ref samples, samples.Length * 2);
        samples[count++] = (float)milliseconds;
        float sample = (float)milliseconds;
        if (sample > max) max = sample;
    }

    public void Clear()
    {
        count = 0;
        max = 0;
    }

    /// <summary>Nearest-rank percentile (0..100) of the frames so far; 0 when none were recorded.</summary>
    public double Percentile(double percent)
    {
        if (count == 0) return 0;
        var sorted = new float[count];
        Array.Copy(samples, sorted, count);
        Array.Sort(sorted);
        return sorted[RankIndex(percent, count)];
    }

    public FrameTimeSummary Summary()
    {
        if (count == 0) return new FrameTimeSummary(0, 0, 0, 0);
        var sorted = new float[count];
        Array.Copy(samples, sorted, count);
        Array.Sort(sorted);
        return new FrameTimeSummary(count, sorted[RankIndex(50, count)], sorted[RankIndex(99, count)], max);
    }

    static int RankIndex(double percent, int n)
    {
        int rank = (int)Math.Ceiling(Math.Clamp(percent, 0, 100) / 100.0 * n);
        return Math.Clamp(rank - 1, 0, n - 1);
    }
}
