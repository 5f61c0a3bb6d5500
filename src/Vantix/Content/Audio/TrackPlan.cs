namespace Vantix.Content.Audio;

/// <summary>
/// The score of one music loop, as data. Patterns are 16 steps (sixteenth notes) per bar:
/// drums use 'x' (full) and 'o' (soft); the bass uses '0' root, '1' root an octave up, '3' the
/// chord's third, '5' its fifth, '7' the minor seventh and '-' to hold the previous note; the arp
/// uses '0'..'5' for the chord's tones over two octaves; '.' is a rest everywhere.
/// </summary>
internal sealed record TrackPlan
{
    public required float Bpm { get; init; }
    public required int Bars { get; init; }
    /// <summary>MIDI note of the key's tonic around the third octave (A3 = 57).</summary>
    public required int Key { get; init; }
    /// <summary>One chord per bar, cycled: semitones above the tonic and whether it is minor.</summary>
    public required (int Root, bool Minor)[] Chords { get; init; }
    public uint Seed { get; init; } = 1;

    public string Bass { get; init; } = "................";
    public float BassGain { get; init; } = 0.5f;
    public float BassCutoff { get; init; } = 800f;
    public float BassDrive { get; init; } = 1f;

    public string Arp { get; init; } = "................";
    public float ArpGain { get; init; } = 0.2f;
    public float ArpDecay { get; init; } = 0.15f;
    public float ArpRatio { get; init; } = 1f;
    public float ArpIndex { get; init; } = 1f;

    public float PadGain { get; init; }

    public string Kick { get; init; } = "................";
    public string Snare { get; init; } = "................";
    public string Hat { get; init; } = "................";
    public string OpenHat { get; init; } = "................";
    /// <summary>Snare pattern for the last bar of every four, if any.</summary>
    public string? SnareFill { get; init; }
    /// <summary>A crash at the start of every this many bars; 0 for none.</summary>
    public int CrashEvery { get; init; }

    /// <summary>Chance per beat of a bell melody note; 0 for no melody.</summary>
    public float LeadDensity { get; init; }
    public float LeadGain { get; init; } = 0.25f;

    public float DelaySteps { get; init; } = 3f;
    public float DelayFeedback { get; init; } = 0.3f;
    public float DelayMix { get; init; } = 0.25f;

    /// <summary>How far the kick pushes the bass and pad down (side-chain pumping), 0 to 1.</summary>
    public float Duck { get; init; }
}
