using System.Numerics;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Bosses;

/// <summary>A fight with the third boss.</summary>
internal sealed class Boss03Fight : BossFight<Boss_03>
{
    private Boss03Fight(ShipWorld world) : base(world)
    {
    }

    public static Boss03Fight AtWave(int wave, ObjectTemplate? boss = null, bool enemies = false, ulong seed = 7, bool settle = true) =>
        Start(w => new Boss03Fight(w), boss ?? BossTemplates.Boss03, wave, enemies, seed, settle);

    public Boss_03_Weapon Pod1 => Boss.weapon1!;

    public Boss_03_Weapon Pod2 => Boss.weapon2!;

    /// <summary>The pods held where they are: the boss will not switch them on.</summary>
    public Boss03Fight Held()
    {
        Boss.weaponsActive = true;
        return this;
    }

    /// <summary>A real player shot placed on a pod; it touches on the next physics step.</summary>
    public GameObject ShotAt(Boss_03_Weapon pod) => Engine.Spawn(ProjectileTemplates.Laser, pod.Transform.Position);

    /// <summary>Destroys a pod the way a fatal hit would leave it, for its next step to find.</summary>
    public void Destroy(Boss_03_Weapon pod)
    {
        pod.hitpoints = 0f;
        Frames(1);
        Assert.True(pod.dead);
    }

    public int PictureOf(Boss_03_Weapon pod) => Array.IndexOf(pod.weaponSprite, pod.weaponImage!.Sprite);
}

public class Boss03Tests
{
    private static readonly BossTuning.Boss03Spec T = BossTuning.Boss03Tuning;
    private static readonly BossTuning.Boss03PodSpec P = BossTuning.Boss03Pod;

    [Theory]
    // wave, multiplier m (a step every fifth wave), value multiplier v
    [InlineData(5, 0, 1)]
    [InlineData(10, 1, 2)]
    [InlineData(15, 2, 3)]
    public void A_boss_wave_brings_the_third_boss_with_health_shared_with_its_pods_and_a_faster_second_battery(int wave, int m, int v)
    {
        using var f = Boss03Fight.AtWave(wave, settle: false);
        var boss = f.Boss;
        Assert.Equal(EnemyTuning.Boss03ID, boss.enemyID);
        Assert.Equal(T.Hitpoints + m * 1000f, boss.hitpoints, 3);
        Assert.Equal(boss.hitpoints, boss.maxHitpoints);
        Assert.All(new[] { f.Pod1, f.Pod2 }, pod => Assert.Equal(P.Hitpoints + m * 500f, pod.hitpoints, 3));
        Assert.Equal(T.ShotsPerSeconds01, boss.shotsPerSeconds_01, 4);
        Assert.Equal(T.ShotsPerSeconds02 + m / 1.5f, boss.shotsPerSeconds_02, 4);
        Assert.Equal(T.ScoreDestroyValue * v, boss.scoreDestroyValue);
        var log = f.Host.Log.Lines.ToList();
        Assert.Contains("Boss 03 Multiplier=" + m, log);
        Assert.Equal(2, log.Count(l => l == "boss03 weapon added.. " + m * 500));
        Assert.Contains("Boss03 added health " + m * 1000, log);
        Assert.Contains("Boss 03 Value Multiplier=" + v, log);
        Assert.Equal(1f, f.Bar.slider!.Value);
    }

    [Fact]
    public void On_wave_10_a_boss_of_the_default_values_has_1100_hitpoints_pods_of_10500_and_its_second_battery_fires_1_167_volleys_a_second()
    {
        var defaults = BossTemplates.BuildBoss03(T with { Hitpoints = 100f, ShotsPerSeconds02 = 0.5f, ScoreDestroyValue = 1000 }, P with { Hitpoints = 10000f });
        using var f = Boss03Fight.AtWave(10, defaults, settle: false);
        Assert.Equal(1100f, f.Boss.hitpoints, 3);
        Assert.Equal(10500f, f.Pod1.hitpoints, 3);
        Assert.Equal(10500f, f.Pod2.hitpoints, 3);
        Assert.Equal(1.167f, f.Boss.shotsPerSeconds_02, 3);
        Assert.Equal(2000, f.Boss.scoreDestroyValue);
    }

    [Fact]
    public void The_pods_switch_on_after_4_s_then_wait_open_fire_a_burst_with_a_rising_glow_close_and_wait_again()
    {
        using var f = Boss03Fight.AtWave(5, settle: false);
        var pod = f.Pod1;
        var t0 = f.Now;
        double? on = null, openFrom = null, open = null, closed = null, reopening = null;
        var pictures = new List<(int Picture, double At)>();
        var shots = new List<double>();
        var glowAtLastShot = 0f;
        var seen = f.Named(BossTemplates.Boss03PodShot.Name).Select(o => o.Serial).ToHashSet();
        while (f.Now - t0 < 12.0 && reopening == null)
        {
            f.Frames(1);
            var t = f.Now - t0;
            on ??= pod.weaponActive ? t : null;
            var picture = f.PictureOf(pod);
            if (pictures.Count == 0 || pictures[^1].Picture != picture)
            {
                pictures.Add((picture, t));
            }
            if (pod.triggerOpenWeapon && openFrom == null)
            {
                openFrom = t;
            }
            open ??= pod.weaponOpen ? t : null;
            // This pod's own shots, which start at the pod, 0.3 below it (the other pod fires in step).
            foreach (var s in f.Named(BossTemplates.Boss03PodShot.Name).Where(s => seen.Add(s.Serial)))
            {
                if (MathF.Abs(s.Transform.Position.X - pod.Transform.Position.X) > 0.01f)
                {
                    continue;
                }
                Assert.Equal(pod.Transform.Position.Y + P.LaserSpawnPosMove, s.Transform.Position.Y, 2);
                shots.Add(t);
                glowAtLastShot = pod.glowSprite!.Color.A;
            }
            if (open != null && closed == null && !pod.weaponOpen)
            {
                closed = t;
            }
            if (closed != null && pod.triggerOpenWeapon)
            {
                reopening = t;
            }
        }
        const double tick = 0.05;
        Assert.InRange(on!.Value, 4.0 - tick, 4.0 + tick);
        Assert.InRange(openFrom!.Value - on.Value, 2.0 - tick, 2.0 + tick);
        // Four picture changes of 0.2 s each: 1, 2, 3, then open (4).
        Assert.Equal([0, 1, 2, 3, 4, 3, 2, 1, 0], pictures.Select(p => p.Picture).ToArray());
        Assert.InRange(open!.Value - openFrom.Value, 0.8 - tick, 0.8 + tick);
        Assert.Equal(P.LaserShots, shots.Count);
        Assert.InRange(shots[0] - open.Value, 0.1 - tick, 0.1 + tick);
        Assert.InRange(shots[^1] - shots[0], 0.9 - tick, 0.9 + tick);
        // The glow is nearly full by the end of the one-second burst, and off as the pod closes.
        Assert.InRange(glowAtLastShot, 0.85f, 1f);
        Assert.InRange(closed!.Value - shots[^1], 0.8 - tick, 0.8 + tick);
        Assert.Equal(0f, pod.glowSprite!.Color.A);
        Assert.InRange(reopening!.Value - closed.Value, 2.0 - tick, 2.0 + tick);
    }

    [Fact]
    public void A_paused_frame_holds_a_burst_where_it_is()
    {
        using var f = Boss03Fight.AtWave(5);
        var pod = f.Pod1;
        Assert.True(f.Host.RunUntil(() => pod.weaponFiring && pod.lasersFired == 3, 60 * 12), "no burst");
        var (glow, fired, elapsed) = (pod.glowProgress, pod.lasersFired, pod.weaponElapsed);
        f.Engine.Time.TimeScale = 0f;
        f.Frames(30);
        Assert.Equal((glow, fired, elapsed), (pod.glowProgress, pod.lasersFired, pod.weaponElapsed));
        f.Engine.Time.TimeScale = 1f;
        Assert.True(f.Host.RunUntil(() => pod.triggerCloseWeapon, 60 * 2), "the burst did not go on");
    }

    [Theory]
    // pods destroyed before a hull hit of 10: health lost and score; the hit counts and the shot goes either way
    [InlineData(0, 0f, 0)]
    [InlineData(1, 0f, 0)]
    [InlineData(2, 10f, 1000)]
    public void The_hull_is_immune_while_a_pod_survives_and_loses_its_armour_with_the_last(int destroyed, float lost, int scored)
    {
        using var f = Boss03Fight.AtWave(5);
        f.Held();
        foreach (var pod in new[] { f.Pod1, f.Pod2 }.Take(destroyed))
        {
            f.Destroy(pod);
        }
        Assert.Equal(destroyed == 2 ? 0f : 1f, f.Boss.armourDefence);
        var before = f.Boss.hitpoints;
        var hits = GameController.hitsOnTarget;
        var score = GameController.score;
        var shot = f.ShotAt(new Vector2(0f, -1f)); // the keel
        f.Frames(2);
        Assert.False(shot.IsAlive);
        Assert.Equal(before - lost, f.Boss.hitpoints, 3);
        Assert.Equal(scored, GameController.score - score);
        Assert.Equal(hits + 1, GameController.hitsOnTarget);
        // The armoured hull shows nothing where it is struck.
        Assert.Empty(f.Named(EnemyTemplates.HitSparkEffect.Name));
    }

    [Theory]
    // whether the pod is open, its health before a shot of 10; what the pod and the boss lose, the score, whether the shot stops there
    [InlineData(true, 500f, 10f, 10f, 100, true)]
    [InlineData(false, 500f, 0f, 0f, 0, false)]
    [InlineData(true, 5f, 10f, 0f, 50, true)]
    public void A_pod_takes_shots_only_while_open_and_passes_the_damage_on_to_the_boss(bool open, float health, float podLoss, float bossLoss, int scored, bool stopped)
    {
        using var f = Boss03Fight.AtWave(5);
        f.Held();
        var pod = f.Pod1;
        pod.weaponOpen = open;
        pod.hitpoints = health;
        var boss = f.Boss.hitpoints;
        var score = GameController.score;
        var shot = f.ShotAt(pod);
        f.Frames(1);
        Assert.Equal(health - podLoss, pod.hitpoints, 3);
        Assert.Equal(boss - bossLoss, f.Boss.hitpoints, 3);
        Assert.Equal(scored, GameController.score - score);
        Assert.Equal(stopped, !shot.IsAlive || shot.IsRemovalPending);
        f.Frames(1);
        if (pod.hitpoints <= 0f)
        {
            // Its last hit kills it: the wreck's picture, no more contacts, and one pod fewer on the boss.
            Assert.True(pod.dead);
            Assert.Equal(Boss_03_Weapon.DestroyedPicture, f.PictureOf(pod));
            Assert.False(pod.GetComponent<CircleCollider>()!.Enabled);
            Assert.Equal(1, f.Boss.weaponsRemaining);
            Assert.Equal(1f, f.Boss.armourDefence);
        }
    }

    [Fact]
    public void Two_shots_in_the_frame_a_pod_dies_score_only_the_health_it_had_left()
    {
        using var f = Boss03Fight.AtWave(5);
        f.Held();
        var pod = f.Pod1;
        pod.weaponOpen = true;
        pod.hitpoints = 5f;
        var boss = f.Boss.hitpoints;
        var score = GameController.score;
        // Side by side on the pod: both touch in the same physics step, before the pod's own step finds it dead.
        var p = pod.Transform.Position;
        var shots = new[] { -0.1f, 0.1f }.Select(dx => f.Engine.Spawn(ProjectileTemplates.Laser, p with { X = p.X + dx })).ToList();
        f.Frames(2);
        Assert.All(shots, s => Assert.False(s.IsAlive));
        Assert.Equal(-15f, pod.hitpoints, 3);
        Assert.True(pod.dead);
        // 5 hitpoints left, at 10 a point: the second shot takes nothing off the score (nor off the boss).
        Assert.Equal(50, GameController.score - score);
        Assert.Equal(boss, f.Boss.hitpoints, 3);
    }

    [Theory]
    // cannons, spacing: the x offsets of the volley's shots in spawn order
    [InlineData(4, 1f, new[] { -1f, 1f, -3f, 3f })]
    [InlineData(3, 0.5f, new[] { -0.5f, 0.5f, -1.5f })]
    [InlineData(2, 0.6f, new[] { -0.6f, 0.6f })]
    public void A_volley_stands_in_mirrored_pairs(int cannons, float spacing, float[] offsets)
    {
        using var f = Boss03Fight.AtWave(5);
        var boss = f.Boss;
        boss.cannons_01 = cannons;
        boss.cannon_spacing_01 = spacing;
        var before = f.Named(BossTemplates.Boss03Laser01.Name).Select(o => o.Serial).ToHashSet();
        boss.enemyShootLaser_01();
        var shots = f.Named(BossTemplates.Boss03Laser01.Name).Where(o => !before.Contains(o.Serial)).ToList();
        var p = boss.Transform.Position;
        Assert.Equal(offsets, shots.Select(s => s.Transform.Position.X - p.X).ToArray(), new FloatNear(1e-4f));
        Assert.All(shots, s => Assert.Equal(p.Y + T.MoveY01, s.Transform.Position.Y, 4));
        // Battery 1 does not aim: straight down at its speed.
        Assert.All(shots, s => Assert.Equal(new Vector2(0f, -T.LaserForce), s.GetComponent<Rigidbody>()!.Velocity));
    }

    [Fact]
    public void The_aimed_battery_leans_toward_the_ship_and_fires_straight_down_once_the_ship_is_gone_while_the_run_counts_the_player_alive()
    {
        using var f = Boss03Fight.AtWave(5);
        var boss = f.Boss;
        f.Ship.Transform.Position = new Vector3(boss.Transform.Position.X + 3f, boss.Transform.Position.Y - 4f, 0f);
        var aimed = Volley2(f);
        // From the boss's centre to the ship: (3, -4) / 5.
        Assert.All(aimed, s => Assert.Equal(new Vector2(0.6f * T.LaserForce, -T.LaserForce), s.GetComponent<Rigidbody>()!.Velocity, new VectorNear(1e-3f)));
        Assert.All(aimed, s => Assert.Equal(MathF.Atan2(-0.8f, 0.6f) * 180f / MathF.PI - 90f, s.Transform.Rotation, 2));

        f.Engine.Remove(f.Ship.GameObject);
        f.Frames(1);
        Assert.True(GameController.playerAlive);
        var straight = Volley2(f);
        Assert.All(straight, s => Assert.Equal(new Vector2(0f, -T.LaserForce), s.GetComponent<Rigidbody>()!.Velocity));
        // The fight goes on without a ship: batteries at random, the pods' bursts fired straight down.
        boss.shotsPerSeconds_01 = boss.shotsPerSeconds_02 = 30f;
        var seen = f.Named(BossTemplates.Boss03PodShot.Name).Select(o => o.Serial).ToHashSet();
        f.Seconds(9f);
        var podShots = f.Named(BossTemplates.Boss03PodShot.Name).Where(o => !seen.Contains(o.Serial)).ToList();
        Assert.NotEmpty(podShots);
        Assert.All(podShots, s => Assert.Equal(new Vector2(0f, -P.LaserForce), s.GetComponent<Rigidbody>()!.Velocity));
    }

    private static List<GameObject> Volley2(Boss03Fight f)
    {
        var before = f.Named(BossTemplates.Boss03Laser02.Name).Select(o => o.Serial).ToHashSet();
        f.Boss.enemyShootLaser_02();
        var shots = f.Named(BossTemplates.Boss03Laser02.Name).Where(o => !before.Contains(o.Serial)).ToList();
        Assert.Equal(T.Cannons02, shots.Count);
        return shots;
    }

    [Fact]
    public void Meteoroids_come_every_two_seconds_and_the_pods_switch_on_even_while_the_boss_dies_until_it_is_gone()
    {
        using var f = Boss03Fight.AtWave(5, settle: false);
        var boss = f.Boss;
        var bossObject = boss.GameObject;
        var rocks = new List<double>();
        var t0 = f.Now;
        // It dies at once: the death sequence runs 8 s, well past the pods' 4 s.
        boss.hitpoints = 0f;
        f.Frames(1);
        // The wreck drops a shield and a weapon upgrade, 4 units apart.
        var shield = Assert.Single(f.Named(PickupTuning.Shield.Name));
        var weapon = Assert.Single(f.Named(PickupTuning.Weapon.Name));
        Assert.Equal(4f, weapon.Transform.Position.X - shield.Transform.Position.X, 2);
        f.Watch(12f, (_, t) => rocks.Add(t - t0), MeteoroidTuning.MeteoroidBlank.Name);
        Assert.False(bossObject.IsAlive);
        Assert.True(boss.weaponsActive);
        Assert.True(f.Pod1.weaponActive && f.Pod2.weaponActive);
        Assert.Contains("BOSS 03 WEAPONS ACTIVATE", f.Host.Log.Lines);
        // Just over 2 s apart (the timer must pass the delay), from the boss's first frame to its
        // removal 8 s after the death began: at about 2, 4 and 6 s.
        Assert.Equal(3, rocks.Count);
        for (var k = 0; k < rocks.Count; k++)
        {
            Assert.InRange(rocks[k], 2.0 * (k + 1), 2.0 * (k + 1) + 0.05 * (k + 1));
        }
    }
}

internal sealed class VectorNear(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    public int GetHashCode(Vector2 v) => 0;
}
