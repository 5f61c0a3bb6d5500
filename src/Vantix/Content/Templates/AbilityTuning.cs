using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The special abilities that are objects of their own: so far the nuke and its blast.
/// <see cref="AbilityTemplates"/> builds them.
/// </summary>
public static class AbilityTuning
{
    // The nuke: picture and drawn width, rise speed, seconds to detonation, sound of the blast.
    public const string NukeArt = ArtCatalog.Bomb;
    public const float NukeWidth = 0.7f;
    public const float NukeMoveSpeed = 3f;
    public const float NukeLifeTime = 3f;
    public const string NukeSound = SoundCatalog.Nuke;
    public const int NukeSortOrder = 30;

    // A white flash that fills the field over a fireball that grows more slowly; each is a child of
    // the blast, named as its row.
    public static readonly FadeSpec BlastFlash = new("Flash", ArtCatalog.Flash, Lifetime: 0.9f, StartScale: 1f, EndScale: 6f, SortOrder: 51, Additive: true);
    public static readonly FadeSpec BlastFireball = new("Fireball", ArtCatalog.Explosion03, Lifetime: 1.2f, StartScale: 0.5f, EndScale: 3.5f, SortOrder: 50, Additive: false);

    /// <summary>Every sound the abilities play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds => [NukeSound];

    public static void Check(ContentFaults f)
    {
        const string row = "Ability template Nuke";
        f.Check(NukeLifeTime > 0f && NukeWidth > 0f, row, "needs a lifetime and a width above 0");
        f.Check(ArtCatalog.Exists(NukeArt), row, $"no art named {NukeArt}");
        f.Sound(row, NukeSound);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastFlash.Name, BlastFlash);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastFireball.Name, BlastFireball);
    }
}
