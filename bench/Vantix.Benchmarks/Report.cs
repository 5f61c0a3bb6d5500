using System.Globalization;

namespace Vantix.Benchmarks;

/// <summary>
/// Prints one line per figure: the figure, the anchor measured in the same run, the ratio and the
/// verdict, so a reader sees at a glance how the number relates to the machine it ran on.
/// </summary>
internal sealed class Report
{
    private int _met;
    private int _missed;
    private int _skipped;

    public bool AnyMissed => _missed > 0;

    /// <summary>A figure that must stay at or under <paramref name="maxRatio"/> times its anchor.</summary>
    public void AtMost(string figure, double value, string unit, string anchorName, double anchor, double maxRatio) =>
        Ratio(figure, value, unit, anchorName, anchor, maxRatio, atMost: true);

    /// <summary>A figure that must reach at least <paramref name="minRatio"/> times its anchor.</summary>
    public void AtLeast(string figure, double value, string unit, string anchorName, double anchor, double minRatio) =>
        Ratio(figure, value, unit, anchorName, anchor, minRatio, atMost: false);

    /// <summary>A figure with a fixed limit and no anchor to compare against (allocations, collections).</summary>
    public void Absolute(string figure, double value, string unit, double limit, string note)
    {
        var pass = value <= limit;
        Count(pass);
        var suffix = unit.Length == 0 ? "" : " " + unit;
        Console.WriteLine($"{figure}: {Number(value)}{suffix} | anchor: none, fixed limit | target <= {Number(limit)}{suffix}{note} {(pass ? "PASS" : "FAIL")}");
    }

    public void Skipped(string figure, string why)
    {
        _skipped++;
        Console.WriteLine($"{figure}: skipped: {why}");
    }

    public static void Info(string text) => Console.WriteLine("  " + text);

    public void Summary() =>
        Console.WriteLine($"summary: {_met} figures met their target, {_missed} missed, {_skipped} skipped");

    private void Ratio(string figure, double value, string unit, string anchorName, double anchor, double limit, bool atMost)
    {
        var ratio = anchor > 0 ? value / anchor : double.PositiveInfinity;
        var pass = atMost ? ratio <= limit : ratio >= limit;
        Count(pass);
        Console.WriteLine(
            $"{figure}: {Number(value)} {unit} | anchor ({anchorName}): {Number(anchor)} {unit} | " +
            $"ratio {ratio.ToString("0.00", CultureInfo.InvariantCulture)} (target {(atMost ? "<=" : ">=")} {limit.ToString("0.0##", CultureInfo.InvariantCulture)}) {(pass ? "PASS" : "FAIL")}");
    }

    private void Count(bool pass)
    {
        if (pass) _met++;
        else _missed++;
    }

    public static string Number(double v) =>
        v == Math.Floor(v) && Math.Abs(v) < 1e15 ? v.ToString("0", CultureInfo.InvariantCulture)
        : v >= 1000 ? v.ToString("0", CultureInfo.InvariantCulture)
        : v >= 100 ? v.ToString("0.0", CultureInfo.InvariantCulture)
        : v.ToString("0.00", CultureInfo.InvariantCulture);
}
