using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;

namespace Vantix.Replays;

/// <summary>
/// A digest of a run's world: every live object of the scene (not the ones kept across scenes,
/// which a replay's engine makes its own way, nor the debug readout), by name, activity, place and turn, the game clock,
/// the random state and the run counters. Two worlds that stepped alike give the same digest; one
/// shot a frame late, one number off in the last bit, and they do not.
/// </summary>
public static class ReplayDigest
{
    public static ulong Of(Engine engine)
    {
        var d = WorldDigest.Of(engine, go => KeptAcrossScenes(go) || DebugReadout(go));
        var run = RunState.Of(engine);
        d.Mix((ulong)(uint)run.score);
        d.Mix((ulong)(uint)run.wavesCount);
        d.Mix((ulong)(uint)run.killCount);
        d.Mix((ulong)(uint)run.shotsFired);
        d.Mix((ulong)(uint)run.hitsOnTarget);
        d.Mix((ulong)(uint)run.hitsReceived);
        d.MixFloat(run.timePlayed);
        return d.Value;
    }

    /// <summary>The run's figures and the digest, as they stand now.</summary>
    public static ReplayOutcome Outcome(Engine engine)
    {
        var run = RunState.Of(engine);
        return new(run.score, run.wavesCount - 1, run.killCount, run.timePlayed, Of(engine));
    }

    /// <summary>
    /// The debug readout stays or goes by the watching player's own debug mode, which a replay does
    /// not carry; it shows, and changes nothing of the run.
    /// </summary>
    private static bool DebugReadout(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<DebugController>() != null)
            {
                return true;
            }
        }
        return false;
    }

    private static bool KeptAcrossScenes(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.SurvivesSceneLoads)
            {
                return true;
            }
        }
        return false;
    }
}
