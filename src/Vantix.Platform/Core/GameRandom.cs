namespace Vantix.Platform;

/// <summary>
/// The one seedable source of uniform random numbers (xoshiro128**): integers from [a, b) and
/// floats from [a, b], the bounds the game's rules are written against. Same seed, same sequence,
/// on every machine.
/// </summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;

    public GameRandom(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        // SplitMix64 spreads any seed, including 0, over the whole state.
        ulong x = seed;
        ulong Next()
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var a = Next();
        var b = Next();
        _s0 = (uint)a;
        _s1 = (uint)(a >> 32);
        _s2 = (uint)b;
        _s3 = (uint)(b >> 32);
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform integer from [min, max); returns min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        var span = (ulong)((long)max - min);
        // Multiply-shift keeps the draw unbiased enough for game use and branch-free.
        var r = ((ulong)NextUInt() * span) >> 32;
        return (int)(min + (long)r);
    }

    /// <summary>A uniform float from [min, max], both bounds reachable.</summary>
    public float Range(float min, float max)
    {
        var unit = NextUInt() / (float)uint.MaxValue;
        return min + (max - min) * unit;
    }

    /// <summary>A uniform float from [0, 1].</summary>
    public float Value => NextUInt() / (float)uint.MaxValue;

    /// <summary>
    /// The whole generator state: a replay starts its run from the state the recorded run began
    /// with. An all-zero state (which would only ever give zeros) is refused.
    /// </summary>
    public UInt128 State
    {
        get => new(((ulong)_s0 << 32) | _s1, ((ulong)_s2 << 32) | _s3);
        set
        {
            if (value == UInt128.Zero)
            {
                throw new ArgumentException("A random state of all zeros never leaves zero", nameof(value));
            }
            var upper = (ulong)(value >> 64);
            var lower = (ulong)value;
            _s0 = (uint)(upper >> 32);
            _s1 = (uint)upper;
            _s2 = (uint)(lower >> 32);
            _s3 = (uint)lower;
        }
    }

    /// <summary>State digest for world hashes.</summary>
    public ulong StateHash => ((ulong)_s0 << 32 | _s1) ^ ((ulong)_s2 << 32 | _s3);

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
