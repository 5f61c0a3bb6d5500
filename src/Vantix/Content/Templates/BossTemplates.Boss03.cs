/*
 * Turns the third boss's two tuning rows into an object template. BuildBoss03 checks the rows
 * first, then returns a template whose callback fills in the object it is handed: hull picture and
 * contact areas, then the boss component through AddBoss, then one child per pod socket. The order
 * matters, as each pod keeps a reference to the boss, and the boss gets its pods only after the
 * loop has made them.
 */
using System.Numerics;
using Vantix.Bosses;
using Vantix.Platform;
using static Vantix.Content.Templates.BossTuning;
using static Vantix.Content.Templates.TemplateKit;

namespace Vantix.Content.Templates;

/// <summary>The third boss's builder. Its templates are fields of the main file, which lists the bosses.</summary>
public static partial class BossTemplates
{
    /// <summary>
    /// The third boss: the hull's contact areas (body, wings, claws), its batteries, its two pods
    /// (each a child with its picture, its glow and its own contact area) and the meteoroids it calls
    /// in through the play scene's spawner.
    /// </summary>
    public static ObjectTemplate BuildBoss03(Boss03Spec k, Boss03PodSpec w)
    {
        // Runs as the builder is called, not when the callback does. The type of each row picks
        // the Check overload, so rows passed in by another caller meet the same rules as the
        // tuning's own.
        ContentFaults.Require(f =>
        {
            BossTuning.Check(f, k);
            BossTuning.Check(f, w);
        });
        return new ObjectTemplate("Boss_03", go =>
        {
            var e = go.Engine;
            var enemyLayer = Layers.Index(e, Layers.Enemy);
            go.Layer = enemyLayer;
            Picture(go, ArtCatalog.Boss03Hull, HullSortOrder);
            TriggerPolygon(go, Boss03Body);
            foreach (var side in new[] { Boss03LeftWing, Boss03LeftClaw })
            {
                TriggerPolygon(go, side);
                // Negating X mirrors the left outline, so (-1.9, -0.5) becomes (1.9, -0.5). The
                // points keep their order, so the mirrored outline runs the other way round.
                TriggerPolygon(go, side.Select(p => new Vector2(-p.X, p.Y)).ToArray());
            }

            var boss = AddBoss<Boss_03>(go, k, EnemyTuning.Boss03ID);
            // The shot and effect templates used in this callback are static fields declared above
            // Boss03 in the main file, so they are already set when its initializer calls this
            // builder.
            boss.enemyLaser_01 = Boss03Laser01;
            boss.enemyLaser_02 = Boss03Laser02;
            boss.audioLaser_01 = Assets.Sound(Boss03Laser1Sound);
            boss.audioLaser_02 = Assets.Sound(Boss03Laser2Sound);
            boss.laserForce = k.LaserForce;
            boss.shotsPerSeconds_01 = k.ShotsPerSeconds01;
            boss.shotsPerSeconds_02 = k.ShotsPerSeconds02;
            boss.cannons_01 = k.Cannons01;
            boss.cannons_02 = k.Cannons02;
            boss.cannon_aim_01 = k.Aim01;
            boss.cannon_aim_02 = k.Aim02;
            boss.cannon_spacing_01 = k.Spacing01;
            boss.cannon_spacing_02 = k.Spacing02;
            boss.cannon_movey_01 = k.MoveY01;
            boss.cannon_movey_02 = k.MoveY02;
            boss.weaponActivationDelay = k.WeaponActivationDelay;
            boss.meteorDelay = k.MeteorDelay;

            var pictures = Boss03PodPictures.Select(name => (Sprite?)Assets.Sprite(e, name)).ToArray();
            // Sized by the socket list, which must hold at least two entries because the boss
            // takes pods[0] and pods[1] below.
            var pods = new Boss_03_Weapon[Boss03PodSockets.Count];
            for (var i = 0; i < pods.Length; i++)
            {
                var mount = e.CreateObject("Weapon_" + (i + 1), go.Transform);
                mount.Layer = enemyLayer;
                mount.Transform.LocalPosition = new Vector3(Boss03PodSockets[i], 0f);
                var image = Picture(mount, ArtCatalog.Boss03PodClosed, Boss03PodSortOrder);
                // With radius 0.42 the left pod spans x -1.82 to -0.98 and reaches up to y -0.53.
                // That just clears the claw (about -1.92), the body (about -0.90) and the wing's
                // lower edge (about -0.46), so moving a socket or widening the circle can make
                // them overlap.
                TriggerCircle(mount, Boss03PodRadius);
                var glowObject = e.CreateObject("Glow", mount.Transform);
                var glow = Picture(glowObject, ArtCatalog.Boss03PodGlow, Boss03GlowSortOrder);
                glow.Additive = true;

                var pod = mount.AddComponent<Boss_03_Weapon>();
                pod.bossParent = boss;
                // Ids count from 1 in socket order: 1 is the left pod, 2 the right.
                pod.weaponId = i + 1;
                pod.hitpoints = w.Hitpoints;
                pod.scoreHitValue = w.ScoreHitValue;
                pod.weaponSprite = pictures;
                pod.weaponImage = image;
                pod.glowSprite = glow;
                // Tints in the renderer's 0 to 1: white, from unseen to full and a dim ember once destroyed.
                pod.glowOn = Color.White;
                pod.glowOff = Color.White.WithAlpha(0f);
                pod.glowDead = Color.White.WithAlpha(0.3f);
                // Must follow the glowOff assignment, which it reads to start the glow unseen.
                glow.Color = pod.glowOff;
                pod.glowTime = w.GlowTime;
                pod.animateDelay = w.AnimateDelay;
                pod.weaponFireDelay = w.WeaponFireDelay;
                pod.laserTemplate = Boss03PodShot;
                pod.laserForce = w.LaserForce;
                pod.laserShots = w.LaserShots;
                pod.laserInitialDelay = w.LaserInitialDelay;
                pod.laserDelay = w.LaserDelay;
                pod.laserSpawnPosMove = w.LaserSpawnPosMove;
                pod.laserHit = CoreHitEffect;
                var charge = mount.AddComponent<AudioSource>();
                charge.Clip = Assets.Sound(Boss03PodSound);
                pod.weaponAudio = charge;
                pod.audioHit = Assets.Sound(HitSound);
                pod.weaponExplosion = ExplosionEffect;
                pod.weaponExplosionAudio = Assets.Sound(Boss03PodExplosionSound);
                pods[i] = pod;
            }
            boss.weapon1 = pods[0];
            boss.weapon2 = pods[1];
        });
    }
}
