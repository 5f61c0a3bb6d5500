namespace Vantix.Platform;

/// <summary>
/// An FNV-1a digest of a world: every live object's name, activity, place and turn, then the game
/// clock and the random state. Two worlds that stepped alike give the same value; one shot a frame
/// late, or one number off in its last bit, and they do not. Stored replays keep such values, so the
/// order and the bits mixed in here must not change.
/// </summary>
public struct WorldDigest
{
    private ulong _value;

    public WorldDigest() => _value = 1469598103934665603UL;

    public readonly ulong Value => _value;

    public void Mix(ulong v)
    {
        _value ^= v;
        _value *= 1099511628211UL;
    }

    public void MixFloat(float f) => Mix(BitConverter.SingleToUInt32Bits(f));

    /// <summary>The live objects of the engine, but those <paramref name="leaveOut"/> names, then its clock and random state.</summary>
    public static WorldDigest Of(Engine engine, Func<GameObject, bool>? leaveOut = null)
    {
        var d = new WorldDigest();
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive || (leaveOut != null && leaveOut(go)))
            {
                continue;
            }
            foreach (var ch in go.Name)
            {
                d.Mix(ch);
            }
            d.Mix(go.ActiveSelf ? 1UL : 0UL);
            var p = go.Transform.Position;
            d.MixFloat(p.X);
            d.MixFloat(p.Y);
            d.MixFloat(p.Z);
            d.MixFloat(go.Transform.Rotation);
        }
        d.Mix(BitConverter.DoubleToUInt64Bits(engine.Time.Time));
        d.Mix(engine.Random.StateHash);
        return d;
    }
}
