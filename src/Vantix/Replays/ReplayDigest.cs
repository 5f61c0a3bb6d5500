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
        var h = 1469598103934665603UL;
        void Mix(ulong v)
        {
            h ^= v;
            h *= 1099511628211UL;
        }
        void MixFloat(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive || KeptAcrossScenes(go) || DebugReadout(go))
            {
                continue;
            }
            foreach (var ch in go.Name)
            {
                Mix(ch);
            }
            Mix(go.ActiveSelf ? 1UL : 0UL);
            var p = go.Transform.Position;
            MixFloat(p.X);
            MixFloat(p.Y);
            MixFloat(p.Z);
            MixFloat(go.Transform.Rotation);
        }
        Mix(BitConverter.DoubleToUInt64Bits(engine.Time.Time));
        Mix(engine.Random.StateHash);
        Mix((ulong)(uint)GameController.score);
        Mix((ulong)(uint)GameController.wavesCount);
        Mix((ulong)(uint)GameController.killCount);
        Mix((ulong)(uint)GameController.shotsFired);
        Mix((ulong)(uint)GameController.hitsOnTarget);
        Mix((ulong)(uint)GameController.hitsReceived);
        MixFloat(GameController.timePlayed);
        return h;
    }

    /// <summary>The run's figures and the digest, as they stand now.</summary>
    public static ReplayOutcome Outcome(Engine engine) => new(
        GameController.score, GameController.wavesCount - 1, GameController.killCount, GameController.timePlayed, Of(engine));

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
