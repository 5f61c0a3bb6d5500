using Vantix.Content.Audio;
using Vantix.Content.Templates;

namespace Vantix.Content.Scenes;

/// <summary>
/// The one check of all content, run when the game boots (the splash scene's layout) and by the
/// content test: every family's tuning rows, the sound catalogue against its generators and the
/// scene rows. It reads only the tuning tables, never the templates built from them, so a broken row
/// is reported with its name before any template exists.
/// </summary>
public static class ContentValidation
{
    /// <summary>Every family's part of the check; a new family adds its line here.</summary>
    private static readonly Action<ContentFaults>[] Families =
    [
        EnemyTuning.Check,
        BossTuning.Check,
        PickupTuning.Check,
        MeteoroidTuning.Check,
        ShipTuning.Check,
        ProjectileTuning.Check,
        EffectTuning.Check,
        AbilityTuning.Check,
        AbilityTable.Check,
        CheckSounds,
        GameScenes.Check,
    ];

    /// <summary>Every fault of the content, each naming its row; empty when everything can work.</summary>
    public static IReadOnlyList<string> Faults() => Collect().All;

    /// <summary>Throws one error listing every fault.</summary>
    public static void Run() => Collect().ThrowIfAny();

    private static ContentFaults Collect()
    {
        var faults = new ContentFaults();
        foreach (var family in Families)
        {
            family(faults);
        }
        return faults;
    }

    private static void CheckSounds(ContentFaults f)
    {
        foreach (var name in SoundCatalog.All)
        {
            f.Check(SoundSynth.All.ContainsKey(name), "Sound " + name, "has no generator");
        }
        foreach (var name in SoundSynth.All.Keys)
        {
            f.Check(SoundCatalog.Contains(name), "Sound " + name, "is generated but not in the catalogue");
        }
    }
}
