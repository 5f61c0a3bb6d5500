using System.Numerics;
using Vantix.Abilities;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Ship;
using static Vantix.Content.Templates.AbilityTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The abilities' own objects, built from <see cref="AbilityTuning"/>.</summary>
public static class AbilityTemplates
{
    /// <summary>
    /// The run's ability controller, behind the HUD's ability button: the button (and the ability
    /// key) uses the chosen ability once, and the whole slot goes with it.
    /// </summary>
    public static AbilityController AddController(Engine engine, UiButton button)
    {
        var abilities = engine.CreateObject("AbilityController").AddComponent<AbilityController>();
        abilities.SetRows(AbilityTable.Rows.ToList());
        abilities.abilityButton = button.Transform.Parent!.GameObject;
        button.OnClick = abilities.UseAbility;
        return abilities;
    }

    // The layers grow independently, so they hang side by side under a root that only waits for them.
    public static readonly ObjectTemplate NukeBlast = new("NukeBlast", root =>
    {
        var layers = new[] { BlastFireball, BlastFlash, BlastShockwave, BlastShockwaveInner };
        foreach (var layer in layers)
        {
            AddFading(root.Engine.CreateObject(layer.Name, root.Transform), layer);
        }
        var pulse = root.AddComponent<ScreenPulse>();
        (pulse.flashColor, pulse.flashPeak, pulse.flashSeconds) = (Color.White, BlastScreenFlashPeak, BlastScreenFlashSeconds);
        (pulse.shakeAmplitude, pulse.shakeSeconds) = (BlastShake, BlastShakeSeconds);
        root.AddComponent<CleanUp>().lifeTime = layers.Max(l => l.Lifetime);
    });

    public static readonly ObjectTemplate Nuke = new("Nuke", root =>
    {
        Picture(root, NukeArt, NukeSortOrder, NukeWidth);
        var nuke = root.AddComponent<Nuke>();
        nuke.moveSpeed = NukeMoveSpeed;
        nuke.lifeTime = NukeLifeTime;
        nuke.explosionTemplate = NukeBlast;
        nuke.explosionAudio = Assets.Sound(NukeSound);
    });

    public static readonly ObjectTemplate WingmanLaser = ProjectileTemplates.PlayerShot(AbilityTuning.Wingman.Shot);

    /// <summary>
    /// The wingman: hull and hit area on its own layer (enemy fire and the shredders touch
    /// it), the spinning shield and the controller with weapon 1 as its gun; weapons 2 and 3
    /// are the ship's, though it never switches to them.
    /// </summary>
    public static readonly ObjectTemplate WingmanShip = new(AbilityTuning.Wingman.Name, root =>
    {
        var s = AbilityTuning.Wingman;
        var engine = root.Engine;
        root.Layer = Layers.Index(engine, Layers.Wingman);
        Picture(root, s.Art, WingmanSortOrder);
        TriggerCircle(root, s.HitRadius);

        var shield = engine.CreateObject("Shield", root.Transform);
        Picture(shield, s.ShieldArt, WingmanShieldSortOrder).Color = Color.White with { A = 0f };
        shield.AddComponent<PlayerShield>().rotateSpeed = ShipTuning.ShieldSpin;

        var w = root.AddComponent<Wingman>();
        w.playerShield = shield;
        w.flyInSpeed = s.FlyInSpeed;
        w.moveSpeed = s.MoveSpeed;
        w.timeDuration = s.TimeDuration;
        w.hitpoints = s.Hitpoints;
        w.audioHit = Assets.Sound(s.HitSound);
        w.shieldMax = s.ShieldMax;
        w.shieldRecharge = s.ShieldRecharge;
        w.shieldRechargeDelay = s.ShieldRechargeDelay;
        w.explosionTemplate = EffectTemplates.Explosion;
        w.audioExplosion = Assets.Sound(s.ExplosionSound);
        w.playerOffset = s.PlayerOffset;
        w.leadShotsAmount = s.LeadShotsAmount;
        w.laserTemplate = WingmanLaser;
        w.audioLaser = Assets.Sound(s.LaserSound);
        w.laserForce = s.LaserForce;
        w.fireRate = s.FireRate;
        w.weapon1slots = s.Slots;
        w.weapon1slotSpacing = s.SlotSpacing;
        w.dualLaserTemplate = ProjectileTemplates.DualLaser;
        w.heavyLaserTemplate = ProjectileTemplates.Heavy;
    }, AbilityTuning.Wingman.StartPosition);

    private static readonly ObjectTemplate BarrierPodPiece = Debris(AbilityTuning.BarrierPodPart, Fading(EffectTuning.DebrisPop));

    /// <summary>
    /// The barrier: the wall's picture (empty until the first unfolding image) and contact area on
    /// the barrier layer, the two pods at its sides, and the health bar under it, hidden until the
    /// wall stands.
    /// </summary>
    public static readonly ObjectTemplate BarrierWall = new(AbilityTuning.Barrier.Name, root =>
    {
        var s = AbilityTuning.Barrier;
        var engine = root.Engine;
        root.Layer = Layers.Index(engine, Layers.Barrier);
        var image = root.AddComponent<SpriteRenderer>();
        image.Width = s.Width;
        image.SortOrder = BarrierSortOrder;
        TriggerBox(root, s.ContactSize);

        GameObject Pod(string name, float x)
        {
            var pod = engine.CreateObject(name, root.Transform);
            pod.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            Picture(pod, ArtCatalog.BarrierPod, BarrierPodSortOrder);
            return pod;
        }

        var back = engine.CreateObject("HealthBarBG", root.Transform);
        back.Transform.LocalPosition = new Vector3(0f, BarrierBarY, 0f);
        var backArt = Picture(back, ArtCatalog.BarBack, BarrierBarSortOrder, BarrierBarLength + 0.1f);
        backArt.Height = BarrierBarThickness + 0.06f;
        back.SetActive(false);

        // The bar's own point is its left end and its picture sits above that point, so the scale
        // shrinks it toward the left end; turned a quarter clockwise, "above" is to the right.
        var bar = engine.CreateObject("HealthBar", root.Transform);
        bar.Transform.LocalPosition = new Vector3(-BarrierBarLength / 2f, BarrierBarY, 0f);
        bar.Transform.LocalRotation = -90f;
        var fill = engine.CreateObject("Fill", bar.Transform);
        var unit = BarrierBarLength / 10f;
        fill.Transform.LocalPosition = new Vector3(0f, unit / 2f, 0f);
        var fillArt = Picture(fill, ArtCatalog.BarrierBarFill, BarrierBarSortOrder + 1, BarrierBarThickness);
        fillArt.Height = unit;
        bar.SetActive(false);

        var b = root.AddComponent<AbilityBarrier>();
        b.barrierSprites = s.Stages.Select(a => Assets.Sprite(engine, a)).ToArray();
        b.barrierImage = image;
        b.pod0 = Pod("Pod0", -s.PodOffset);
        b.pod1 = Pod("Pod1", s.PodOffset);
        b.pod0part = BarrierPodPiece;
        b.pod1part = BarrierPodPiece;
        b.moveDistance = s.MoveDistance;
        b.moveSpeed = s.MoveSpeed;
        b.hitPoints = s.HitPoints;
        b.reflectChance = s.ReflectChance;
        b.healthBarBG = back;
        b.healthBar = bar;
        b.deployDelay = s.DeployDelay;
        b.stagingDelay = s.StagingDelay;
        b.explosionTemplate = Fading(BarrierBlast);
        b.debrisTemplate = EffectTemplates.Debris;
        b.debrisMin = s.DebrisMin;
        b.debrisMax = s.DebrisMax;
        b.audioExplosion = Assets.Sound(s.ExplosionSound);
    });

    /// <summary>The repair beam: its picture's length runs along its x, its thickness is fixed.</summary>
    public static readonly ObjectTemplate RepairBeam = new("repair_beam", root =>
    {
        var s = AbilityTuning.Drone;
        Picture(root, s.BeamArt, RepairBeamSortOrder).Height = s.BeamThickness;
    });

    /// <summary>The repair drone: the controller on the root and its picture on the child it turns toward the ship.</summary>
    public static readonly ObjectTemplate RepairDroneCraft = new(AbilityTuning.Drone.Name, root =>
    {
        var s = AbilityTuning.Drone;
        var drone = root.Engine.CreateObject(RepairDrone.DroneChild, root.Transform);
        Picture(drone, s.Art, DroneSortOrder);
        var d = root.AddComponent<RepairDrone>();
        d.playerXOffset = s.XOffset;
        d.playerYOffset = s.YOffset;
        d.timeDuration = s.TimeDuration;
        d.moveSpeed = s.MoveSpeed;
        d.healTick = s.HealTick;
        d.repairBeamTemplate = RepairBeam;
        d.explosionTemplate = Fading(DroneBlast);
    });
}
