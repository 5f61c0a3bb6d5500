using System.Numerics;
using Vantix.Bosses;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Presentation;
using static Vantix.Content.Templates.BossTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>
/// The bosses the wave controller draws from on every fifth wave, their shots and effects, built from
/// <see cref="BossTuning"/>, and the boss health bar of the play screen's HUD.
/// </summary>
public static partial class BossTemplates
{
    public static readonly ObjectTemplate CoreHitEffect = Fading(CoreHit);
    public static readonly ObjectTemplate ExplosionEffect = Fading(Explosion);
    public static readonly ObjectTemplate BigExplosionEffect = Fading(BigExplosion);

    public static readonly ObjectTemplate BossLaser01 = ProjectileTemplates.EnemyShot(Boss01Laser1);
    public static readonly ObjectTemplate BossLaser02 = ProjectileTemplates.EnemyShot(Boss01Laser2);
    public static readonly ObjectTemplate BossLaser03 = ProjectileTemplates.EnemyShot(Boss01Laser3);

    public static readonly ObjectTemplate ChargeBreakEffect = Fading(ChargeBreak);
    public static readonly ObjectTemplate PerfectBreakEffect = Fading(PerfectBreak);
    public static readonly ObjectTemplate Boss02Shot = ProjectileTemplates.EnemyShot(Boss02Laser);

    public static readonly ObjectTemplate Boss03Laser01 = ProjectileTemplates.EnemyShot(Boss03Laser1);
    public static readonly ObjectTemplate Boss03Laser02 = ProjectileTemplates.EnemyShot(Boss03Laser2);
    public static readonly ObjectTemplate Boss03PodShot = ProjectileTemplates.EnemyShot(Boss03PodLaser);

    // The bosses are fields of this file, after the shots and effects above that their builders
    // take: the static fields of a class's other files (BossTemplates.Boss03.cs holds a builder
    // only) have no set order with these. The boss cycle (BossCycle.Rows) reaches them by function.
    public static readonly ObjectTemplate Boss01 = BuildBoss01(Boss01Tuning);
    public static readonly ObjectTemplate Boss02 = BuildBoss02(Boss02Tuning, Boss02Weapon);
    public static readonly ObjectTemplate Boss03 = BuildBoss03(Boss03Tuning, Boss03Pod);

    /// <summary>The templates of the boss cycle, in its order: the wave controller's boss list.</summary>
    public static IReadOnlyList<ObjectTemplate> Bosses => BossCycle.Rows.Select(b => b.Template()).ToList();

    /// <summary>
    /// The boss component with what every boss takes from its row and the shared effects, its
    /// movement (it flies down into its slot and stays there, no sideways run even in the Vantix
    /// mode) and the instant-kill marker. The caller adds the boss's own weapons.
    /// </summary>
    public static T AddBoss<T>(GameObject go, IBossHull k, int enemyID) where T : Boss, new()
    {
        var boss = go.AddComponent<T>();
        boss.hitpoints = k.Hitpoints;
        boss.scoreDestroyValue = k.ScoreDestroyValue;
        boss.scoreHitValue = k.ScoreHitValue;
        boss.armourDefence = k.ArmourDefence;
        boss.onFire = EnemyTemplates.FireEffect;
        boss.hitTemplate = EnemyTemplates.HitSparkEffect;
        boss.audioHit = Assets.Sound(HitSound);
        boss.explosionCount = k.ExplosionCount;
        boss.explosionTemplate = ExplosionEffect;
        boss.explosionBigTemplate = BigExplosionEffect;
        boss.audioExplosion = Assets.Sound(ExplosionSound);
        boss.debrisTemplate = EnemyTemplates.Debris;
        boss.debrisMin = k.DebrisMin;
        boss.debrisMax = k.DebrisMax;
        boss.enemyID = enemyID;
        var move = go.AddComponent<EnemyMovement>();
        move.moveSpeed = 0f;
        move.flyInSpeed = k.FlyInSpeed;
        go.AddComponent<EnemyTarget>();
        return boss;
    }

    public static ObjectTemplate BuildBoss01(Boss01Spec k)
    {
        ContentFaults.Require(f => BossTuning.Check(f, k));
        return new ObjectTemplate("Boss_01", go =>
        {
            var e = go.Engine;
            var enemyLayer = Layers.Index(e, Layers.Enemy);
            go.Layer = enemyLayer;
            Picture(go, ArtCatalog.Boss01Hull, HullSortOrder);
            foreach (var wing in new[] { LeftWing, LeftWing.Select(p => new Vector2(-p.X, p.Y)).ToArray() })
            {
                TriggerPolygon(go, wing);
            }
            TriggerBox(go, CoreCapSize, CoreCapOffset);

            var boss = AddBoss<Boss_01>(go, k, EnemyTuning.Boss01ID);
            boss.enemyLaser_01 = BossLaser01;
            boss.enemyLaser_02 = BossLaser02;
            boss.enemyLaser_03 = BossLaser03;
            boss.audioLaser_01 = Assets.Sound(Laser1Sound);
            boss.audioLaser_02 = Assets.Sound(Laser2Sound);
            boss.audioLaser_03 = Assets.Sound(Laser3Sound);
            boss.laserForce = k.LaserForce;
            boss.shotsPerSeconds_01 = k.ShotsPerSeconds01;
            boss.shotsPerSeconds_02 = k.ShotsPerSeconds02;
            boss.shotsPerSeconds_03 = k.ShotsPerSeconds03;
            boss.cannons_01 = k.Cannons01;
            boss.cannons_02 = k.Cannons02;
            boss.cannons_03 = k.Cannons03;
            boss.coreHitTemplate = CoreHitEffect;

            for (var i = 0; i < BatterySockets.Count; i++)
            {
                var battery = e.CreateObject("Battery_" + (i / 2 + 1), go.Transform);
                battery.Transform.LocalPosition = new Vector3(BatterySockets[i], 0f);
                Picture(battery, ArtCatalog.Boss01Battery, BatterySortOrder);
            }

            var core = e.CreateObject("Core", go.Transform);
            core.Layer = enemyLayer;
            core.Transform.LocalPosition = new Vector3(CoreOffset, 0f);
            Picture(core, ArtCatalog.Boss01Core, CoreSortOrder);
            TriggerCircle(core, CoreRadius);
            core.AddComponent<Boss_01_Core>();
        });
    }

    public static ObjectTemplate BuildBoss02(Boss02Spec k, Boss02WeaponSpec w)
    {
        ContentFaults.Require(f =>
        {
            BossTuning.Check(f, k);
            BossTuning.Check(f, w);
        });
        return new ObjectTemplate("Boss_02", go =>
        {
            var e = go.Engine;
            var enemyLayer = Layers.Index(e, Layers.Enemy);
            go.Layer = enemyLayer;
            Picture(go, ArtCatalog.Boss02Hull, HullSortOrder);
            TriggerPolygon(go, Boss02Body);
            foreach (var wing in new[] { Boss02LeftWing, Boss02LeftWing.Select(p => new Vector2(-p.X, p.Y)).Reverse().ToArray() })
            {
                TriggerPolygon(go, wing);
            }

            var boss = AddBoss<Boss_02>(go, k, EnemyTuning.Boss02ID);
            boss.smallAdd = EnemyTemplates.WispTemplate;
            boss.addSpawnTimeDelay = k.AddSpawnTimeDelay;

            for (var i = 0; i < Boss02WeaponSockets.Count; i++)
            {
                var mount = e.CreateObject("Weapon_" + (i + 1), go.Transform);
                mount.Layer = enemyLayer;
                mount.Transform.LocalPosition = new Vector3(Boss02WeaponSockets[i], 0f);
                // The glow is the weapon's picture: unseen at rest, fading in as it charges.
                Picture(mount, ArtCatalog.Boss02Weapon, BatterySortOrder).Additive = true;
                TriggerCircle(mount, Boss02WeaponRadius);
                var weapon = mount.AddComponent<Boss_02_weapons>();
                weapon.chargeTime = w.ChargeTime;
                weapon.holdCharge = w.HoldCharge;
                weapon.chargeRestTime = w.ChargeRestTime;
                weapon.chargeDamage = w.ChargeDamage;
                weapon.chargeExplode = ChargeBreakEffect;
                weapon.perfectExplosion = PerfectBreakEffect;
                weapon.laserTemplate = Boss02Shot;
                weapon.laserAudio = Assets.Sound(Boss02ShotSound);
                weapon.aimAtPlayer = w.AimAtPlayer;
                weapon.laserForce = w.LaserForce;
            }
        });
    }

    /// <summary>The last burst of the finale: fireball, flash and shockwave side by side, and the screen's flash and shake.</summary>
    public static readonly ObjectTemplate FinaleBurst = new("BossFinaleBurst", root =>
    {
        foreach (var layer in new[] { FinaleFireball, FinaleFlash, FinaleShockwave })
        {
            AddFading(root.Engine.CreateObject(layer.Name, root.Transform), layer);
        }
        var pulse = root.AddComponent<ScreenPulse>();
        (pulse.flashColor, pulse.flashPeak, pulse.flashSeconds) = (new Color(1f, 0.93f, 0.82f, 1f), FinaleFlashPeak, FinaleFlashSeconds);
        (pulse.shakeAmplitude, pulse.shakeSeconds) = (FinaleShake, FinaleShakeSeconds);
        root.AddComponent<CleanUp>().lifeTime = new[] { FinaleFireball, FinaleFlash, FinaleShockwave }.Max(l => l.Lifetime);
    });

    private static readonly ObjectTemplate FinaleExplosionEffect = Fading(FinaleExplosion);

    /// <summary>The whole finale: the chain, then the last burst.</summary>
    public static readonly ObjectTemplate Finale = new("BossFinale", root =>
    {
        var chain = root.AddComponent<ChainedBlast>();
        chain.steps.AddRange(FinaleChain.Select(s => (s.At, s.Offset, FinaleExplosionEffect)));
        chain.steps.Add((FinaleBurstAt, Vector2.Zero, FinaleBurst));
    });

    /// <summary>The play scene's boss finale, which every boss's death sequence ends in.</summary>
    public static BossDeathBlast AddFinale(Engine engine)
    {
        var finale = engine.CreateObject("BossDeathBlast").AddComponent<BossDeathBlast>();
        finale.blastTemplate = Finale;
        return finale;
    }

    /// <summary>
    /// Adds the boss health bar to the HUD canvas: a frame with a fill that follows the bar's slider.
    /// It rests at its visible place; <see cref="BossHealth"/> moves it out of view until a boss shows it.
    /// </summary>
    public static BossHealth AddHealthBar(Engine engine, GameObject hud)
    {
        var go = engine.CreateObject("BossHealth", hud.Transform);
        var slider = go.AddComponent<UiSlider>();
        slider.Min = 0f;
        slider.Max = 1f;
        slider.Value = 1f;
        // The slider holds the value; the art shows it, so the slider's own track, fill and knob stay unseen.
        slider.TrackColor = Color.Clear;
        slider.FillColor = Color.Clear;
        slider.KnobColor = Color.Clear;
        slider.BlocksPointer = false;
        slider.Place(0.5f, 0f, 0f, BarTop, BarSize.X, BarSize.Y, 0.5f, 0f);

        var frame = SceneParts.Image(go, "Frame", Assets.Sprite(engine, ArtCatalog.BossBarFrame));
        frame.PreserveAspect = false;
        frame.Stretch();
        var fill = SceneParts.Image(go, "Fill", Assets.Sprite(engine, ArtCatalog.BossBarFill));
        fill.PreserveAspect = false;
        fill.Place(0f, 0f, FillInset.X, FillInset.Y, FillSize.X, FillSize.Y, 0f, 0f);
        slider.OnValueChanged = v => fill.Width = FillSize.X * v;
        return go.AddComponent<BossHealth>();
    }
}
