namespace Vantix.Content.Audio;

/// <summary>
/// The game's sound effects, synthesised on demand as mono samples in [-1, 1] at
/// <see cref="SampleRate"/> Hz. Every generator is deterministic (fixed noise seeds), starts and
/// ends at silence, and peaks below full scale so several can overlap before the mixer clips.
/// Peaks differ on purpose: a UI tick should not be as loud as an explosion.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = Dsp.SampleRate;
    private const float Dt = 1f / SampleRate;

    /// <summary>Every effect by name, for loading them all and for checking them all.</summary>
    public static IReadOnlyDictionary<string, Func<float[]>> All { get; } = new Dictionary<string, Func<float[]>>
    {
        [nameof(Laser)] = Laser,
        [nameof(DualLaser)] = DualLaser,
        [nameof(HeavyShot)] = HeavyShot,
        [nameof(EnemyLaser)] = EnemyLaser,
        [nameof(Hit)] = Hit,
        [nameof(Explosion)] = Explosion,
        [nameof(BigExplosion)] = BigExplosion,
        [nameof(Pickup)] = Pickup,
        [nameof(ShieldAlarm)] = ShieldAlarm,
        [nameof(ShieldChargeUp)] = ShieldChargeUp,
        [nameof(WeaponSwitch)] = WeaponSwitch,
        [nameof(Click)] = Click,
        [nameof(CounterTick)] = CounterTick,
        [nameof(Thud)] = Thud,
        [nameof(Nuke)] = Nuke,
        [nameof(PowerUp)] = PowerUp,
        [nameof(Lock)] = Lock,
        [nameof(PodCharge)] = PodCharge,
        [nameof(RockHit)] = RockHit,
        [nameof(RockBreak)] = RockBreak,
        [nameof(WingmanLaser)] = WingmanLaser,
    };

    /// <summary>Weapon 1: a quick bright zap that falls in pitch; fires ten times a second, so it stays short and soft.</summary>
    public static float[] Laser() => Zap(seed: 11, floor: 320f, sweep: 1700f, ratio: 1.5f, peak: 0.55f);

    /// <summary>
    /// The wingman's laser: the same kind of zap, lower, rounder and quieter, so the player hears
    /// a second gun beside their own without mistaking it for their own.
    /// </summary>
    public static float[] WingmanLaser() => Zap(seed: 13, floor: 230f, sweep: 1100f, ratio: 2f, peak: 0.38f);

    private static float[] Zap(uint seed, float floor, float sweep, float ratio, float peak)
    {
        var s = Dsp.Samples(0.16);
        var noise = new Noise(seed);
        float pc = 0, pm = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = floor + sweep * MathF.Exp(-t * 28f);
            pc = Dsp.Wrap(pc + f * Dt);
            pm = Dsp.Wrap(pm + ratio * f * Dt);
            float index = 0.45f * MathF.Exp(-t * 20f);
            float v = Dsp.Sin(pc + index * Dsp.Sin(pm));
            v += 0.08f * noise.Next() * MathF.Exp(-t * 70f);
            s[i] = Dsp.SoftClip(1.3f * v) * MathF.Exp(-t * 22f);
        }
        return Dsp.Finish(s, peak, 2);
    }

    /// <summary>Weapon 2: two slightly detuned zaps a few milliseconds apart, heard as one doubled shot.</summary>
    public static float[] DualLaser()
    {
        var s = Dsp.Samples(0.2);
        float[] start = [0f, 0.016f];
        float[] f0 = [1450f, 1560f];
        float[] pc = [0f, 0f], pm = [0f, 0f];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt, v = 0;
            for (int k = 0; k < 2; k++)
            {
                float tk = t - start[k];
                if (tk < 0) continue;
                float f = 260f + f0[k] * MathF.Exp(-tk * 24f);
                pc[k] = Dsp.Wrap(pc[k] + f * Dt);
                pm[k] = Dsp.Wrap(pm[k] + 2f * f * Dt);
                float index = 0.3f * MathF.Exp(-tk * 18f);
                v += Dsp.Sin(pc[k] + index * Dsp.Sin(pm[k])) * MathF.Exp(-tk * 17f) * Dsp.Gate(tk, 0, 1, 0.002f, 0);
            }
            s[i] = Dsp.SoftClip(1.1f * v);
        }
        return Dsp.Finish(s, 0.55f);
    }

    /// <summary>Weapon 3: a heavy plasma "whump" — a falling rounded square over a sub thump and a burst of air.</summary>
    public static float[] HeavyShot()
    {
        var s = Dsp.Samples(0.5);
        var noise = new Noise(23);
        var lp = new Svf();
        float p = 0, ps = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = 58f + 420f * MathF.Exp(-t * 9f);
            p = Dsp.Wrap(p + f * Dt);
            ps = Dsp.Wrap(ps + 52f * Dt);
            float body = Dsp.SoftClip(2.5f * Dsp.Sin(p)) * MathF.Exp(-t * 6.5f);
            lp.Process(noise.Next(), 300f + 3800f * MathF.Exp(-t * 12f), 0.8f);
            float air = lp.Low * 0.7f * MathF.Exp(-t * 13f);
            float sub = Dsp.Sin(ps) * 0.6f * MathF.Exp(-t * 8f);
            s[i] = Dsp.SoftClip(0.8f * body + air + sub);
        }
        return Dsp.Finish(s, 0.8f, 2, 20);
    }

    /// <summary>Enemy fire: lower and buzzier than the player's, so the two sides can be told apart by ear.</summary>
    public static float[] EnemyLaser()
    {
        var s = Dsp.Samples(0.22);
        var lp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float vib = 1f + 0.03f * Dsp.Sin(30f * t);
            float f = (210f + 720f * MathF.Exp(-t * 17f)) * vib;
            p = Dsp.Wrap(p + f * Dt);
            lp.Process(Dsp.Saw(p), 450f + 2600f * MathF.Exp(-t * 9f), 0.6f);
            s[i] = lp.Low * MathF.Exp(-t * 13f);
        }
        return Dsp.Finish(s, 0.5f, 2, 12);
    }

    /// <summary>A projectile striking a hull: a metallic tick with a short knock under it.</summary>
    public static float[] Hit()
    {
        var s = Dsp.Samples(0.12);
        var noise = new Noise(37);
        var bp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            bp.Process(noise.Next(), 1900f, 0.9f);
            float f = 120f + 200f * MathF.Exp(-t * 40f);
            p = Dsp.Wrap(p + f * Dt);
            s[i] = bp.Band * 0.9f * MathF.Exp(-t * 45f) + Dsp.Sin(p) * 0.6f * MathF.Exp(-t * 32f);
        }
        return Dsp.Finish(s, 0.6f, 2, 10);
    }

    /// <summary>An enemy ship blowing apart: noise behind a closing low-pass, with a falling sub.</summary>
    public static float[] Explosion()
    {
        var s = Dsp.Samples(1.0);
        var noise = new Noise(41);
        var lp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            lp.Process(noise.Next(), 180f + 3600f * MathF.Exp(-t * 5f), 0.9f);
            float env = (1f - MathF.Exp(-t * 300f)) * MathF.Exp(-t * 3.6f);
            float f = 34f + 40f * MathF.Exp(-t * 6f);
            p = Dsp.Wrap(p + f * Dt);
            float sub = Dsp.Sin(p) * 0.7f * MathF.Exp(-t * 5f);
            s[i] = Dsp.SoftClip(1.6f * (lp.Low * env + sub));
        }
        return Dsp.Finish(s, 0.85f, 2, 60);
    }

    /// <summary>A boss's final blast: longer, rolling rumble with a bright crack on top.</summary>
    public static float[] BigExplosion()
    {
        var s = Dsp.Samples(1.5);
        var noise = new Noise(43);
        var low = new Svf();
        var mid = new Svf();
        var wobble = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = noise.Next();
            low.Process(n, 140f + 1500f * MathF.Exp(-t * 2.5f), 0.8f);
            mid.Process(n, 900f, 1.2f);
            wobble.Process(noise.Next(), 9f, 0.7f);
            float roll = 1f + 6f * wobble.Low;
            float f = 28f + 30f * MathF.Exp(-t * 3f);
            p = Dsp.Wrap(p + f * Dt);
            float attack = 1f - MathF.Exp(-t * 250f);
            float v = low.Low * 1.3f * MathF.Exp(-t * 2.1f) * roll
                      + mid.Band * 1.1f * MathF.Exp(-t * 7f)
                      + Dsp.Sin(p) * 0.8f * MathF.Exp(-t * 2.4f);
            s[i] = Dsp.SoftClip(1.7f * v * attack);
        }
        return Dsp.Finish(s, 0.9f, 2, 150);
    }

    /// <summary>A pickup collected: a rising minor arpeggio, bright and short.</summary>
    public static float[] Pickup()
    {
        var s = Dsp.Samples(0.45);
        int[] notes = [81, 84, 88, 93];
        for (int k = 0; k < notes.Length; k++)
            AddBell(s, k * 0.055f, Dsp.MidiToHz(notes[k]), 0.8f - 0.1f * k, 14f, 2f, 0.35f);
        return Dsp.Finish(s, 0.6f);
    }

    /// <summary>Shield down: two falling warning beeps, firm but rounded so they do not grate on repeat.</summary>
    public static float[] ShieldAlarm()
    {
        var s = Dsp.Samples(0.7);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = t < 0.33f ? 880f : 587.33f;
            p = Dsp.Wrap(p + f * (1f + 0.004f * Dsp.Sin(6f * t)) * Dt);
            float g = Dsp.Gate(t, 0.005f, 0.28f, 0.006f, 0.03f) + Dsp.Gate(t, 0.35f, 0.62f, 0.006f, 0.05f);
            s[i] = (0.6f * Dsp.SoftClip(2.5f * Dsp.Sin(p)) + 0.4f * Dsp.Tri(p)) * g;
        }
        return Dsp.Finish(s, 0.55f);
    }

    /// <summary>Shield recharged: a two-and-a-half octave rise with a quickening shimmer.</summary>
    public static float[] ShieldChargeUp()
    {
        var s = Dsp.Samples(0.8);
        float pc = 0, pm = 0, pt = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float u = t / 0.8f;
            float f = 220f * MathF.Pow(2f, 2.5f * u);
            pc = Dsp.Wrap(pc + f * Dt);
            pm = Dsp.Wrap(pm + 2f * f * Dt);
            pt = Dsp.Wrap(pt + (10f + 22f * u) * Dt);
            float trem = 0.75f + 0.25f * Dsp.Sin(pt);
            float env = Dsp.Gate(t, 0, 0.7f, 0.12f, 0.09f) * (0.5f + 0.5f * u);
            s[i] = Dsp.Sin(pc + 0.25f * Dsp.Sin(pm)) * trem * env;
        }
        return Dsp.Finish(s, 0.5f);
    }

    /// <summary>Weapon switch: a mechanical "ka-chik" — a click then two quick rising blips.</summary>
    public static float[] WeaponSwitch()
    {
        var s = Dsp.Samples(0.14);
        var noise = new Noise(53);
        var hp = new Svf();
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            hp.Process(noise.Next(), 3500f, 0.7f);
            s[i] = hp.High * 0.5f * MathF.Exp(-t * 250f);
        }
        AddBell(s, 0.018f, 1000f, 0.5f, 45f, 1f, 0.2f);
        AddBell(s, 0.06f, 1500f, 0.45f, 45f, 1f, 0.2f);
        return Dsp.Finish(s, 0.45f, 2, 8);
    }

    /// <summary>Menu click.</summary>
    public static float[] Click()
    {
        var s = Dsp.Samples(0.05);
        var noise = new Noise(59);
        var hp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            p = Dsp.Wrap(p + 1750f * Dt);
            hp.Process(noise.Next(), 4000f, 0.7f);
            s[i] = Dsp.Sin(p) * MathF.Exp(-t * 90f) + 0.3f * hp.High * MathF.Exp(-t * 400f);
        }
        return Dsp.Finish(s, 0.4f, 2, 5);
    }

    /// <summary>One step of a counting-up score: tiny and high, it repeats dozens of times a second.</summary>
    public static float[] CounterTick()
    {
        var s = Dsp.Samples(0.04);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            p = Dsp.Wrap(p + 2600f * Dt);
            s[i] = (Dsp.Sin(p) + 0.2f * Dsp.Sin(2f * p)) * MathF.Exp(-t * 120f);
        }
        return Dsp.Finish(s, 0.3f, 2, 4);
    }

    /// <summary>A soft, low landing thud (a kill-sheet entry dropping into place).</summary>
    public static float[] Thud()
    {
        var s = Dsp.Samples(0.3);
        var noise = new Noise(61);
        var lp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = 45f + 70f * MathF.Exp(-t * 25f);
            p = Dsp.Wrap(p + f * Dt);
            lp.Process(noise.Next(), 420f, 0.8f);
            s[i] = Dsp.SoftClip(1.4f * (Dsp.Sin(p) * MathF.Exp(-t * 12f) + 0.8f * lp.Low * MathF.Exp(-t * 30f)));
        }
        return Dsp.Finish(s, 0.75f, 2, 30);
    }

    /// <summary>The nuke: a white flash of noise, a long closing roar and a sub drop that shakes the field.</summary>
    public static float[] Nuke()
    {
        var s = Dsp.Samples(1.5);
        var noise = new Noise(67);
        var hp = new Svf();
        var lp = new Svf();
        float p = 0, pr = 0, pm = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = noise.Next();
            hp.Process(n, 5000f, 0.7f);
            lp.Process(n, 80f + 5000f * MathF.Exp(-t * 2.8f), 0.7f);
            float f = 25f + 65f * MathF.Exp(-t * 2f);
            p = Dsp.Wrap(p + f * Dt);
            pr = Dsp.Wrap(pr + 170f * Dt);
            pm = Dsp.Wrap(pm + 240f * Dt);
            float flash = hp.High * 0.7f * MathF.Exp(-t * 18f);
            float roar = lp.Low * 1.4f * (1f - MathF.Exp(-t * 60f)) * MathF.Exp(-t * 1.9f);
            float sub = Dsp.Sin(p) * 0.9f * MathF.Exp(-t * 1.6f);
            float ring = Dsp.Sin(pr + 0.5f * Dsp.Sin(pm)) * 0.25f * MathF.Exp(-t * 3f);
            s[i] = Dsp.SoftClip(1.8f * (flash + roar + sub + ring));
        }
        return Dsp.Finish(s, 0.92f, 2, 150);
    }

    /// <summary>An ability or overpower switching on: a fast rising arpeggio over a sweep.</summary>
    public static float[] PowerUp()
    {
        var s = Dsp.Samples(0.9);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = 300f * MathF.Pow(4f, t / 0.9f);
            p = Dsp.Wrap(p + f * Dt);
            s[i] = 0.18f * Dsp.Tri(p) * Dsp.Gate(t, 0, 0.75f, 0.05f, 0.14f);
        }
        int[] notes = [69, 72, 76, 81, 84, 88];
        for (int k = 0; k < notes.Length; k++)
            AddBell(s, k * 0.075f, Dsp.MidiToHz(notes[k]), 0.55f + 0.05f * k, 6f, 1f, 0.6f);
        return Dsp.Finish(s, 0.65f, 2, 30);
    }

    /// <summary>A refused choice (a locked ship): two low, dull blips.</summary>
    public static float[] Lock()
    {
        var s = Dsp.Samples(0.22);
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            p = Dsp.Wrap(p + 196f * Dt);
            float g = Dsp.Gate(t, 0.002f, 0.07f, 0.004f, 0.015f) + Dsp.Gate(t, 0.11f, 0.18f, 0.004f, 0.025f);
            s[i] = Dsp.SoftClip(2.5f * Dsp.Sin(p)) * g;
        }
        return Dsp.Finish(s, 0.5f);
    }

    /// <summary>
    /// A pod of the third boss opening fire: a whine that climbs over its one-second burst, with a
    /// stutter at the shots' rate of ten a second, so the burst is heard coming before it lands.
    /// </summary>
    public static float[] PodCharge()
    {
        var s = Dsp.Samples(1.15);
        var lp = new Svf();
        float p = 0, pm = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float f = 260f + 900f * t * t;
            p = Dsp.Wrap(p + f * Dt);
            pm = Dsp.Wrap(pm + 2.01f * f * Dt);
            float v = Dsp.Sin(p + 0.6f * Dsp.Sin(pm)) + 0.35f * Dsp.Saw(p * 2f);
            lp.Process(v, 900f + 3000f * t, 0.7f);
            float stutter = 0.65f + 0.35f * Dsp.Sin(10f * t);
            float env = (1f - MathF.Exp(-t * 30f)) * (t < 1.0f ? 1f : MathF.Exp(-(t - 1.0f) * 25f));
            s[i] = Dsp.SoftClip(1.2f * lp.Low) * stutter * env;
        }
        return Dsp.Finish(s, 0.45f, 2, 40);
    }

    /// <summary>A shot chipping a meteoroid: a dry, dull crack of stone over a soft knock, darker than a hit on a hull.</summary>
    public static float[] RockHit()
    {
        var s = Dsp.Samples(0.14);
        var noise = new Noise(53);
        var bp = new Svf();
        float p = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            bp.Process(noise.Next(), 700f + 900f * MathF.Exp(-t * 60f), 1.4f);
            float f = 90f + 110f * MathF.Exp(-t * 50f);
            p = Dsp.Wrap(p + f * Dt);
            s[i] = bp.Band * 1.1f * MathF.Exp(-t * 38f) + Dsp.Sin(p) * 0.5f * MathF.Exp(-t * 30f);
        }
        return Dsp.Finish(s, 0.45f, 1, 12);
    }

    /// <summary>A meteoroid breaking apart: a burst of grit, a spatter of small cracks as the pieces part, and a low rumble.</summary>
    public static float[] RockBreak()
    {
        var s = Dsp.Samples(0.9);
        var noise = new Noise(59);
        var grains = new Noise(61);
        var lp = new Svf();
        var bp = new Svf();
        float p = 0, crack = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = noise.Next();
            lp.Process(n, 220f + 2400f * MathF.Exp(-t * 7f), 0.9f);
            float body = lp.Low * (1f - MathF.Exp(-t * 400f)) * MathF.Exp(-t * 5f);
            // Cracks: rare impulses whose chance thins out as the pieces fly apart.
            if ((grains.Next() + 1f) * 0.5f < 0.0016f * MathF.Exp(-t * 3f))
            {
                crack = 1f;
            }
            bp.Process(n * crack, 1500f, 1.8f);
            crack *= 0.995f;
            float f = 40f + 35f * MathF.Exp(-t * 5f);
            p = Dsp.Wrap(p + f * Dt);
            float rumble = Dsp.Sin(p) * 0.6f * MathF.Exp(-t * 4.5f);
            s[i] = Dsp.SoftClip(1.5f * (body + 0.8f * bp.Band + rumble));
        }
        return Dsp.Finish(s, 0.75f, 1, 80);
    }

    /// <summary>Adds a short FM bell/pluck note starting at <paramref name="start"/> seconds.</summary>
    private static void AddBell(float[] s, float start, float hz, float gain, float decay, float ratio, float index)
    {
        int i0 = (int)(start * SampleRate);
        float pc = 0, pm = 0, env = gain, k = MathF.Exp(-decay * Dt);
        for (int i = i0; i < s.Length; i++)
        {
            float t = (i - i0) * Dt;
            pc = Dsp.Wrap(pc + hz * Dt);
            pm = Dsp.Wrap(pm + ratio * hz * Dt);
            float attack = t < 0.002f ? t / 0.002f : 1f;
            s[i] += Dsp.Sin(pc + index * env * Dsp.Sin(pm)) * env * attack;
            env *= k;
        }
    }
}
