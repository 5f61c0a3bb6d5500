using Vantix.Platform;
using static Vantix.Content.Templates.BossTuning;

namespace Vantix.Content.Templates;

/// <summary>
/// The boss cycle: every boss the boss waves bring, shuffled once a run by the wave controller, in
/// the order of the kill sheet's boss entries. Everything the game knows of a boss comes from its
/// row: its kill-log id (checked against every other id), its kill-sheet icon, the art and sounds
/// the content check looks for and the play scene loads, the check of its own tuning rows, and its
/// template. The template is reached through the row's function only once the wave controller is
/// set up, so the content check reads the rows without building a boss, and the template may be
/// declared anywhere (see <see cref="BossTemplates"/> for where the game's own are).
/// </summary>
public static class BossCycle
{
    /// <param name="Name">The boss's name in the content check's lines ("Boss_01").</param>
    /// <param name="Shots">Its shots, each checked as a projectile row.</param>
    /// <param name="Check">The check of its own tuning rows (the hull, its weapons).</param>
    public sealed record BossRow(
        string Name,
        int EnemyID,
        string Icon,
        Func<ObjectTemplate> Template,
        IReadOnlyList<string> Art,
        IReadOnlyList<string> Sounds,
        IReadOnlyList<ProjectileTuning.EnemyShotSpec> Shots,
        Action<ContentFaults> Check);

    public static readonly ContentTable<BossRow> Rows = new(
        new BossRow("Boss_01", EnemyTuning.Boss01ID, ArtCatalog.Boss01Hull, () => BossTemplates.Boss01,
            [ArtCatalog.Boss01Hull, ArtCatalog.Boss01Battery, ArtCatalog.Boss01Core],
            [Laser1Sound, Laser2Sound, Laser3Sound],
            [Boss01Laser1, Boss01Laser2, Boss01Laser3],
            f => BossTuning.Check(f, Boss01Tuning)),
        new BossRow("Boss_02", EnemyTuning.Boss02ID, ArtCatalog.Boss02Hull, () => BossTemplates.Boss02,
            [ArtCatalog.Boss02Hull, ArtCatalog.Boss02Weapon],
            [Boss02ShotSound],
            [Boss02Laser],
            f =>
            {
                BossTuning.Check(f, Boss02Tuning);
                BossTuning.Check(f, Boss02Weapon);
            }),
        new BossRow("Boss_03", EnemyTuning.Boss03ID, ArtCatalog.Boss03Hull, () => BossTemplates.Boss03,
            [.. Boss03PodPictures, ArtCatalog.Boss03Hull, ArtCatalog.Boss03PodGlow],
            [Boss03Laser1Sound, Boss03Laser2Sound, Boss03PodSound, Boss03PodExplosionSound],
            [Boss03Laser1, Boss03Laser2, Boss03PodLaser],
            f =>
            {
                BossTuning.Check(f, Boss03Tuning);
                BossTuning.Check(f, Boss03Pod);
            }));

    /// <summary>Every row's part of the content check: its icon, art, sounds and shots, then its own rows.</summary>
    public static void Check(ContentFaults f)
    {
        foreach (var b in Rows)
        {
            var row = "Boss template " + b.Name;
            foreach (var art in b.Art.Prepend(b.Icon).Distinct())
            {
                f.Art(row, art);
            }
            foreach (var sound in b.Sounds)
            {
                f.Sound(row, sound);
            }
            foreach (var shot in b.Shots)
            {
                ProjectileTuning.Check(f, shot);
            }
            b.Check(f);
        }
    }
}
