/*
 * Turns a chord and step-pattern plan into one loop of mono samples. Render walks the bars and
 * their sixteen steps, and Place renders a note on its first use, then mixes the cached copy into
 * one of three buses: plain, ducked under the kick, or sent to the echo. The buses run past the
 * loop's end to hold ringing notes, so Fold has to wrap those tails back before Echo and the final
 * sum read the first LoopLength samples. Master comes last and sets the level. The voice methods
 * add into a zeroed buffer from index 0 and know nothing of their place in the song.
 */
using System.Runtime.CompilerServices;

namespace Vantix.Content.Audio;

/// <summary>
/// Plays a <see cref="TrackPlan"/> into one loop of samples. Notes that ring past the loop's end
/// are folded back onto its start, and the echo and the master high-pass run over the loop twice
/// keeping the second pass, so the last sample leads into the first exactly as the music would.
/// </summary>
internal sealed class MusicArranger(TrackPlan plan)
{
    private const int Sr = Dsp.SampleRate;
    private const float Dt = 1f / Sr;
    /// <summary>
    /// Room for notes still ringing at the loop's end; Place cuts off whatever reaches beyond it,
    /// so a longer voice or decay may need more.
    /// </summary>
    private const int TailSeconds = 3;

    /// <summary>
    /// Samples in one sixteenth note, left fractional so that rounding happens only when a position
    /// is computed. At 126 BPM a step lasts 60 / 126 / 4 = 0.119 s.
    /// </summary>
    private readonly double _stepSamples = 60.0 / plan.Bpm / 4.0 * Sr;
    private float[] _main = [];
    private float[] _ducked = [];
    private float[] _send = [];
    /// <summary>
    /// Rendered notes by voice letter and two values. The key must hold whatever differs between
    /// two notes of the same voice, because a matching key reuses the first rendering. Plan values
    /// can stay out of it, as the plan is fixed for the arranger's lifetime.
    /// </summary>
    private readonly Dictionary<(char Kind, int A, int B), float[]> _notes = new();

    /// <summary>
    /// Needs only the plan, so it can be read without calling Render. Eight bars at 84 BPM are 128
    /// steps of 0.1786 s, about 22.86 s.
    /// </summary>
    public int LoopLength => (int)Math.Round(plan.Bars * 16 * _stepSamples);

    public float[] Render()
    {
        int n = LoopLength;
        int size = n + TailSeconds * Sr;
        _main = new float[size];
        _ducked = new float[size];
        _send = new float[size];
        // The melody depends on the order of draws from this generator: one per beat, then one per
        // candidate tone when a note is played. An added or moved draw changes the notes that
        // follow.
        var leadRng = new Noise(plan.Seed * 7919u + 17u);
        int prevLead = -1;
        float barSeconds = (float)(16 * _stepSamples / Sr);

        for (int bar = 0; bar < plan.Bars; bar++)
        {
            // The chord list repeats when the plan has more bars than chords: 16 bars over 8
            // chords play it twice.
            var (root, minor) = plan.Chords[bar % plan.Chords.Length];
            int[] pad = Voicing(root, minor);
            // Moves the chord root by octaves into MIDI 33 to 44, so the bass keeps its register
            // in any key. Key 52 with root 0 gives 33 + (19 mod 12) = 40.
            int bassRoot = 33 + Mod(plan.Key + root - 33, 12);
            int third = minor ? 3 : 4;

            // Pad notes last the bar plus 0.9 s, which matches the release in Pad, so each chord
            // fades out under the next one.
            if (plan.PadGain > 0)
                foreach (int note in pad)
                    Place(_ducked, Start(bar, 0), ('p', note, 0), barSeconds + 0.9f, b => Pad(b, barSeconds, Dsp.MidiToHz(note), plan.PadGain));

            for (int step = 0; step < 16; step++)
            {
                int at = Start(bar, step);
                char b = plan.Bass[step];
                // A dot is a rest and a dash prolongs the note before it; any other character
                // starts a note.
                if (b != '.' && b != '-')
                {
                    // Counts the dashes that follow, stopping at the bar's end, so a bass note is
                    // not held into the next chord. "0-------5-------" gives two notes of eight
                    // steps.
                    int hold = 1;
                    while (step + hold < 16 && plan.Bass[step + hold] == '-') hold++;
                    int note = bassRoot + b switch { '1' => 12, '3' => third, '5' => 7, '7' => 10, _ => 0 };
                    float secs = (float)(hold * _stepSamples / Sr);
                    // The hold is part of the key because it sets the length of the rendering. The
                    // extra 0.05 s leaves room for the 0.045 s release in Bass.
                    Place(_ducked, at, ('b', note, hold), secs + 0.05f, buf => Bass(buf, secs, Dsp.MidiToHz(note)));
                }

                char a = plan.Arp[step];
                if (a is >= '0' and <= '5')
                {
                    int idx = a - '0';
                    // Digits 0 to 2 climb the sorted chord tones and 3 to 5 repeat them an octave
                    // higher, all an octave above the pad. With a pad of 55, 60, 63, digit 4 gives
                    // 60 + 12 + 12 = 84.
                    int note = pad[idx % 3] + 12 * (idx / 3) + 12;
                    Place(_send, at, ('a', note, 0), plan.ArpDecay * 5f, buf => Pluck(buf, Dsp.MidiToHz(note), plan.ArpGain, plan.ArpDecay, plan.ArpRatio, plan.ArpIndex));
                }

                // Every fourth bar (3, 7, 11 and so on, counting from 0) takes the fill in place
                // of the usual snare line, if the plan has one.
                bool fillBar = plan.SnareFill != null && bar % 4 == 3;
                string snare = fillBar ? plan.SnareFill! : plan.Snare;
                // drum hits come from a few rendered variants each, like a drum machine's samples
                uint variant = (uint)((bar * 16 + step) % 4);
                // Velocity goes into the key, since loud and soft hits are separate renderings and
                // not one scaled copy.
                if (Hit(plan.Kick[step]) is float kv) Place(_main, at, ('k', (int)(kv * 100), 0), 0.42f, buf => Kick(buf, kv));
                if (Hit(snare[step]) is float sv) Place(_main, at, ('s', (int)(sv * 100), (int)variant), 0.24f, buf => Snare(buf, sv, variant));
                if (Hit(plan.Hat[step]) is float hv) Place(_main, at, ('h', (int)(hv * 100), (int)variant), 0.06f, buf => Hat(buf, hv, 0.045f, variant));
                // The offset of 16 gives the open hat other noise seeds than the closed hat.
                if (Hit(plan.OpenHat[step]) is float ov) Place(_main, at, ('o', (int)(ov * 100), (int)variant), 0.3f, buf => Hat(buf, ov, 0.25f, variant + 16));
                if (plan.CrashEvery > 0 && step == 0 && bar % plan.CrashEvery == 0) Place(_main, at, ('c', 0, 0), 1.6f, buf => Crash(buf, 1));

                // the melody picks chord tones one beat apart, preferring small steps
                if (plan.LeadDensity > 0 && step % 4 == 0 && (leadRng.Next() + 1f) / 2f < plan.LeadDensity)
                {
                    // Six candidates compete: three chord tones in two octaves. The lowest cost
                    // wins, and on a tie the first one tried.
                    int best = -1, bestCost = int.MaxValue;
                    foreach (int baseNote in pad)
                    {
                        for (int oct = 12; oct <= 24; oct += 12)
                        {
                            int cand = baseNote + oct;
                            // Cost is the distance in semitones from the previous melody note, or
                            // from two octaves above the key for the first note.
                            int cost = prevLead < 0 ? Math.Abs(cand - (plan.Key + 24)) : Math.Abs(cand - prevLead);
                            // Adds 0 to 5 at random, so the nearest tone is favoured but not
                            // certain.
                            cost += (int)((leadRng.Next() + 1f) * 3f);
                            // A repeat would otherwise cost nothing for distance. With equal
                            // random parts, a tone 3 semitones away (cost 3) now beats it (cost
                            // 4).
                            if (cand == prevLead) cost += 4;
                            if (cost < bestCost) { bestCost = cost; best = cand; }
                        }
                    }
                    prevLead = best;
                    int lead = best;
                    Place(_send, at, ('l', lead, 0), 0.7f * 5f, buf => Pluck(buf, Dsp.MidiToHz(lead), plan.LeadGain, 0.7f, 3.5f, 0.9f));
                }
            }
        }

        // Must come before the echo and the mix, which read only the first n samples and would
        // lose the tails.
        Fold(_main, n);
        Fold(_ducked, n);
        Fold(_send, n);
        var echo = Echo(_send, n);
        float[] duck = DuckCurve(n);
        var mix = new float[n];
        for (int i = 0; i < n; i++)
            mix[i] = _main[i] + _ducked[i] * duck[i] + _send[i] * (1f - plan.DelayMix * 0.5f) + echo[i] * plan.DelayMix;
        return Master(mix);
    }

    /// <summary>Adds a rendered note at <paramref name="at"/>, rendering it the first time its key is seen.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Place(float[] target, int at, (char Kind, int A, int B) key, float seconds, Action<float[]> render)
    {
        if (!_notes.TryGetValue(key, out var note))
        {
            note = new float[(int)(seconds * Sr) + 1];
            render(note);
            _notes[key] = note;
        }
        // A note that would pass the end of the bus is shortened. The start itself must lie inside
        // the bus, or the length turns negative and AsSpan throws.
        int len = Math.Min(note.Length, target.Length - at);
        var dst = target.AsSpan(at, len);
        for (int i = 0; i < dst.Length; i++) dst[i] += note[i];
    }

    /// <summary>
    /// Rounds the position counted from the start of the loop instead of adding up rounded steps,
    /// so the error stays within half a sample however long the loop is.
    /// </summary>
    private int Start(int bar, int step) => (int)Math.Round((bar * 16 + step) * _stepSamples);

    /// <summary>
    /// Null means no hit, which is the result for any character but x and o. DuckCurve reads the
    /// kick pattern through this too, so the dips follow the same velocities.
    /// </summary>
    private static float? Hit(char c) => c switch { 'x' => 1f, 'o' => 0.45f, _ => null };

    /// <summary>
    /// The C# remainder keeps the sign of a negative left side; this brings it into 0 to m - 1, so
    /// Mod(-7, 12) is 5.
    /// </summary>
    private static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>Close voicing of the triad inside G3..F#4 so chord changes move by small steps.</summary>
    private int[] Voicing(int root, bool minor)
    {
        // Each tone is moved by octaves into MIDI 55 to 66 on its own, which can invert the chord.
        // C minor on key 48 gives 60, 63 and 55, sorted to 55, 60, 63.
        int[] iv = [0, minor ? 3 : 4, 7];
        var notes = new int[3];
        for (int k = 0; k < 3; k++)
            notes[k] = 55 + Mod(plan.Key + root + iv[k] - 55, 12);
        // The arpeggio digits index this array and count on rising order.
        Array.Sort(notes);
        return notes;
    }

    /// <summary>
    /// The modulo also handles a tail longer than the loop, which then wraps more than once.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Fold(float[] buf, int n)
    {
        for (int i = n; i < buf.Length; i++)
            buf[i % n] += buf[i];
    }

    /// <summary>
    /// Builds a gain per sample, 1 meaning untouched, that dips at each kick and recovers with a
    /// time constant of 0.11 s. With Duck at 0.35, a full kick takes the gain to about 0.67 after
    /// the 6 ms ramp. Positions wrap at n, so a kick near the end also ducks the loop's start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] DuckCurve(int n)
    {
        var d = new float[n];
        Array.Fill(d, 1f);
        if (plan.Duck <= 0) return d;
        float k = MathF.Exp(-Dt / 0.11f);
        for (int bar = 0; bar < plan.Bars; bar++)
            for (int step = 0; step < 16; step++)
            {
                if (Hit(plan.Kick[step]) is not float v) continue;
                int at = Start(bar, step);
                float e = plan.Duck * v;
                int len = (int)(0.5f * Sr);
                int attack = (int)(0.006f * Sr);
                for (int i = 0; i < len; i++)
                {
                    int j = (at + i) % n;
                    float ramp = i < attack ? (float)i / attack : 1f;
                    // Overlapping dips take the deeper one and do not add up, so fast kicks cannot
                    // push the gain below 1 - Duck.
                    d[j] = MathF.Min(d[j], 1f - e * ramp);
                    e *= k;
                }
            }
        return d;
    }

    /// <summary>A darkening feedback echo, run over the loop twice so its tail wraps into the start.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float[] Echo(float[] send, int n)
    {
        // At least one sample, because the loop below reads line[w] straight away and an empty
        // line would throw.
        int delay = Math.Max(1, (int)Math.Round(plan.DelaySteps * _stepSamples));
        var line = new float[delay];
        var outBuf = new float[n];
        float lp = 0, a = Dsp.OnePole(2800f);
        int w = 0;
        // The delay line, its position and the filter state carry over from the first pass to the
        // second; resetting them between passes would bring the seam back.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                float delayed = line[w];
                lp += a * (delayed - lp);
                // The slot is read before it is overwritten, which makes the line's length the
                // delay. The feedback takes the filtered signal, so each repeat is duller than the
                // last.
                line[w] = send[i] + lp * plan.DelayFeedback;
                w = w + 1 == delay ? 0 : w + 1;
                if (pass == 1) outBuf[i] = lp;
            }
        return outBuf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] Master(float[] mix)
    {
        // high-pass at ~25 Hz against DC, warmed up by a first pass so the loop seam stays continuous
        float prevIn = mix[^1], prevOut = 0;
        // Share of the previous output that is kept. A constant input has no difference from
        // sample to sample, so its output shrinks by this factor until it is gone.
        const float r = 0.9965f;
        var y = new float[mix.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < mix.Length; i++)
            {
                float v = mix[i] - prevIn + r * prevOut;
                prevIn = mix[i];
                prevOut = v;
                if (pass == 1) y[i] = v;
            }
        float peak = 1e-9f;
        foreach (var v in y) peak = MathF.Max(peak, MathF.Abs(v));
        // Scales the peak to 1.3 ahead of the soft clip, so plans of different loudness are driven
        // equally hard.
        float pre = 1.3f / peak;
        float post = 0;
        for (int i = 0; i < y.Length; i++)
        {
            y[i] = Dsp.SoftClip(y[i] * pre);
            post = MathF.Max(post, MathF.Abs(y[i]));
        }
        // The clip changes the level, so the peak is measured again and brought to 0.85.
        float k = 0.85f / post;
        for (int i = 0; i < y.Length; i++) y[i] *= k;
        return y;
    }

    // ---- voices: each adds one note into a buffer from sample index `at` ----
    // Envelopes are kept as running products and linear ramps: these loops carry the whole render time,
    // so they skip the JIT's unoptimised first tier (music is rendered once, at load).

    /// <summary>Gain of a note held for <paramref name="hold"/> samples: linear attack, linear release.</summary>
    private static float Env(int i, int attack, int hold, int release)
    {
        if (i < attack) return (float)i / attack;
        if (i < hold) return 1f;
        // Reaches zero at hold + release and would go negative after it, so callers must end their
        // loop there.
        return 1f - (float)(i - hold) / release;
    }

    /// <summary>
    /// Two ramp waves 0.4% apart pass through a closing low-pass and the drive. The sine an octave
    /// below joins after the drive, so BassDrive does not distort it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Bass(float[] buf, float seconds, float hz)
    {
        var f = new Svf();
        float p1 = 0, p2 = 0, ps = 0, env = 1f, k = MathF.Exp(-Dt * 10f);
        int hold = (int)(seconds * Sr), attack = (int)(0.004f * Sr), release = (int)(0.045f * Sr);
        int len = Math.Min(hold + release, buf.Length);
        float g = plan.BassGain, d1 = hz * Dt, d2 = hz * 1.004f * Dt, ds = hz * 0.5f * Dt;
        float cutoff = plan.BassCutoff * 2.4f;
        for (int i = 0; i < len; i++)
        {
            p1 = Dsp.Wrap(p1 + d1);
            p2 = Dsp.Wrap(p2 + d2);
            ps = Dsp.Wrap(ps + ds);
            // The cutoff moves only once in 16 samples to save time, and raising k to the 16th
            // keeps the decay rate the same. With BassCutoff at 850 it falls from 2040 Hz towards
            // 510 Hz.
            if ((i & 15) == 0)
            {
                cutoff = plan.BassCutoff * (0.6f + 1.8f * env);
                env *= MathF.Pow(k, 16);
            }
            f.Process((p1 + p2) - 1f, cutoff, 0.6f);
            float v = Dsp.SoftClip(plan.BassDrive * f.Low) + 0.5f * Dsp.Sin01(ps);
            buf[i] += v * g * Env(i, attack, hold, release);
        }
    }

    /// <summary>
    /// One sine bends the phase of another. The bend fades twice as fast as the loudness, so a note
    /// starts bright and ends nearly pure.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(float[] buf, float hz, float gain, float decay, float ratio, float index)
    {
        float pc = 0, pm = 0, env = gain, k = MathF.Exp(-Dt / decay), ki = MathF.Exp(-Dt / (decay * 0.5f)), idx = index;
        float dc = hz * Dt, dm = ratio * hz * Dt;
        // five time constants: the note is 43 dB down, below anything the mix lets through
        int len = Math.Min(Math.Min((int)(decay * 5f * Sr), 2 * Sr), buf.Length);
        int attack = (int)(0.002f * Sr);
        for (int i = 0; i < len; i++)
        {
            pc = Dsp.Wrap(pc + dc);
            pm = Dsp.Wrap(pm + dm);
            float a = i < attack ? (float)i / attack : 1f;
            buf[i] += Dsp.Sin(pc + idx * Dsp.Sin01(pm)) * env * a;
            env *= k;
            idx *= ki;
        }
    }

    /// <summary>
    /// Two triangle waves, 0.3% below and above the pitch, beat slowly against each other under a
    /// faint sine about an octave up.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(float[] buf, float seconds, float hz, float gain)
    {
        float p1 = 0, p2 = 0, p3 = 0, d1 = hz * 0.997f * Dt, d2 = hz * 1.003f * Dt, d3 = hz * 2.001f * Dt;
        int hold = (int)(seconds * Sr), attack = (int)(0.35f * Sr), release = (int)(0.9f * Sr);
        int len = Math.Min(hold + release, buf.Length);
        for (int i = 0; i < len; i++)
        {
            p1 = Dsp.Wrap(p1 + d1);
            p2 = Dsp.Wrap(p2 + d2);
            p3 = Dsp.Wrap(p3 + d3);
            float v = 1.6f * (MathF.Abs(p1 - 0.5f) + MathF.Abs(p2 - 0.5f)) - 0.8f + 0.15f * Dsp.Sin01(p3);
            float e = Env(i, attack, hold, release);
            // Bends the straight ramps into an S-curve with no corner at either end: a ramp value
            // of 0.25 becomes 0.156, while 0 and 1 stay put.
            buf[i] += v * gain * e * e * (3f - 2f * e);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Kick(float[] buf, float vel)
    {
        float p = 0, pe = 1f, ae = 0.9f * vel, kp = MathF.Exp(-Dt * 32f), ka = MathF.Exp(-Dt * 7.5f);
        int len = Math.Min((int)(0.42f * Sr), buf.Length);
        int hold = (int)(0.37f * Sr), release = len - hold;
        for (int i = 0; i < len; i++)
        {
            // The pitch drops from 159 Hz towards 44 Hz as pe decays.
            p = Dsp.Wrap(p + (44f + 115f * pe) * Dt);
            // Forty samples of fade-in avoid a click, and the last 0.05 s fade to zero.
            float a = i < 40 ? i / 40f : i < hold ? 1f : 1f - (float)(i - hold) / release;
            buf[i] += Dsp.SoftClip(1.6f * Dsp.Sin01(p)) * ae * a;
            pe *= kp;
            ae *= ka;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Snare(float[] buf, float vel, uint seed)
    {
        // The seed depends only on the variant, so a variant sounds the same in every render. The
        // large multiplier spreads neighbouring variants far apart.
        var noise = new Noise(0x5A17u + seed * 2654435761u);
        var f = new Svf();
        // The tone fades faster than the noise (rates 28 and 17), leaving a noisy tail.
        float p = 0, en = 0.33f * vel, et = 0.21f * vel, kn = MathF.Exp(-Dt * 17f), kt = MathF.Exp(-Dt * 28f);
        int len = Math.Min((int)(0.24f * Sr), buf.Length);
        int hold = (int)(0.2f * Sr), release = Math.Max(1, len - hold);
        for (int i = 0; i < len; i++)
        {
            p = Dsp.Wrap(p + 188f * Dt);
            f.Process(noise.Next(), 2400f, 0.9f);
            float a = i < 30 ? i / 30f : i < hold ? 1f : 1f - (float)(i - hold) / release;
            buf[i] += ((f.Band + 0.5f * f.High) * en + Dsp.Sin01(p) * et) * a;
            en *= kn;
            et *= kt;
        }
    }

    /// <summary>
    /// Serves both hats, with decay setting length and fade together. The time constant is a
    /// quarter of decay, so the level is near 2% when the closing fade starts.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Hat(float[] buf, float vel, float decay, uint seed)
    {
        var noise = new Noise(0x4A7u + seed * 2246822519u);
        var f = new Svf();
        float e = 0.16f * vel, k = MathF.Exp(-Dt / (decay / 4f));
        int len = Math.Min((int)(decay * Sr * 1.2f), buf.Length);
        int hold = (int)(decay * Sr), release = Math.Max(1, len - hold);
        for (int i = 0; i < len; i++)
        {
            f.Process(noise.Next(), 7500f, 0.7f);
            float a = i < 20 ? i / 20f : i < hold ? 1f : 1f - (float)(i - hold) / release;
            buf[i] += f.High * e * a;
            e *= k;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Crash(float[] buf, uint seed)
    {
        var noise = new Noise(0xC2A5u + seed * 3266489917u);
        var f = new Svf();
        // By 1.4 s this decay has brought the noise to about 3% of its start, and the last 0.2 s
        // fade linearly to silence.
        float e = 0.18f, k = MathF.Exp(-Dt * 2.6f);
        int len = Math.Min((int)(1.6f * Sr), buf.Length);
        int hold = (int)(1.4f * Sr), release = Math.Max(1, len - hold);
        for (int i = 0; i < len; i++)
        {
            f.Process(noise.Next(), 5200f, 0.8f);
            float a = i < 60 ? i / 60f : i < hold ? 1f : 1f - (float)(i - hold) / release;
            buf[i] += f.High * e * a;
            e *= k;
        }
    }
}
