/*
 * Exercises enemy ships in a small simulated field: damage and scoring, instant kills, shooting,
 * and flying in to a slot. Most tests use a quiet field, where the wave controller spawns nothing,
 * place their own ship and step frames before reading results. Scores, hits and kills are read
 * from static counters on GameController, so the expected totals build up within a test. Expected
 * numbers are worked out from the tuning values that a test overrides with a "with" expression.
 */
using System.Numerics;
using Vantix.Bosses;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Tests.Enemies;

public class EnemyShipTests
{
    /// <summary>A player-side shot of the given damage, as the ship's weapons make them.</summary>
    private static ObjectTemplate PlayerShot(float damage) => new("PlayerShot", go =>
    {
        // The layer puts the shot on the player's side for collisions, while isPlayer below marks
        // the side on the shot itself.
        go.Layer = Layers.Index(go.Engine, Layers.FriendlyLaser);
        var area = go.AddComponent<CircleCollider>();
        area.IsTrigger = true;
        area.Radius = 0.1f;
        var laser = go.AddComponent<PlayerLaser>();
        laser.damage = damage;
        laser.isPlayer = true;
    });

    /// <summary>
    /// The extra callback lets a test add objects to the engine, such as a player, as part of
    /// creating the field.
    /// </summary>
    private static WaveField QuietField(Action<Engine>? extra = null) =>
        WaveField.Create(configure: w => w.allowSpawn = false, extra: extra);

    /// <summary>A ship settled at the origin (spawned at its resting height, no parent).</summary>
    private static EnemyShip_01 SettledShip(WaveField field, EnemyTuning.Kind kind, Vector3? at = null)
    {
        var go = field.Spawn(EnemyTemplates.EnemyShip(kind), at ?? Vector3.Zero);
        field.Frames(2);
        return go.GetComponent<EnemyShip_01>()!;
    }

    /// <summary>
    /// Objects already queued for removal are left out, so something destroyed in the current frame
    /// doesn't count as present.
    /// </summary>
    private static int Alive(WaveField field, string name) => field.Engine.Objects.Count(o => o.IsAlive && !o.IsRemovalPending && o.Name == name);

    [Fact]
    public void Hits_score_the_damage_dealt_and_the_kill_scores_and_logs_once()
    {
        using var field = QuietField();
        var kind = EnemyTuning.Scout with { Hitpoints = 80f, ScoreHitValue = 10, ScoreDestroyValue = 1000, DebrisMin = 2, DebrisMax = 3 };
        var ship = SettledShip(field, kind);
        // Counts the fire children, to show that fire starts once and isn't added again by later
        // hits.
        var fire = () => ship.Transform.Children.Count(c => c.GameObject.Name == "Fire");

        var shots = new List<GameObject>();
        void Shoot(params float[] damages)
        {
            foreach (var d in damages)
                shots.Add(field.Spawn(PlayerShot(d), ship.Transform.Position));
            field.Frames(3);
        }

        // Health 80 − 20 = 60, and 20 damage × 10 points = 200. Three quarters of the health is
        // left, so there is no fire yet.
        Shoot(20f);
        Assert.Equal(60f, ship.hitpoints);
        Assert.Equal(200, GameController.score);
        Assert.Equal(0, fire());
        // Health falls to 30 of 80 and the score rises by 300; this is the hit that lights the
        // fire.
        Shoot(30f);
        Assert.Equal(500, GameController.score);
        Assert.Equal(1, fire());
        Shoot(10f);
        Assert.Equal(600, GameController.score);
        Assert.Equal(1, fire());
        Assert.Equal(3, GameController.hitsOnTarget);
        Assert.Equal(0, GameController.killCount);

        // Two shots in the same physics step: the first finds 20 health and scores only that, the
        // second still sparks and is used up but scores nothing; then the ship explodes.
        var sparksBefore = field.Host.Audio.OneShots.Count(n => n == "sfx/Hit");
        Shoot(50f, 50f);
        Assert.False(ship.GameObject.IsAlive);
        // 600 so far, 20 remaining health × 10 = 200 for the last hit, and 1000 for the kill. The
        // overkill of 30 earns nothing.
        Assert.Equal(600 + 200 + 1000, GameController.score);
        Assert.Equal(4, GameController.hitsOnTarget);
        Assert.Equal(1, GameController.killCount);
        Assert.Equal(new Dictionary<int, int> { [kind.EnemyID] = 1 }, GameController.kills_log);
        Assert.Equal(sparksBefore + 2, field.Host.Audio.OneShots.Count(n => n == "sfx/Hit"));
        Assert.All(shots, s => Assert.False(s.IsAlive));
        Assert.InRange(Alive(field, "Debris"), 2, 3);
        Assert.Equal(1, Alive(field, "Explosion01"));
        Assert.Contains("sfx/Explosion", field.Host.Audio.OneShots);
    }

    [Fact]
    public void Instant_death_scores_the_health_left_as_a_hit_and_a_kill_without_explosion()
    {
        using var field = QuietField();
        var kind = EnemyTuning.Raider with { Hitpoints = 40f, ScoreHitValue = 10, ScoreDestroyValue = 1000 };
        var ship = SettledShip(field, kind);
        // Taken before the kill, so the final comparison shows that an instant death plays no
        // sound.
        var sounds = field.Host.Audio.OneShotCount;

        ship.GetComponent<EnemyTarget>()!.InstantlyKill();
        // A second kill in the same frame (the ship is already on its way out) changes nothing.
        ship.GetComponent<EnemyTarget>()!.InstantlyKill();
        field.Frames(2);

        Assert.False(ship.GameObject.IsAlive);
        // 40 health × 10 points = 400. The destroy value of 1000 is not added, although the kill
        // is counted and logged.
        Assert.Equal(400, GameController.score);
        Assert.Equal(1, GameController.hitsOnTarget);
        Assert.Equal(1, GameController.killCount);
        Assert.Equal(new Dictionary<int, int> { [kind.EnemyID] = 1 }, GameController.kills_log);
        Assert.Equal(0, Alive(field, "Debris"));
        Assert.Equal(0, Alive(field, "Explosion01"));
        Assert.Equal(sounds, field.Host.Audio.OneShotCount);
    }

    /// <summary>A boss that only counts the instant deaths it is given.</summary>
    public sealed class CountingBoss : Boss
    {
        public int deaths;

        protected override string LogName => "Counting boss";

        protected override void Fight()
        {
        }

        protected override void DropPowerups(PowerupSpawner spawner, Vector3 p)
        {
        }

        /// <summary>
        /// Replaces the boss's death with a counter, so the object stays alive and can be asked how
        /// often it was called.
        /// </summary>
        public override void InstantDeath() => deaths++;
    }

    [Fact]
    public void An_instant_kill_goes_to_the_ship_on_the_object_and_otherwise_to_its_boss()
    {
        using var field = QuietField();
        var shipAndBoss = field.Spawn(new ObjectTemplate("ShipAndBoss", go =>
        {
            // The boss is added before the ship, so picking whichever came first would reach the
            // boss and fail the test.
            go.AddComponent<CountingBoss>();
            go.AddComponent<EnemyShip_01>().hitpoints = 10f;
            go.AddComponent<EnemyTarget>();
        }), Vector3.Zero);
        var boss = field.Spawn(new ObjectTemplate("Boss", go =>
        {
            go.AddComponent<CountingBoss>();
            go.AddComponent<EnemyTarget>();
        }), Vector3.Zero);
        // With neither ship nor boss there is nothing to pass the kill to, and the object must
        // survive it.
        var bare = field.Spawn(new ObjectTemplate("Bare", go => go.AddComponent<EnemyTarget>()), Vector3.Zero);
        field.Frames(1);

        field.KillAll();
        field.Frames(1);

        Assert.False(shipAndBoss.IsAlive);
        Assert.Equal(0, shipAndBoss.GetComponent<CountingBoss>()!.deaths);
        Assert.Equal(1, boss.GetComponent<CountingBoss>()!.deaths);
        Assert.True(bare.IsAlive);
        // Only the real ship adds to the kill count, since the counting boss overrides the death
        // without scoring.
        Assert.Equal(1, GameController.killCount);
    }

    [Fact]
    public void Enemy_shots_never_touch_enemies()
    {
        using var field = QuietField();
        var ship = SettledShip(field, EnemyTuning.Scout);
        // Spawned right on top of the ship, so the two overlap from the start and any collision
        // between the layers would show.
        var shot = field.Spawn(EnemyTemplates.LaserEnemy, ship.Transform.Position);
        field.Frames(5);
        Assert.Equal(EnemyTuning.Scout.Hitpoints, ship.hitpoints);
        Assert.True(shot.IsAlive);
        Assert.Equal(0, GameController.score);
    }

    [Fact]
    public void Ships_fire_at_random_while_the_player_lives_and_stop_when_it_dies()
    {
        using var field = QuietField();
        SettledShip(field, EnemyTuning.Scout with { ShotsPerSeconds = 20f });
        field.Seconds(1f);
        var shots = field.All<PlayerLaser>();
        // A rate of 20 per second for one second averages about 20 shots; the wide range allows
        // for the random firing.
        Assert.InRange(shots.Count, 8, 35);
        Assert.All(shots, s =>
        {
            Assert.False(s.isPlayer);
            Assert.Equal(Layers.Index(field.Engine, Layers.EnemyLaser), s.GameObject.Layer);
        });

        field.Run.playerDied();
        // Shots already in flight may live on or vanish, but one outside this set would have been
        // fired after the player's death.
        var before = shots.Select(s => s.GameObject).ToHashSet();
        field.Seconds(1f);
        Assert.All(field.All<PlayerLaser>(), s => Assert.Contains(s.GameObject, before));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_volley_spreads_its_cannons_and_aims_only_at_a_living_player(bool aim, bool playerThere)
    {
        GameObject? player = null;
        using var field = QuietField(extra: engine =>
        {
            if (playerThere)
            {
                player = engine.CreateObject("Player");
                player.Transform.LocalPosition = new Vector3(3f, -4f, 0f);
                player.AddComponent<PlayerController>();
            }
        });
        // A rate of zero stops random fire, so the three shots found later come from the direct
        // call alone.
        var kind = EnemyTuning.Lancer with { ShotsPerSeconds = 0f, Cannons = 3, CannonsSpacing = 0.3f, AimAtPlayer = aim, LaserForce = 7f };
        var ship = SettledShip(field, kind, new Vector3(0.5f, 2f, 0f));
        var p = ship.Transform.Position;

        ship.enemyShootLaser();
        var shots = field.All<PlayerLaser>().OrderBy(s => s.Transform.Position.X).ToList();
        Assert.Equal(3, shots.Count);
        for (var i = 0; i < 3; i++)
        {
            var at = shots[i].Transform.Position;
            // The cannons are centred on the ship: at x = 0.5 with spacing 0.3 the shots start at
            // 0.2, 0.5 and 0.8.
            Assert.Equal(p.X - 0.3f + 0.3f * i, at.X, 4);
            Assert.Equal(p.Y - 0.5f, at.Y, 4);
            var v = shots[i].GetComponent<Rigidbody>()!.Velocity;
            // The downward speed is the full laser force even for an aimed shot; aiming only adds
            // sideways speed on top.
            Assert.Equal(-7f, v.Y, 4);
            if (aim && playerThere)
            {
                var target = player!.Transform.Position;
                // The direction is taken from the ship's centre, not from each cannon, so the
                // three shots fly parallel. From (0.5, 2) to (3, −4) the offset is (2.5, −6) with
                // length 6.5, giving a sideways speed of 2.5 / 6.5 × 7 ≈ 2.69 and a rotation of
                // about −157.4 degrees.
                var u = Vector2.Normalize(new Vector2(target.X - p.X, target.Y - p.Y));
                Assert.Equal(u.X * 7f, v.X, 4);
                Assert.Equal(MathF.Atan2(u.Y, u.X) * 57.29578f - 90f, shots[i].Transform.Rotation, 3);
            }
            else
            {
                Assert.Equal(0f, v.X, 4);
                Assert.Equal(0f, shots[i].Transform.Rotation, 4);
            }
        }
    }

    [Fact]
    public void A_ship_flies_down_into_its_slot_braking_as_it_goes()
    {
        // Spawning stays on here, so the ship arrives through the wave controller and flies to a
        // real slot.
        using var field = WaveField.Create();
        field.Frames(1);
        Assert.True(field.Until(() => field.Waves.CountEnemies() == 1, 5f));
        var ship = field.Formation(0).GetChild(0).GetChild(0);
        var move = ship.GameObject.GetComponent<EnemyMovement>()!;
        var start = field.Now;
        Assert.True(field.Until(() => !move.moveForward, 4f));
        // 10 units at 5 u/s falling by 1 u/s each second: 5t − t²/2 = 10 at t = 5 − √5.
        Assert.InRange(field.Now - start, 2.7f, 2.85f);
        // Exactly zero, with no tolerance: the ship is put on the slot when it arrives, not left
        // where the last step carried it.
        Assert.Equal(0f, ship.LocalPosition.Y);
        // 5 − 2.76 ≈ 2.24, the speed left after braking for the whole flight.
        Assert.InRange(move.flyInSpeed, 2.1f, 2.3f);
        // Settled in normal mode: it rides along with the swaying block.
        var blockX = field.Waves.Transform.Position.X;
        field.Seconds(0.5f);
        // The block must have moved, or the unchanged local position below would not show that the
        // ship rides along.
        Assert.NotEqual(blockX, field.Waves.Transform.Position.X);
        Assert.Equal(0f, ship.LocalPosition.X);
        Assert.Equal(0f, ship.LocalPosition.Y);
    }

    [Fact]
    public void A_ship_too_slow_to_reach_its_slot_turns_round_climbs_away_and_is_shredded()
    {
        using var field = QuietField();
        var slot = field.Formation(0).GetChild(0);
        // Starts 10 above its slot, as in a normal flight, but at speed 4, which braking uses up
        // before the distance is covered.
        var go = field.Spawn(EnemyTemplates.EnemyShip(EnemyTuning.Scout with { FlyInSpeed = 4f }), slot.Position + new Vector3(0f, 10f, 0f), slot);
        var move = go.GetComponent<EnemyMovement>()!;
        var lowest = float.MaxValue;
        // The time limit ends the loop if the ship is never removed, and the checks below then
        // fail.
        while (go.IsAlive && field.Now < 20f)
        {
            field.Frames(1);
            // The frame just run may have removed the ship, so it is checked again before its
            // position is read.
            if (go.IsAlive)
                lowest = MathF.Min(lowest, go.Transform.LocalPosition.Y);
        }
        // 10 − 4t + t²/2 is lowest (2, a little under frame by frame) at t = 4 s; then the ship climbs into the shredder above the field.
        Assert.InRange(lowest, 1.9f, 2.05f);
        // Still flying forward at the end, so it never counted as settled.
        Assert.True(move.moveForward);
        Assert.False(go.IsAlive);
        // The slot is empty again, and the loss is no kill for the player.
        Assert.Equal(0, slot.ChildCount);
        Assert.Equal(0, GameController.killCount);
    }

    [Fact]
    public void In_the_Vantix_mode_settled_ships_sweep_between_the_screen_limits()
    {
        using var field = WaveField.Create(vantix: true, configure: w => w.allowSpawn = false);
        field.Frames(1);
        var go = field.Spawn(EnemyTemplates.EnemyShip(EnemyTuning.Scout), Vector3.Zero);
        var move = go.GetComponent<EnemyMovement>()!;
        field.Frames(2);
        Assert.True(move.autoMove);
        // 10 % of the right edge (4.5) in from each side, turning one buffer (1) before it.
        Assert.Equal(-4.05f, move.xMin, 3);
        Assert.Equal(4.05f, move.xMax, 3);
        // Starting from 0 is right because the ship spawns at x = 0, and both extremes can only
        // grow outwards from there.
        float lo = 0f, hi = 0f;
        for (var i = 0; i < 60 * 12; i++)
        {
            field.Frames(1);
            lo = MathF.Min(lo, go.Transform.Position.X);
            hi = MathF.Max(hi, go.Transform.Position.X);
        }
        // The range around 3.05 leaves room for the step in which the ship passes the turning
        // point.
        Assert.InRange(lo, -3.15f, -3.0f);
        Assert.InRange(hi, 3.0f, 3.15f);
    }
}
