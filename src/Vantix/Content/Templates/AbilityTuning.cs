using System.Numerics;
using Vantix.Presentation;
using static Vantix.Content.Templates.ProjectileTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The special abilities that are objects of their own: the nuke and its blast, the wingman, the
/// barrier and the repair drone. <see cref="AbilityTemplates"/> builds them. Distances are in world
/// units of the 9 × 16 view, times in seconds.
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
    // Two shockwaves race out across the field (the field is 9 wide; the rings reach past its edges),
    // with a flash over the whole screen and a shake (off for players who turned them off).
    public static readonly FadeSpec BlastShockwave = new("Shockwave", ArtCatalog.Shockwave, Lifetime: 0.9f, StartScale: 0.4f, EndScale: 11f, SortOrder: 52, Additive: true);
    public static readonly FadeSpec BlastShockwaveInner = new("ShockwaveInner", ArtCatalog.Shockwave, Lifetime: 0.6f, StartScale: 0.2f, EndScale: 5f, SortOrder: 53, Additive: true);
    public const float BlastScreenFlashPeak = 0.85f;
    public const float BlastScreenFlashSeconds = 0.8f;
    public const float BlastShake = 0.22f;
    public const float BlastShakeSeconds = 0.5f;

    /// <summary>
    /// The wingman. It starts below the field, under the bottom edge and above the bottom shredder,
    /// and flies up beside the ship. Escort offset and lead are set for this field: the component's
    /// defaults (5 and 4 units) would put it beyond the screen's edge and, hunting at an edge,
    /// into the side shredders.
    /// </summary>
    public sealed record WingmanSpec(string Name, string Art, float HitRadius, string ShieldArt, Vector3 StartPosition,
        float FlyInSpeed, float MoveSpeed, float TimeDuration, float Hitpoints,
        float ShieldMax, float ShieldRecharge, float ShieldRechargeDelay, float PlayerOffset, float LeadShotsAmount,
        PlayerShotSpec Shot, string LaserSound, float LaserForce, float FireRate, int Slots, float SlotSpacing,
        string HitSound, string ExplosionSound);

    public static readonly WingmanSpec Wingman = new("wingman", ArtCatalog.Wingman, HitRadius: 0.36f, ArtCatalog.WingmanShield,
        StartPosition: new Vector3(0f, -9f, 0f),
        FlyInSpeed: 5f, MoveSpeed: 4f, TimeDuration: 60f, Hitpoints: 500f,
        ShieldMax: 500f, ShieldRecharge: 10f, ShieldRechargeDelay: 5f, PlayerOffset: 1.6f, LeadShotsAmount: 1f,
        Shot: new PlayerShotSpec("wingman_laser", ArtCatalog.LaserWingman, Radius: 0.1f, Damage: 10f, Lifetime: 2f),
        LaserSound: SoundCatalog.WingmanLaser, LaserForce: 10f, FireRate: 0.1f, Slots: 1, SlotSpacing: 0.5f,
        HitSound: SoundCatalog.Hit, ExplosionSound: SoundCatalog.Explosion);

    public const int WingmanSortOrder = 10;
    public const int WingmanShieldSortOrder = 11;

    /// <summary>
    /// The barrier: its unfolding images (each as wide as the wall, the wall growing across them),
    /// the contact area of the standing wall, which takes hits from the start, and its values.
    /// </summary>
    public sealed record BarrierSpec(string Name, IReadOnlyList<string> Stages, float Width, Vector2 ContactSize,
        float MoveDistance, float MoveSpeed, float HitPoints, float ReflectChance, float DeployDelay, float StagingDelay,
        float PodOffset, int DebrisMin, int DebrisMax, string ExplosionSound);

    public static readonly BarrierSpec Barrier = new("barrier",
        [ArtCatalog.Barrier01, ArtCatalog.Barrier02, ArtCatalog.Barrier03, ArtCatalog.Barrier04], Width: 5f, ContactSize: new Vector2(4.6f, 0.5f),
        MoveDistance: 1f, MoveSpeed: 1f, HitPoints: 10000f, ReflectChance: 70f, DeployDelay: 1f, StagingDelay: 0.1f,
        PodOffset: 0.42f, DebrisMin: 4, DebrisMax: 8, ExplosionSound: SoundCatalog.BigExplosion);

    // The barrier's health bar lies under the wall, drawn left to right: the bar is turned a
    // quarter to the right so that the vertical scale its component sets runs along the wall.
    public const float BarrierBarY = -0.42f;
    public const float BarrierBarLength = 4f;
    public const float BarrierBarThickness = 0.08f;
    public const int BarrierSortOrder = 7;
    public const int BarrierPodSortOrder = 8;
    public const int BarrierBarSortOrder = 13;

    /// <summary>The loose pods: they tumble away and burst after a second or three.</summary>
    public static readonly DebrisSpec BarrierPodPart = new("barrier_pod_part", [ArtCatalog.BarrierPod], Radius: 0.25f, SortOrder: BarrierPodSortOrder, Solid: false, BurstSound: null);

    public static readonly FadeSpec BarrierBlast = new("barrier_explosion", ArtCatalog.Explosion03, Lifetime: 1f, StartScale: 0.8f, EndScale: 2.8f, SortOrder: 45, Additive: false);

    /// <summary>The repair drone: its station beside the ship, its service and its beam.</summary>
    public sealed record DroneSpec(string Name, string Art, string BeamArt, float BeamThickness,
        float XOffset, float YOffset, float TimeDuration, float MoveSpeed, float HealTick);

    public static readonly DroneSpec Drone = new("repair_drone", ArtCatalog.Drone, ArtCatalog.RepairBeam, BeamThickness: 0.14f,
        XOffset: 2f, YOffset: 0f, TimeDuration: 60f, MoveSpeed: 5f, HealTick: 1f);

    public const int DroneSortOrder = 12;
    public const int RepairBeamSortOrder = 9;

    public static readonly FadeSpec DroneBlast = new("repair_drone_explosion", ArtCatalog.Explosion01, Lifetime: 0.5f, StartScale: 0.3f, EndScale: 1f, SortOrder: 44, Additive: false);

    /// <summary>Every sound the abilities play, loaded with the play scene.</summary>
    public static IEnumerable<string> Sounds =>
        new[] { NukeSound, Wingman.LaserSound, Wingman.HitSound, Wingman.ExplosionSound, Barrier.ExplosionSound }.Distinct();

    public static void Check(ContentFaults f)
    {
        const string row = "Ability template Nuke";
        f.Check(NukeLifeTime > 0f && NukeWidth > 0f, row, "needs a lifetime and a width above 0");
        f.Check(ArtCatalog.Exists(NukeArt), row, $"no art named {NukeArt}");
        f.Sound(row, NukeSound);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastFlash.Name, BlastFlash);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastFireball.Name, BlastFireball);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastShockwave.Name, BlastShockwave);
        TemplateKit.Check(f, "Ability template NukeBlast " + BlastShockwaveInner.Name, BlastShockwaveInner);
        Check(f, Wingman);
        Check(f, Barrier);
        Check(f, Drone);
        TemplateKit.Check(f, "Ability template " + BarrierPodPart.Name, BarrierPodPart);
        TemplateKit.Check(f, "Ability template " + BarrierBlast.Name, BarrierBlast);
        TemplateKit.Check(f, "Ability template " + DroneBlast.Name, DroneBlast);
    }

    public static void Check(ContentFaults f, WingmanSpec w)
    {
        var row = "Ability template " + w.Name;
        f.Art(row, w.Art);
        f.Art(row, w.ShieldArt);
        f.Art(row, w.Shot.Art);
        f.Check(w.HitRadius > 0f, row, "needs a contact radius above 0");
        f.Check(w.Hitpoints > 0f, row, "hitpoints must be above 0");
        f.Check(w.ShieldMax >= 0f && w.ShieldRecharge >= 0f && w.ShieldRechargeDelay >= 0f, row, "shield values must not be negative");
        f.Check(w.FlyInSpeed > 0f && w.MoveSpeed > 0f, row, "needs speeds above 0 to fly in and to hunt");
        f.Check(w.TimeDuration > 0f, row, "needs a service time above 0");
        f.Check(w.FireRate > 0f && w.Slots >= 1 && w.SlotSpacing >= 0f, row, "its weapon needs an interval above 0 and at least one projectile");
        f.Check(w.Shot.Radius > 0f && w.Shot.Lifetime > 0f && w.Shot.Damage >= 0f, row, "its shot needs a radius and a lifetime above 0");
        // Out of sight below the view's bottom edge, and clear of the bottom shredder band, which would take it at once.
        var band = EnemyTuning.Shredders.Single(s => s.Name == "Shredder_Bottom");
        f.Check(w.StartPosition.Y < -SceneParts.ViewHalfHeight && w.StartPosition.Y - w.HitRadius > band.Y + band.Height / 2f,
            row, "must start below the field and above the bottom shredder");
        f.Sound(row, w.LaserSound);
        f.Sound(row, w.HitSound);
        f.Sound(row, w.ExplosionSound);
    }

    public static void Check(ContentFaults f, BarrierSpec b)
    {
        var row = "Ability template " + b.Name;
        f.Check(b.Stages.Count > 0, row, "needs at least one unfolding image");
        foreach (var stage in b.Stages)
        {
            f.Art(row, stage);
        }
        f.Art(row, ArtCatalog.BarrierPod);
        f.Art(row, ArtCatalog.BarrierBarFill);
        f.Check(b.Width > 0f && b.ContactSize.X > 0f && b.ContactSize.Y > 0f, row, "needs a width and a contact area above 0");
        f.Check(b.HitPoints > 0f, row, "hit points must be above 0");
        f.Check(b.ReflectChance is >= 0f and <= 100f, row, "the reflect chance is a percentage from 0 to 100");
        f.Check(b.MoveDistance >= 0f && b.MoveSpeed >= 0f && b.DeployDelay >= 0f && b.StagingDelay >= 0f, row, "distances, speeds and delays must not be negative");
        f.Check(b.DebrisMin >= 0 && b.DebrisMax >= b.DebrisMin, row, "debris range is empty");
        f.Sound(row, b.ExplosionSound);
    }

    public static void Check(ContentFaults f, DroneSpec d)
    {
        var row = "Ability template " + d.Name;
        f.Art(row, d.Art);
        f.Art(row, d.BeamArt);
        f.Check(d.TimeDuration > 0f && d.HealTick > 0f, row, "needs a service time and a repair tick above 0");
        f.Check(d.MoveSpeed > 0f, row, "needs a speed above 0");
        f.Check(d.BeamThickness > 0f, row, "needs a beam thickness above 0");
    }
}
