using System.Numerics;
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using static Vantix.Content.Templates.ProjectileTuning;

namespace Vantix.Tests.Content;

/// <summary>
/// Content the game does not have, added the way "How to add" in ARCHITECTURE.md says: an enemy
/// kind with a shot of its own, a fourth boss and a seventh ability. Each is a row of its table;
/// the pictures are the game's (a test cannot add art to the game), everything else is the trial's
/// own. <see cref="Add"/> puts the rows in before the scenes are built; disposing takes every
/// table back to the game's own rows.
/// </summary>
internal sealed class ContentTrial : IDisposable
{
    private ContentTrial()
    {
    }

    public static ContentTrial Add()
    {
        EnemyTuning.Ordinary.Add(Kind);
        BossCycle.Rows.Add(Boss);
        AbilityTable.Rows.Add(Ability);
        return new ContentTrial();
    }

    public void Dispose() => ContentTables.ResetAll();

    // The enemy kind: an ordinary kind (the seventh, so it can come from wave 7), with a new id and
    // a shot row of its own beside the light and heavy shots.
    public const int KindID = 7;
    public static readonly EnemyShotSpec KindShot = new("TrialShot", ArtCatalog.LaserBoss, 7f, 0.12f);
    public static readonly EnemyTuning.Kind Kind = new("Trial", KindID, ArtCatalog.Enemy06, 60f, 450, 10, 3f, 1, 0.1f, true, KindShot, 6f,
        2.5f, false, false, 5f, 2, 3, ArtCatalog.Explosion02, SoundCatalog.Explosion);

    // The boss: its tuning (a record with the shared hull's values), its id, its row in the cycle.
    public const int BossID = 103;
    public sealed record BossSpec(float Hitpoints, int ScoreDestroyValue, int ScoreHitValue, float ArmourDefence, int ExplosionCount,
        int DebrisMin, int DebrisMax, float FlyInSpeed, float ShotsPerSeconds, float LaserForce) : BossTuning.IBossHull;

    public static readonly BossSpec BossTuningRow = new(300f, 2500, 100, 0.5f, 4, 2, 4, 5f, 2f, 8f);
    public static readonly EnemyShotSpec BossShotRow = new("Boss04Shot", ArtCatalog.LaserBoss, 9f, 0.11f);
    public const string BossShotSound = SoundCatalog.HeavyShot;

    public static readonly BossCycle.BossRow Boss = new("Boss_04", BossID, ArtCatalog.Boss02Hull, () => TrialTemplates.Boss04,
        [ArtCatalog.Boss02Hull], [BossShotSound], [BossShotRow],
        f => f.Check(BossTuningRow.Hitpoints > 0f && BossTuningRow.ShotsPerSeconds > 0f, "Boss template Boss_04", "needs health and a rate of fire"));

    // The ability: its row, whose template is a decoy placed at the ship.
    public static readonly AbilityRow Ability = new("DECOY", ArtCatalog.UiStar, "A decoy that draws nothing, placed where you are.",
        AbilityUse.SpawnAtShip, AbilityMoment.Crowd, () => TrialTemplates.Decoy);
}

/// <summary>The trial's templates, declared in a class of their own so the rows reach them only when the scenes are built.</summary>
internal static class TrialTemplates
{
    public static readonly ObjectTemplate BossShot = ProjectileTemplates.EnemyShot(ContentTrial.BossShotRow);

    public static readonly ObjectTemplate Boss04 = new("Boss_04", go =>
    {
        var k = ContentTrial.BossTuningRow;
        go.Layer = Layers.Index(go.Engine, Layers.Enemy);
        TemplateKit.Picture(go, ArtCatalog.Boss02Hull, BossTuning.HullSortOrder);
        TemplateKit.TriggerCircle(go, 2f);
        var boss = BossTemplates.AddBoss<Boss_04>(go, k, ContentTrial.BossID);
        boss.shot = BossShot;
        boss.audioShot = Assets.Sound(ContentTrial.BossShotSound);
        boss.shotsPerSeconds = k.ShotsPerSeconds;
        boss.laserForce = k.LaserForce;
    });

    public static readonly ObjectTemplate Decoy = new("Decoy", go =>
    {
        TemplateKit.Picture(go, ArtCatalog.Drone, 10);
        go.AddComponent<Decoy>();
    });
}

/// <summary>The trial's boss: one gun aimed at the ship; everything else is every boss's.</summary>
public sealed class Boss_04 : Boss
{
    public ObjectTemplate? shot;
    public AudioClip? audioShot;
    public float shotsPerSeconds;
    public float laserForce;

    protected override string LogName => "Boss 04";

    protected override void Fight()
    {
        var ship = GameController.playerAlive ? FindObjectOfType<Vantix.Ship.PlayerController>() : null;
        if (shot == null || ship == null || !VolleyDue(shotsPerSeconds))
        {
            return;
        }
        var p = Transform.Position;
        var copy = Spawn(shot, p);
        BossShot.Launch(copy, BossShot.AimAt(copy, p, ship.Transform.Position, laserForce), laserForce);
        PlayHere(audioShot);
    }

    protected override void DropPowerups(PowerupSpawner spawner, Vector3 p) => spawner.ForceSpawnHealth(p.X, p.Y, p.Z);
}

/// <summary>The trial ability's object: it only stays where it was placed.</summary>
public sealed class Decoy : Component
{
}
