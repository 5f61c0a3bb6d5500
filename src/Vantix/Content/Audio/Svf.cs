namespace Vantix.Content.Audio;

/// <summary>
/// A state-variable filter (Chamberlin form, run twice per sample for stability at high cut-offs)
/// giving low-, band- and high-pass outputs at once. The cut-off may change every sample for sweeps.
/// </summary>
internal struct Svf
{
    private float _low, _band;

    public float Low { get; private set; }
    public float Band { get; private set; }
    public float High { get; private set; }

    /// <param name="q">Damping, 0.1 (ringing) to 2 (soft); about 0.7 is neutral.</param>
    public void Process(float x, float hz, float q)
    {
        // 2·sin(x) by its cubic series: x stays below 0.32 here, where the error is under 0.05 %
        float w = MathF.PI * MathF.Min(hz, Dsp.SampleRate * 0.2f) / (2f * Dsp.SampleRate);
        float f = 2f * w * (1f - w * w * (1f / 6f));
        for (int k = 0; k < 2; k++)
        {
            _low += f * _band;
            float high = x - _low - q * _band;
            _band += f * high;
            High = high;
        }
        Low = _low;
        Band = _band;
    }
}
