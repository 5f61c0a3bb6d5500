using System.Diagnostics;
using System.Globalization;
using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;

namespace Vantix.Verification;

/// <summary>
/// Plays an uploaded replay on this build's game code, headless and silent, and compares how it
/// ends with what its score post claimed. One replay plays at a time in a process
/// (<see cref="GameCodeGate"/> is held for the whole play), so a job's time bound measures its own
/// play rather than its share of cores taken by others.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Held by whatever runs the game's code in this process (a verification, a test's recording).</summary>
    public static object GameCodeGate { get; } = new();

    /// <summary>The build whose replays this process can play.</summary>
    public static string Build => ReplayBuild.Current;

    // Bounds are looked at every so many frames: often enough to stop within a fraction of a second.
    private const int CheckEvery = 240;

    public static VerificationVerdict Verify(byte[] replay, PostedRun posted, VerificationLimits limits)
    {
        var clock = Stopwatch.StartNew();
        var file = ReplayFile.ReadAnyBuild(replay, limits.MaxFrameBytes, out var problem);
        if (file is null) return Verdict(VerificationStatus.Unverifiable, "the replay cannot be read: " + problem, clock);
        if (file.Build != ReplayBuild.Current)
            return Verdict(VerificationStatus.Unverifiable, $"recorded by build {file.Build}; this verifier plays build {ReplayBuild.Current}", clock);
        if (file.FrameCount > limits.MaxFrames)
            return Verdict(VerificationStatus.Unverifiable, $"the replay has {file.FrameCount} frames, more than the {limits.MaxFrames} allowed", clock);
        if (!file.EndedWithScene) return Verdict(VerificationStatus.Rejected, "the recording stops before its run ended", clock);
        if (file.ModeVantix != posted.ModeVantix)
            return Verdict(VerificationStatus.Rejected, "the run was played in the other mode than its board's", clock);
        if (file.ShipIndex != posted.ShipIndex)
            return Verdict(VerificationStatus.Rejected, Differs("ship", file.ShipIndex, posted.ShipIndex), clock);
        if (file.AbilityIndex != posted.Ability)
            return Verdict(VerificationStatus.Rejected, Differs("ability", file.AbilityIndex, posted.Ability), clock);

        ReplayOutcome played;
        Dictionary<int, int> kills;
        bool matches;
        int frames;
        double seconds;
        long peak;
        lock (GameCodeGate)
        {
            var heapAtStart = GC.GetTotalMemory(forceFullCollection: false);
            var allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            peak = 0;
            var playback = new ReplayPlayback(file, GameScenes.Replay);
            while (playback.Step())
            {
                if (playback.Frame % CheckEvery != 0) continue;
                peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false) - heapAtStart);
                // What the job allocated, not what the heap holds: it only grows, so the bound stops the same replay at the same frame.
                var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
                if (clock.Elapsed > limits.MaxTime)
                    return Verdict(VerificationStatus.Unverifiable, $"stopped after {limits.MaxTime.TotalSeconds:0} s at frame {playback.Frame} of {file.FrameCount}", clock, playback.Frame, playback.Seconds, peak);
                if (allocated > limits.MaxAllocatedBytes)
                    return Verdict(VerificationStatus.Unverifiable, $"stopped at frame {playback.Frame}: it allocated more than {limits.MaxAllocatedBytes >> 20} MiB", clock, playback.Frame, playback.Seconds, peak);
            }
            peak = Math.Max(peak, GC.GetTotalMemory(forceFullCollection: false) - heapAtStart);
            played = playback.Outcome!.Value;
            matches = playback.Matches;
            frames = playback.Frame;
            seconds = playback.Seconds;
            // The replay's own run, not whichever engine this thread stepped last.
            kills = new Dictionary<int, int>(RunState.Of(playback.Engine).kills_log);
        }

        string? difference = null;
        if (!matches) difference = "its inputs do not play to the end it recorded (the inputs or the recorded outcome were changed)";
        else if (played.Score != posted.Score) difference = Differs("score", played.Score, posted.Score);
        else if (played.Waves != posted.Waves) difference = Differs("waves", played.Waves, posted.Waves);
        else if (GameMath.RoundToInt(played.TimePlayed) != posted.TimeSeconds)
            difference = Differs("time", GameMath.RoundToInt(played.TimePlayed), posted.TimeSeconds);
        else if (played.Kills != posted.Kills) difference = Differs("kills", played.Kills, posted.Kills);
        else if (!SameKills(kills, posted.KillsLog)) difference = "the kill log differs from the posted one";
        return difference is null
            ? Verdict(VerificationStatus.Verified, "played to the posted figures", clock, frames, seconds, peak)
            : Verdict(VerificationStatus.Rejected, difference, clock, frames, seconds, peak);
    }

    private static string Differs(string what, int played, int posted) =>
        string.Create(CultureInfo.InvariantCulture, $"the replay's {what} is {played}, the post's {posted}");

    /// <summary>The same enemies killed as often, whatever the order the text lists them in.</summary>
    private static bool SameKills(Dictionary<int, int> played, string posted)
    {
        var claimed = new Dictionary<int, int>();
        foreach (var entry in posted.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = entry.Split(':');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var count)
                || !claimed.TryAdd(id, count))
                return false;
        }
        var nonZero = played.Where(pair => pair.Value != 0).ToDictionary();
        return claimed.Where(pair => pair.Value != 0).Count() == nonZero.Count
            && claimed.All(pair => pair.Value == 0 || (nonZero.TryGetValue(pair.Key, out var n) && n == pair.Value));
    }

    private static VerificationVerdict Verdict(VerificationStatus status, string reason, Stopwatch clock, int frames = 0, double seconds = 0, long peak = 0) =>
        new(status, reason, frames, seconds, clock.Elapsed.TotalSeconds, peak);
}
