using System.Diagnostics;
using Vantix.Platform;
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

        var first = WarmUpCode("stress scene", () => StressScene.Start().Host);
        FirstRun(report, "simulation", first);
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
        var first = WarmUpCode("boss 3 worst case", () => Boss03Scene.Start().Host);
        FirstRun(report, "boss 3 worst case", first);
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

    /// <summary>
    /// Runs a throwaway copy of a scene until the runtime has stopped compiling, so the measured run,
    /// a fresh copy started after it, meets its code as a player's machine has it after the first
    /// seconds of play. Run back to back, frames take well under a millisecond: the measured run's
    /// own warm-up frames pass in a tenth of a second, before tiered compilation has even begun its
    /// optimised recompiles (it waits for a pause of 100 ms in new compiles). Left to the measured
    /// frames, that work lands on them: methods still unoptimised, and a per-frame loop compiled on
    /// the game thread when on-stack replacement picks it up (8–12 ms frames here). A fresh copy
    /// keeps the measured frames the same stretch of the scene from run to run.
    /// </summary>
    /// <summary>
    /// The throwaway copy's frames as they came, the first of the process among them: what a
    /// player's first seconds of the scene cost, code compiled as it is reached included.
    /// </summary>
    private static void FirstRun(Report report, string what, double[] times)
    {
        var measured = times.Take(MeasuredFrames).ToArray();
        var slowest = measured.Select((t, i) => (t, i)).OrderByDescending(x => x.t).Take(4).Select(x => $"#{x.i} {Report.Number(x.t)}");
        report.AtMost($"{what}, first run of the process, p99", Percentiles.Of(measured, 99), "ms", "frame budget 1/60 s", FrameBudgetMs, 0.25);
        report.AtMost($"{what}, first run of the process, longest frame", measured.Max(), "ms", "frame budget 1/60 s", FrameBudgetMs, 1.0);
        Report.Info($"{what}, first {measured.Length} frames of the process's first copy (its set-up before frame 0 not counted): first frame {Report.Number(measured[0])} ms, " +
                    $"p50 {Report.Number(Percentiles.Of(measured, 50))} ms; slowest (ms): {string.Join(", ", slowest)}");
    }

    private static double[] WarmUpCode(string what, Func<HeadlessHost> start)
    {
        var times = new List<double>();
        var quiet = TimeSpan.FromMilliseconds(500);
        var limit = TimeSpan.FromSeconds(30);
        using var host = start();
        var clock = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var lastChange = TimeSpan.Zero;
        var frames = 0;
        while (frames < WarmupFrames || clock.Elapsed - lastChange < quiet)
        {
            var frameStart = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Percentiles.Milliseconds(frameStart, Stopwatch.GetTimestamp()));
            frames++;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                lastChange = clock.Elapsed;
            }
            if (clock.Elapsed > limit)
            {
                break;
            }
        }
        Report.Info($"{what}: code warmed in a throwaway copy, {frames} frames in {Report.Number(clock.Elapsed.TotalSeconds)} s" +
                    (clock.Elapsed - lastChange >= quiet
                        ? $", until no method had been compiled for {quiet.TotalMilliseconds:0} ms"
                        : $", and methods were still being compiled when it gave up after {limit.TotalSeconds:0} s"));
        return times.ToArray();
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
