using System.Diagnostics;
using Vantix.Run;

namespace Vantix.Benchmarks;

/// <summary>Frame times of the stress scene against the pyramid's step in the same process.</summary>
internal static class SimulationBench
{
    public const int WarmupFrames = 120;
    public const int MeasuredFrames = 600;
    public const double FrameBudgetMs = 1000.0 / 60.0;

    public static void Run(Report report)
    {
        var anchor = PyramidAnchor.MeanStepMilliseconds(WarmupFrames, MeasuredFrames);

        using var scene = StressScene.Start();
        var host = scene.Host;
        host.RunFrames(WarmupFrames);
        var hitsBefore = StressShot.Hits;
        var knocksBefore = StressDebris.Knocks;
        var times = new double[MeasuredFrames];
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Percentiles.Milliseconds(start, Stopwatch.GetTimestamp());
        }
        var p50 = Percentiles.Of(times, 50);
        var p99 = Percentiles.Of(times, 99);

        report.AtMost("simulation p50", p50, "ms", PyramidAnchor.Name, anchor, 0.5);
        report.AtMost("simulation p99", p99, "ms", PyramidAnchor.Name, anchor, 0.30);
        report.AtMost("simulation p99 of frame budget", p99, "ms", "frame budget 1/60 s", FrameBudgetMs, 0.25);
        Describe(scene, StressShot.Hits - hitsBefore, StressDebris.Knocks - knocksBefore, times);
        RunBoss03(report, anchor);
    }

    /// <summary>The third boss's worst case, in the game's own scene, against the same anchors and targets.</summary>
    private static void RunBoss03(Report report, double anchor)
    {
        using var scene = Boss03Scene.Start();
        var host = scene.Host;
        host.RunFrames(WarmupFrames);
        var shots = GameController.shotsFired;
        var times = new double[MeasuredFrames];
        for (var i = 0; i < MeasuredFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Percentiles.Milliseconds(start, Stopwatch.GetTimestamp());
        }
        shots = GameController.shotsFired - shots;
        var p99 = Percentiles.Of(times, 99);
        // The stress scene's targets.
        report.AtMost("boss 3 worst case p50", Percentiles.Of(times, 50), "ms", PyramidAnchor.Name, anchor, 0.5);
        report.AtMost("boss 3 worst case p99", p99, "ms", PyramidAnchor.Name, anchor, 0.30);
        report.AtMost("boss 3 worst case p99 of frame budget", p99, "ms", "frame budget 1/60 s", FrameBudgetMs, 0.25);
        Report.Info($"boss 3 worst case: wave {Boss03Scene.Wave} boss, both pods firing, {Boss03Scene.VolleysPerSecond} volleys a second per battery; now {scene.Census()}");
        Report.Info($"over {times.Length} frames at 1/60 s: {shots} ship shots fired; mean {Report.Number(Percentiles.Mean(times))} ms, p90 {Report.Number(Percentiles.Of(times, 90))} ms, max {Report.Number(times.Max())} ms");
    }

    internal static void Describe(StressScene scene, long hits, long knocks, double[] times)
    {
        var engine = scene.Host.Engine;
        var d = scene.Director;
        Report.Info($"stress scene: {d.ShotCount} shots, {d.Debris.Count} debris, {d.Enemies.Count} enemies, 1 boss, 1 ship; " +
                    $"{engine.Physics.ColliderCount} colliders, {engine.Physics.BodyCount} bodies, {engine.Objects.Count} objects");
        Report.Info($"over {times.Length} frames at 1/60 s: {hits} shot hits, {knocks} debris knocks, {d.Respawned} shots respawned; " +
                    $"mean {Report.Number(Percentiles.Mean(times))} ms, p90 {Report.Number(Percentiles.Of(times, 90))} ms, max {Report.Number(times.Max())} ms");
        var slowest = times.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(6).Select(x => $"#{x.i} {Report.Number(x.t)}");
        Report.Info("slowest measured frames (ms): " + string.Join(", ", slowest));
    }
}
