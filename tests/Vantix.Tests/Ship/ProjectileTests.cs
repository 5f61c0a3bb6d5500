/*
 * Checks the shots themselves: their damage, lifetime, layer and the way a bomb bursts into
 * pieces. Shots come either from the ship's own firing method or straight from a template placed
 * in mid field. A spawned shot needs a host step before its damage is read, because the ship's
 * bonus is worked into it by then and stays fixed afterwards. Bombs are made to burst in three
 * ways: by their fuse, by a direct call and by contact.
 */
using System.Numerics;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Tests.Ship;

public class ProjectileTests
{
    /// <summary>
    /// A spot clear of the ship, so that shots placed here do not touch it. It is also the point
    /// from which the scatter of bomb pieces is measured.
    /// </summary>
    private static readonly Vector3 MidField = new(0f, 2f, 0f);

    [Fact]
    public void The_damage_bonus_is_fixed_when_the_shot_appears()
    {
        using var w = ShipWorld.Start();
        w.Ship.currentDamageMultiplier = 1f;
        w.Ship.PewPew_01();
        w.Host.Step();
        var early = w.Named(ProjectileTuning.LaserShot.Name).Single().GetComponent<PlayerLaser>()!;
        Assert.Equal(ProjectileTuning.LaserShot.Damage * 2f, early.damage);

        // Adds 2 to the multiplier of 1, giving 3, so a new shot does 1 + 3 = 4 times the base
        // damage. The early shot keeps its factor of 1 + 1 = 2.
        w.Ship.AddWeaponPower(0.01f, 0f, 2f);
        w.Ship.PewPew_01();
        w.Host.Step();
        Assert.Equal(ProjectileTuning.LaserShot.Damage * 2f, early.damage);
        var late = w.Named(ProjectileTuning.LaserShot.Name).Select(o => o.GetComponent<PlayerLaser>()!).Single(l => l != early);
        Assert.Equal(ProjectileTuning.LaserShot.Damage * 4f, late.damage);
    }

    [Fact]
    public void Enemy_shots_and_shots_without_a_ship_keep_their_base_damage()
    {
        using var w = ShipWorld.Start();
        w.Ship.currentDamageMultiplier = 3f;
        var enemy = w.EnemyShotAtShip(12f).GetComponent<PlayerLaser>()!;
        // Moved before the first step, since a shot left at the ship would hit it and be removed.
        // With the ship's bonus of 3 wrongly applied, its damage would read 48 instead of 12.
        enemy.Transform.Position = MidField; // away from the ship
        w.Host.Step();
        Assert.Equal(12f, enemy.damage);

        w.Engine.Remove(w.Ship.GameObject);
        // Lets the removal take effect before the next shot appears, so that shot finds no ship to
        // take a bonus from.
        w.Host.Step();
        var stray = w.Engine.Spawn(ProjectileTemplates.Laser, MidField).GetComponent<PlayerLaser>()!;
        w.Host.Step();
        Assert.Equal(ProjectileTuning.LaserShot.Damage, stray.damage);
    }

    [Fact]
    public void A_shot_removes_itself_when_its_lifetime_runs_out()
    {
        using var w = ShipWorld.Start();
        var shot = w.Engine.Spawn(ProjectileTemplates.Laser, MidField);
        var life = ProjectileTuning.LaserShot.Lifetime;
        // The two runs end 0.1 seconds before and 0.1 seconds after the lifetime, which leaves
        // room for frame rounding.
        w.Host.RunSeconds(life - 0.1f);
        Assert.True(shot.IsAlive);
        w.Host.RunSeconds(0.2f);
        Assert.False(shot.IsAlive);
    }

    [Fact]
    public void Player_shots_are_on_the_friendly_layer_and_belong_to_the_player()
    {
        using var w = ShipWorld.Start();
        var friendly = Layers.Index(w.Engine, Layers.FriendlyLaser);
        foreach (var template in new[] { ProjectileTemplates.Laser, ProjectileTemplates.DualLaser, ProjectileTemplates.Heavy, ProjectileTemplates.BombPiece })
        {
            var shot = w.Engine.Spawn(template, MidField);
            // Layers are looked up by name in the running engine, so the expected index is not
            // written into the test.
            Assert.Equal(friendly, shot.Layer);
            Assert.True(shot.GetComponent<PlayerLaser>()!.isPlayer, template.Name);
            Assert.NotNull(shot.GetComponent<Rigidbody>());
            Assert.True(shot.GetComponent<Collider>()!.IsTrigger);
        }
    }

    [Fact]
    public void A_bomb_without_pieces_only_explodes()
    {
        using var w = ShipWorld.Start();
        var bomb = w.Engine.Spawn(ProjectileTemplates.Bomb, MidField);
        // The count is changed after spawning but before the fuse runs out, so the burst already
        // sees zero pieces.
        bomb.GetComponent<PlayerBomb>()!.pieceCount = 0;
        w.Host.RunSeconds(ProjectileTuning.BombShot.Fuse + 0.05f);
        Assert.False(bomb.IsAlive);
        Assert.Single(w.Named(EffectTuning.BombBurst.Name));
        Assert.Empty(w.Named(ProjectileTuning.BombPieceShot.Name));
    }

    [Fact]
    public void A_bomb_scatters_its_pieces_step_by_step_from_where_it_burst()
    {
        using var w = ShipWorld.Start();
        w.Ship.currentDamageMultiplier = 1f;
        var bomb = w.Engine.Spawn(ProjectileTemplates.Bomb, MidField);
        var pieceCount = ProjectileTuning.BombShot.Pieces;
        Assert.True(pieceCount > 1);
        w.Host.Step();
        // Called directly instead of waiting for the fuse, so the pieces can be examined at their
        // spawn positions before any step moves them.
        bomb.GetComponent<PlayerBomb>()!.ScatterShot();
        var pieces = w.Named(ProjectileTuning.BombPieceShot.Name);
        Assert.Equal(pieceCount, pieces.Count);
        Assert.Single(w.Named(EffectTuning.BombBurst.Name));

        // The offsets form a chain: each piece lies 0.2 to 0.4 per axis from the piece before it,
        // and only the first is measured from the burst. Sorting by serial restores that order.
        var previous = MidField;
        foreach (var piece in pieces.OrderBy(p => p.Serial))
        {
            var step = piece.Transform.Position - previous;
            Assert.InRange(MathF.Abs(step.X), 0.2f - 1e-4f, 0.4f + 1e-4f);
            Assert.InRange(MathF.Abs(step.Y), 0.2f - 1e-4f, 0.4f + 1e-4f);
            previous = piece.Transform.Position;
            Assert.Equal(bomb.Layer, piece.Layer);
        }
        // The force turns into velocity, and the bomb disappears, only when the host steps. The
        // positions therefore had to be read first.
        w.Host.Step();
        Assert.False(bomb.IsAlive);
        foreach (var piece in pieces)
        {
            // One force of 200..500 for a 0.02 s step: 4 to 10 units per second on each axis, away from the last spot.
            var v = piece.GetComponent<Rigidbody>()!.Velocity;
            Assert.InRange(MathF.Abs(v.X), 4f - 1e-3f, 10f + 1e-3f);
            Assert.InRange(MathF.Abs(v.Y), 4f - 1e-3f, 10f + 1e-3f);
            Assert.Equal(ProjectileTuning.BombPieceShot.Damage * 2f, piece.GetComponent<PlayerLaser>()!.damage);
        }
    }

    [Fact]
    public void A_bomb_bursts_once_on_contact()
    {
        using var w = ShipWorld.Start();
        // A bare target with a layer and a trigger collider but no behaviour of its own, so what
        // follows the contact comes from the bomb.
        var target = new ObjectTemplate("test_target", root =>
        {
            root.Layer = Layers.Index(w.Engine, Layers.Enemy);
            root.AddComponent<CircleCollider>().IsTrigger = true;
        });
        w.Engine.Spawn(target, MidField);
        // Placed 0.1 from the first target so that the bomb overlaps both together. Two contacts
        // must still give one burst and one set of pieces.
        w.Engine.Spawn(target, MidField + new Vector3(0.1f, 0f, 0f));
        var bomb = w.Engine.Spawn(ProjectileTemplates.Bomb, MidField);
        w.Host.RunFrames(2);
        Assert.False(bomb.IsAlive);
        Assert.Single(w.Named(EffectTuning.BombBurst.Name));
        Assert.Equal(ProjectileTuning.BombShot.Pieces, w.Named(ProjectileTuning.BombPieceShot.Name).Count);
    }
}
