/*
 * Builds a whole WAV image in one array: a 44-byte header at fixed offsets, then each sample as a
 * little-endian 16-bit integer in input order, so interleaved channels stay interleaved.
 */
using System.Buffers.Binary;

namespace Vantix.Content.Audio;

/// <summary>Wraps float samples as a 16-bit PCM WAV file in memory, for backends that load sounds from bytes.</summary>
public static class WavWriter
{
    private const int HeaderSize = 44;

    /// <param name="samples">Samples in [-1, 1]; values outside are clamped. Interleaved when <paramref name="channels"/> is above 1.</param>
    public static byte[] ToWav(ReadOnlySpan<float> samples, int sampleRate = Dsp.SampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        // Each frame needs one sample per channel: 5 samples in 2 channels are refused, while
        // empty input passes and yields a bare header.
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not divide into {channels} channels", nameof(samples));

        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderSize + dataBytes];
        var h = bytes.AsSpan();
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], sampleRate);
        // Bytes per second, then bytes per frame: 4 for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Math.Clamp returns NaN unchanged, so NaN becomes silence first.
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside a short; -1 gives -32767.
            BinaryPrimitives.WriteInt16LittleEndian(h[(HeaderSize + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return bytes;
    }
}
