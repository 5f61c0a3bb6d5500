/*
 * Renders the synthesised sound effects and music and checks the raw samples, then checks the
 * bytes WavWriter produces. Effects come from the SoundSynth.All table by name and are rendered
 * afresh in each check. Music goes through the Rendered cache, shared by the track tests, because
 * rendering is slow. AssertSane holds the limits common to both: finite samples within -1 to 1, a
 * minimum loudness and almost no DC offset.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using Vantix.Content.Audio;

namespace Vantix.Tests.Content;

public class AudioTests
{
    private const int Sr = 44100;

    // Music takes a while to render; each track is rendered once for all the checks that only read it.
    private static readonly ConcurrentDictionary<MusicTrack, float[]> Rendered = new();
    /// <summary>
    /// The cached array is handed out itself, not a copy, so a test that wrote to it would spoil
    /// the other tests' input.
    /// </summary>
    private static float[] Music(MusicTrack t) => Rendered.GetOrAdd(t, MusicSynth.Render);

    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (var name in SoundSynth.All.Keys)
            data.Add(name);
        return data;
    }

    public static TheoryData<MusicTrack> Tracks()
    {
        var data = new TheoryData<MusicTrack>();
        foreach (var t in Enum.GetValues<MusicTrack>())
            data.Add(t);
        return data;
    }

    /// <summary>
    /// Root mean square, the loudness measure used here. An empty span gives 0/0, which is NaN, and
    /// the "greater than" checks then fail.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return Math.Sqrt(sum / s.Length);
    }

    private static void AssertSane(float[] s, double minRms)
    {
        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f, $"sample {v} out of range"));
        Assert.True(Rms(s) > minRms, $"too quiet: RMS {Rms(s):F4}");
        double mean = s.Average(v => (double)v);
        Assert.True(Math.Abs(mean) < 0.01, $"DC offset {mean:F4}");
    }

    [Fact]
    public void Every_effect_generator_is_in_the_table()
    {
        // a new effect that is not listed would never be loaded
        var generators = typeof(SoundSynth).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(float[]) && m.GetParameters().Length == 0)
            .Select(m => m.Name);
        // Both sides are sorted because neither reflection nor the table promises an order. A key
        // must equal its method's name exactly.
        Assert.Equal(generators.Order(), SoundSynth.All.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_short_audible_and_bounded(string name)
    {
        var s = SoundSynth.All[name]();
        // At 44,100 samples a second this allows about 1,323 to 70,560 samples.
        Assert.InRange(s.Length, (int)(0.03 * Sr), (int)(1.6 * Sr));
        AssertSane(s, 0.02);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_starts_and_ends_at_silence(string name)
    {
        var s = SoundSynth.All[name]();
        Assert.Equal(0f, s[0]);
        Assert.Equal(0f, s[^1]);
        // the sound fades in and out over a few milliseconds: no step at either end to click on
        Assert.All(s[..(Sr / 4000)], v => Assert.InRange(v, -0.05f, 0.05f));
        // Integer division makes the windows 11 samples at the start (about 0.25 ms) and 22 at the
        // end (about 0.5 ms).
        Assert.All(s[^(Sr / 2000)..], v => Assert.InRange(v, -0.05f, 0.05f));
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_is_deterministic(string name)
    {
        // Two separate renders are compared sample by sample, so random state carried over from
        // one call to the next would show up.
        Assert.Equal(SoundSynth.All[name](), SoundSynth.All[name]());
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_is_a_full_bounded_loop(MusicTrack track)
    {
        var s = Music(track);
        Assert.InRange(s.Length / (double)Sr, 16, 32);
        // Six decimals is finer than one sample (about 0.000023 s), so a loop that is a single
        // sample too long or short fails.
        Assert.Equal(MusicSynth.LoopSeconds(track), s.Length / (double)Sr, 6);
        AssertSane(s, 0.05);
        // no silent stretch anywhere in the loop (a voice or bar that failed to render)
        for (int i = 0; i + Sr <= s.Length; i += Sr)
            Assert.True(Rms(s.AsSpan(i, Sr)) > 0.01, $"silent second at {i / Sr} s");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_loops_without_a_seam(MusicTrack track)
    {
        var s = Music(track);
        float seam = MathF.Abs(s[^1] - s[0]);
        // the jump from the last sample to the first must look like any other step of the waveform
        float typical = 0;
        // Takes the largest step within the first tenth of a second, 4,410 samples, as the
        // yardstick for the seam.
        for (int i = 1; i < Sr / 10; i++)
            typical = MathF.Max(typical, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam < 0.05f, $"seam jump {seam:F4}");
        // With steps up to 0.02 the seam may reach 0.0301. The small constant leaves room when the
        // opening is almost silent and the largest step is near zero.
        Assert.True(seam <= typical * 1.5f + 1e-4f, $"seam jump {seam:F4} against steps up to {typical:F4}");
    }

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Track_is_deterministic(MusicTrack track)
    {
        // Compares the cached render with a fresh one; going through Music twice would compare an
        // array with itself.
        Assert.Equal(Music(track), MusicSynth.Render(track));
    }

    [Fact]
    public void Tracks_differ_from_each_other()
    {
        var lengths = Enum.GetValues<MusicTrack>().Select(t => Music(t).Length).ToList();
        // Loudness of the first four seconds serves as a cheap fingerprint of a track. Four
        // seconds fit, since a track must last at least 16.
        var starts = Enum.GetValues<MusicTrack>().Select(t => Rms(Music(t).AsSpan(0, Sr * 4))).ToList();
        Assert.Equal(lengths.Count, lengths.Distinct().Count());
        Assert.Equal(starts.Count, starts.Distinct().Count());
    }

    [Fact]
    public void Wav_header_and_samples_are_16_bit_pcm()
    {
        // Beyond ordinary values, the input holds samples over full scale (2 and -3) and a NaN, to
        // pin down what the writer does with them.
        float[] samples = [0f, 0.5f, -0.5f, 1f, -1f, 2f, float.NaN, -3f];
        var wav = WavWriter.ToWav(samples, 22050, 2);
        var h = wav.AsSpan();

        Assert.Equal(44 + samples.Length * 2, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size itself: 60 bytes in total
        // gives 52.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(h[4..]));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(h[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(h[20..]));       // PCM
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(h[22..]));       // channels
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(h[24..]));   // sample rate
        Assert.Equal(22050 * 2 * 2, BinaryPrimitives.ReadInt32LittleEndian(h[28..])); // byte rate
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(h[32..]));       // block align
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(h[34..]));      // bits
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(h[40..]));

        // Full scale is 32767, so 0.5 becomes 16383.5 and is rounded to 16384. Values outside the
        // range are clamped and NaN becomes silence.
        short[] expected = [0, 16384, -16384, 32767, -32767, 32767, 0, -32767];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(h[(44 + 2 * i)..]));
    }

    [Fact]
    public void Wav_refuses_a_buffer_that_does_not_split_into_its_channels()
    {
        // Three samples over two channels would leave half a frame at the end.
        Assert.Throws<ArgumentException>(() => WavWriter.ToWav(new float[3], Sr, 2));
    }
}
