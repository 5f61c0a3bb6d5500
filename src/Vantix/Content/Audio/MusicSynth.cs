namespace Vantix.Content.Audio;

/// <summary>
/// The game's music: four original procedural loops, each rendered in one go as mono samples in
/// [-1, 1] at <see cref="SampleRate"/> Hz (one channel, no interleaving). The returned buffer is
/// exactly one loop: played end to start it repeats without a seam. Rendering is deterministic.
/// </summary>
public static class MusicSynth
{
    public const int SampleRate = Dsp.SampleRate;
    public const int Channels = 1;

    public static float[] Render(MusicTrack track) => new MusicArranger(Plan(track)).Render();

    /// <summary>The loop's length in seconds, without rendering it.</summary>
    public static double LoopSeconds(MusicTrack track) => LoopLength(track) / (double)SampleRate;

    /// <summary>The loop's length in samples, without rendering it.</summary>
    public static int LoopLength(MusicTrack track) => new MusicArranger(Plan(track)).LoopLength;

    /// <summary>
    /// Names the code that renders the loops: the identity of this compiled assembly, which the
    /// compiler derives from its content. Any change to a plan or to the synthesis gives a new one,
    /// so a loop kept from another build is never played in place of this build's.
    /// </summary>
    public static string Revision { get; } = typeof(MusicSynth).Assembly.ManifestModule.ModuleVersionId.ToString("N");

    /// <summary>
    /// The loop as <paramref name="store"/> kept it from an earlier launch of this build, or else
    /// rendered now and handed to the store for the next launch.
    /// </summary>
    public static float[] RenderOrLoad(MusicTrack track, IMusicLoopStore? store)
    {
        if (store == null)
        {
            return Render(track);
        }
        var name = track.ToString().ToLowerInvariant();
        var length = LoopLength(track);
        if (store.Load(name, Revision, length) is { } kept && kept.Length == length)
        {
            return kept;
        }
        var samples = Render(track);
        store.Save(name, Revision, samples);
        return samples;
    }

    private static TrackPlan Plan(MusicTrack track) => track switch
    {
        // calm and spacious: A minor, electric-piano arp over a slow pad, a heartbeat kick
        MusicTrack.Menu => new TrackPlan
        {
            Bpm = 84, Bars = 8, Key = 57, Seed = 3,
            Chords = [(0, true), (8, false), (3, false), (10, false), (0, true), (8, false), (5, true), (7, false)],
            Bass = "0-------5-------", BassGain = 0.45f, BassCutoff = 450f,
            Arp = "0.1.2.3.4.3.2.1.", ArpGain = 0.26f, ArpDecay = 0.32f, ArpRatio = 2f, ArpIndex = 0.7f,
            PadGain = 0.32f,
            Kick = "x.......x.......", Hat = "....o.......o...",
            LeadDensity = 0.3f, LeadGain = 0.2f,
            DelaySteps = 3, DelayFeedback = 0.42f, DelayMix = 0.4f,
        },
        // driving: E minor, pumping octave bass, sixteenth arp, four-on-the-floor
        MusicTrack.Play => new TrackPlan
        {
            Bpm = 126, Bars = 16, Key = 52, Seed = 5,
            Chords = [(0, true), (8, false), (10, false), (7, true), (0, true), (8, false), (5, true), (7, false)],
            Bass = "0.1.0.1.0.1.0.15", BassGain = 0.5f, BassCutoff = 850f, BassDrive = 1.5f,
            Arp = "0240324013502403", ArpGain = 0.2f, ArpDecay = 0.12f, ArpRatio = 1f, ArpIndex = 1.1f,
            PadGain = 0.2f,
            Kick = "x...x...x...x...", Snare = "....x.......x...", Hat = "o.x.o.x.o.x.o.xo",
            SnareFill = "....x.......xoxx", CrashEvery = 8,
            DelaySteps = 3, DelayFeedback = 0.3f, DelayMix = 0.25f, Duck = 0.35f,
        },
        // intense: D minor with a flat-two lurch, driven sixteenth bass, syncopated kick
        MusicTrack.Boss => new TrackPlan
        {
            Bpm = 142, Bars = 16, Key = 50, Seed = 7,
            Chords = [(0, true), (0, true), (8, false), (7, false), (0, true), (1, false), (10, false), (7, false)],
            Bass = "0000100000001050", BassGain = 0.48f, BassCutoff = 1100f, BassDrive = 2.4f,
            Arp = "0123012301230125", ArpGain = 0.16f, ArpDecay = 0.09f, ArpRatio = 3f, ArpIndex = 1.3f,
            PadGain = 0.16f,
            Kick = "x..x..x...x..x..", Snare = "....x.......x...", Hat = "xoxoxoxoxoxoxoxo",
            SnareFill = "....x...x.x.xxxx", CrashEvery = 4,
            DelaySteps = 2, DelayFeedback = 0.25f, DelayMix = 0.2f, Duck = 0.4f,
        },
        // reflective: C minor, slow bells over a warm pad, barely any percussion
        MusicTrack.Finish => new TrackPlan
        {
            Bpm = 70, Bars = 8, Key = 48, Seed = 11,
            Chords = [(0, true), (8, false), (3, false), (10, false), (0, true), (8, false), (5, true), (7, false)],
            Bass = "0-------0---5---", BassGain = 0.42f, BassCutoff = 380f,
            Arp = "0...2...1...3...", ArpGain = 0.18f, ArpDecay = 0.5f, ArpRatio = 3.5f, ArpIndex = 0.6f,
            PadGain = 0.4f,
            Kick = "x...............", Hat = "........o.......",
            LeadDensity = 0.55f, LeadGain = 0.22f,
            DelaySteps = 4, DelayFeedback = 0.45f, DelayMix = 0.4f,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(track), track, null),
    };
}
