/*
 * Turns Stopwatch ticks into milliseconds and reduces samples to a percentile or a mean, with NaN
 * for an empty sample.
 */
using System.Diagnostics;

namespace Vantix.Benchmarks;

internal static class Percentiles
{
    /// <summary>Nearest-rank percentile of a sample (sorts a copy).</summary>
    public static double Of(ReadOnlySpan<double> samples, double percentile)
    {
        if (samples.Length == 0) return double.NaN;
        var sorted = samples.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(percentile / 100.0 * sorted.Length);
        // Ranks count from 1: p99 of 250 samples is rank 248, index 247. Percentile 0 gives rank
        // 0, clamped to index 0.
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Mean(ReadOnlySpan<double> samples)
    {
        var sum = 0.0;
        foreach (var s in samples) sum += s;
        return samples.Length == 0 ? double.NaN : sum / samples.Length;
    }

    public static double Milliseconds(long startTimestamp, long endTimestamp) =>
        (endTimestamp - startTimestamp) * 1000.0 / Stopwatch.Frequency;
}
