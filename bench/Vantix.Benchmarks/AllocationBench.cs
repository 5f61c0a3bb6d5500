namespace Vantix.Benchmarks;

/// <summary>
/// What the stress scene leaves for the garbage collector: bytes allocated per frame on the game's
/// thread over the measured frames, then collections by generation over a long run of game time
/// (run as fast as the machine goes, as a headless soak does).
/// </summary>
internal static class AllocationBench
{
    public const double BytesPerFrameLimit = 0;

    public static void Run(Report report, double minutes)
    {
        using (var scene = StressScene.Start())
        {
            var host = scene.Host;
            host.RunFrames(SimulationBench.WarmupFrames);
            var perFrame = new double[SimulationBench.MeasuredFrames];
            for (var i = 0; i < perFrame.Length; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var mean = Percentiles.Mean(perFrame);
            var framesThatAllocated = perFrame.Count(b => b > 0);
            report.Absolute("allocations per frame", mean, "B", BytesPerFrameLimit,
                $" (mean over {perFrame.Length} stress frames)");
            Report.Info($"frames that allocated: {framesThatAllocated} of {perFrame.Length}, most in one frame {perFrame.Max():0} B, total {perFrame.Sum():0} B");
        }

        var frames = (int)Math.Round(minutes * 60 * 60);
        using (var scene = StressScene.Start(seed: 11))
        {
            var host = scene.Host;
            host.RunFrames(SimulationBench.WarmupFrames);
            // Settle whatever start-up left behind, so the count is the scene's own.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var gen0 = GC.CollectionCount(0);
            var gen1 = GC.CollectionCount(1);
            var gen2 = GC.CollectionCount(2);
            using var sampler = new AllocationSampler();
            sampler.Start();
            var started = System.Diagnostics.Stopwatch.StartNew();
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(frames);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            started.Stop();
            sampler.Stop();
            var d0 = GC.CollectionCount(0) - gen0;
            var d1 = GC.CollectionCount(1) - gen1;
            var d2 = GC.CollectionCount(2) - gen2;
            var label = $"{minutes:0.##} min of game time ({frames} frames)";
            // A gen-2 collection counts as gen-1 and gen-0 too; report each generation on its own.
            report.Absolute($"allocations per frame over {label}", bytes / (double)frames, "B", BytesPerFrameLimit, "");
            report.Absolute($"gen-1 collections over {label}", d1 - d2, "", 0, "");
            report.Absolute($"gen-2 collections over {label}", d2, "", 0, "");
            Report.Info($"gen-0 collections: {d0 - d1}; allocated on the game thread: {bytes} B; " +
                        $"ran in {started.Elapsed.TotalSeconds:0.0} s");
            foreach (var (type, sampled) in sampler.Top(8))
            {
                Report.Info($"sampled allocations: {type}: about {sampled} B");
            }
        }
    }
}
