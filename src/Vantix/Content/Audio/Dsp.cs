namespace Vantix.Content.Audio;

/// <summary>
/// The small toolkit both synthesisers share: a sine table, soft clipping and the finishing pass
/// that makes every effect start and end at silence. Everything here is pure arithmetic, so a
/// sound comes out bit-identical on every run.
/// </summary>
internal static class Dsp
{
    public const int SampleRate = 44100;
    public const float Tau = MathF.PI * 2f;

    private const int TableBits = 12;
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++)
            t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (any real number), by table with linear interpolation.</summary>
    public static float Sin(float phaseCycles)
    {
        float x = (phaseCycles - MathF.Floor(phaseCycles)) * TableSize;
        int i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        float frac = x - i;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * frac;
    }

    /// <summary>Sine of a phase already in [0, 1): the oscillators' fast path.</summary>
    public static float Sin01(float phase)
    {
        float x = phase * TableSize;
        int i = (int)x;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * (x - i);
    }

    /// <summary>Triangle of a phase in cycles, peak 1.</summary>
    public static float Tri(float phaseCycles)
    {
        float f = phaseCycles - MathF.Floor(phaseCycles);
        return 4f * MathF.Abs(f - 0.5f) - 1f;
    }

    /// <summary>Naive saw of a phase in cycles; only used under a low-pass, where aliasing stays inaudible.</summary>
    public static float Saw(float phaseCycles)
    {
        float f = phaseCycles - MathF.Floor(phaseCycles);
        return 2f * f - 1f;
    }

    /// <summary>Keeps an accumulated phase in [0, 1) so float precision never drifts over a long note.</summary>
    public static float Wrap(float phase) => phase >= 1f ? phase - MathF.Floor(phase) : phase;

    /// <summary>Smooth on/off gate: rises over <paramref name="attack"/> s from <paramref name="start"/>, falls over <paramref name="release"/> s after <paramref name="end"/>.</summary>
    public static float Gate(float t, float start, float end, float attack, float release)
    {
        if (t < start || t > end + release) return 0f;
        float a = attack <= 0 ? 1f : MathF.Min(1f, (t - start) / attack);
        float r = t <= end ? 1f : 1f - (t - end) / release;
        float g = MathF.Min(a, r);
        return g * g * (3f - 2f * g);
    }

    /// <summary>Soft saturation that keeps small signals linear and bends peaks smoothly toward ±1.</summary>
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    public static float MidiToHz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static float[] Samples(double seconds) => new float[(int)Math.Round(seconds * SampleRate)];

    /// <summary>
    /// The last step of every effect: removes any DC drift, scales the peak to <paramref name="peak"/>
    /// and fades the first and last few milliseconds so a sound can never click on or off.
    /// </summary>
    public static float[] Finish(float[] s, float peak, double fadeInMs = 2, double fadeOutMs = 6)
    {
        // one-pole DC blocker at about 20 Hz
        float prevIn = 0, prevOut = 0;
        const float r = 0.9972f;
        for (int i = 0; i < s.Length; i++)
        {
            float y = s[i] - prevIn + r * prevOut;
            prevIn = s[i];
            prevOut = y;
            s[i] = y;
        }
        Fade(s, fadeInMs, fadeOutMs);
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 1e-9f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }

    public static void Fade(float[] s, double inMs, double outMs)
    {
        int nIn = Math.Min(s.Length / 2, (int)(inMs * SampleRate / 1000));
        int nOut = Math.Min(s.Length / 2, (int)(outMs * SampleRate / 1000));
        for (int i = 0; i < nIn; i++)
            s[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nIn);
        for (int i = 0; i < nOut; i++)
            s[s.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / nOut);
        if (s.Length > 0)
        {
            s[0] = 0;
            s[^1] = 0;
        }
    }

    /// <summary>Coefficient of a one-pole low-pass with the given cut-off.</summary>
    public static float OnePole(float hz) => 1f - MathF.Exp(-Tau * MathF.Min(hz, SampleRate * 0.45f) / SampleRate);
}
