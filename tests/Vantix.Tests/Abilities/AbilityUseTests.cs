/*
 * Spends abilities in a running play scene and checks what each use leaves behind. Start clears
 * the run counters and opens a ShipWorld with the ability number in its data store; a key press or
 * button click followed by a frame then makes the AbilityController act. The tests read the result
 * from the controller's flags, from the ship, and from the objects found by template name. The
 * boss test goes another way: it spawns the nuke itself in a BossFight, with no key or button
 * involved.
 */
using System.Numerics;
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Bosses;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

/// <summary>The ability button and key in the real play scene, with the ability chosen in the data store.</summary>
public class AbilityUseTests
{
    private static ShipWorld Start(int ability, bool enemies = false)
    {
        // Score and kill counters are static, so they outlive a world. They are cleared before the
        // scene starts because some tests below compare them with fixed numbers such as 0 kills.
        PlayFixture.ResetRunCounters();
        return ShipWorld.Start(withDataStore: true, abilityIndex: ability, enemies: enemies);
    }

    private static AbilityController Abilities(ShipWorld w) => w.Engine.FindObjectOfType<AbilityController>()!;

    private static void PressAbilityKey(ShipWorld w)
    {
        w.Input.Press(AbilityController.AbilityKey);
        w.Host.Step();
    }

    private static void ClickAbilityButton(ShipWorld w)
    {
        w.Input.Click(w.ScreenCentre("AbilityButton"));
        w.Host.Step();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(2, false)]
    public void The_key_or_the_button_uses_the_ship_side_ability_once_and_the_button_goes(int ability, bool byKey)
    {
        using var w = Start(ability);
        var abilities = Abilities(w);
        // The reference is taken before the use, so that the same object can still be asked
        // whether it is alive once it has gone from the scene.
        var slot = abilities.abilityButton!;
        Assert.True(slot.IsAlive);
        if (byKey) PressAbilityKey(w); else ClickAbilityButton(w);
        w.Host.Step();

        Assert.False(abilities.abilityAvailable);
        Assert.False(slot.IsAlive);
        Assert.Null(w.Engine.FindObjectByName("AbilityButton"));
        var ship = w.Ship;
        if (ability == 1)
        {
            Assert.True(ship.overpowered);
            Assert.Equal(0f, ship.weapon1Cost);
        }
        else
        {
            Assert.True(ship.immuneShield);
            var hull = ship.hitpoints;
            var shield = ship.shieldPoints;
            w.EnemyShotAtShip(40f);
            // Two frames last about 0.033 s, longer than the 0.02 s physics step, so a physics
            // step falls between firing the shot and comparing hull and shield.
            w.Host.RunFrames(2);
            Assert.Equal((hull, shield), (ship.hitpoints, ship.shieldPoints));
        }
    }

    [Fact]
    public void A_second_use_does_nothing()
    {
        using var w = Start(0);
        var abilities = Abilities(w);
        PressAbilityKey(w);
        w.Host.Step();
        Assert.Single(w.Named(AbilityTemplates.Nuke.Name));
        PressAbilityKey(w);
        // Calling the method directly bypasses key and button, so this shows that the controller
        // itself refuses a second use.
        abilities.UseAbility();
        w.Host.Step();
        Assert.Single(w.Named(AbilityTemplates.Nuke.Name));
    }

    [Fact]
    public void The_key_does_nothing_while_the_run_is_paused()
    {
        using var w = Start(1);
        w.Gc.PauseGame();
        w.Host.Step();
        PressAbilityKey(w);
        Assert.True(Abilities(w).abilityAvailable);
        Assert.False(w.Ship.overpowered);
        // PauseGame is a toggle: the same call that paused the run now resumes it, and the unspent
        // ability works again.
        w.Gc.PauseGame();
        w.Host.Step();
        PressAbilityKey(w);
        Assert.True(w.Ship.overpowered);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void The_wingman_drone_and_barrier_are_spent_once_and_appear_where_they_start(int ability, bool belowTheField)
    {
        using var w = Start(ability);
        var abilities = Abilities(w);
        var slot = abilities.abilityButton!;
        var name = ability switch { 3 => AbilityTemplates.WingmanShip.Name, 4 => AbilityTemplates.RepairDroneCraft.Name, _ => AbilityTemplates.BarrierWall.Name };
        var shipAt = w.Ship.Transform.Position;
        PressAbilityKey(w);

        Assert.False(abilities.abilityAvailable);
        Assert.False(slot.IsAlive);
        var spawned = Assert.Single(w.Named(name));
        // Spawned in this frame's ability step, before its own first step moved it.
        Assert.Equal(belowTheField ? AbilityTuning.Wingman.StartPosition : shipAt, spawned.Transform.Position);
        PressAbilityKey(w);
        abilities.UseAbility();
        w.Host.Step();
        Assert.Single(w.Named(name));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void An_ability_whose_template_is_not_set_is_spent_all_the_same(int ability)
    {
        using var w = Start(ability);
        var abilities = Abilities(w);
        (abilities.wingmanTemplate, abilities.repairDroneTemplate, abilities.barrierTemplate) = (null, null, null);
        var slot = abilities.abilityButton!;
        PressAbilityKey(w);
        w.Host.Step();
        Assert.False(abilities.abilityAvailable);
        Assert.False(slot.IsAlive);
        // All three templates were cleared whichever ability is under test, so none of the three
        // objects may appear.
        foreach (var template in new[] { AbilityTemplates.WingmanShip, AbilityTemplates.RepairDroneCraft, AbilityTemplates.BarrierWall })
        {
            Assert.Empty(w.Named(template.Name));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ability_number_outside_the_table_triggers_nothing_and_the_button_goes(bool pastTheEnd)
    {
        using var w = Start(pastTheEnd ? AbilityTable.Count : -1);
        var abilities = Abilities(w);
        // For such a number the button is inactive but still exists. Using the key spends the
        // ability all the same and removes the object.
        var slot = abilities.abilityButton!;
        PressAbilityKey(w);
        w.Host.Step();
        Assert.False(abilities.abilityAvailable);
        Assert.False(slot.IsAlive);
        Assert.Empty(w.Named(AbilityTemplates.Nuke.Name));
        Assert.False(w.Ship.overpowered);
        Assert.False(w.Ship.immuneShield);
    }

    [Fact]
    public void The_nuke_rises_from_the_ship_and_after_three_seconds_destroys_every_enemy_present_only()
    {
        using var w = Start(0, enemies: true);
        var waves = w.Engine.FindObjectOfType<EnemyController>()!;
        Assert.True(w.Host.RunUntil(() => waves.CountEnemies() >= 3, 60 * 8), "wave 1 never arrived");
        var shipAt = w.Ship.Transform.Position;
        PressAbilityKey(w);
        var nuke = Assert.Single(w.Named(AbilityTemplates.Nuke.Name));
        Assert.Equal(shipAt.X, nuke.Transform.Position.X, 3);
        var y0 = nuke.Transform.Position.Y;
        var t0 = w.Engine.Time.Time;

        var score = GameController.score;
        w.Host.RunFrames(60);
        // Sixty frames are one second, so the nuke climbs 3 units per second; one decimal of
        // precision leaves room for small timing differences.
        Assert.Equal(y0 + 3f, nuke.Transform.Position.Y, 1);
        // Ships keep filling the formation until the blast; count what is there just before it.
        Assert.True(w.Host.RunUntil(() => w.Engine.Time.Time - t0 >= 2.99, 200));
        var present = w.Engine.Objects.Where(o => o.IsAlive && o.GetComponent<EnemyShip_01>() != null).ToList();
        var kills = GameController.killCount;
        Assert.True(w.Host.RunUntil(() => !nuke.IsAlive, 10));
        // The lower bound allows only for rounding in the clock. The upper one allows a little
        // over two frames (0.033 s), since the blast can only come on a frame.
        Assert.InRange(w.Engine.Time.Time - t0, 3.0 - 1e-6, 3.0 + 0.04);
        Assert.All(present, s => Assert.False(s.IsAlive));
        // Each ship present adds exactly one kill, so a ship counted twice or removed without
        // credit would fail here.
        Assert.Equal(kills + present.Count, GameController.killCount);
        Assert.True(GameController.score > score);
        Assert.Single(w.Named(AbilityTemplates.NukeBlast.Name));
        // Later arrivals are untouched.
        Assert.True(w.Host.RunUntil(() => waves.CountEnemies() > 0, 60 * 10));
        w.Host.RunFrames(30);
        Assert.True(waves.CountEnemies() > 0);
    }

    [Fact]
    public void A_nuke_with_nothing_to_kill_only_shows_its_blast()
    {
        using var w = Start(0);
        PressAbilityKey(w);
        var score = GameController.score;
        // Just past the three-second fuse: the nuke has gone, while its blast is still in the
        // scene to be found.
        w.Host.RunSeconds(3.1f);
        Assert.Empty(w.Named(AbilityTemplates.Nuke.Name));
        Assert.Single(w.Named(AbilityTemplates.NukeBlast.Name));
        Assert.Equal(score, GameController.score);
        Assert.Equal(0, GameController.killCount);
    }

    [Fact]
    public void The_nuke_removes_a_fighting_boss_at_once_crediting_its_health()
    {
        using var f = BossFight.AtWave(5);
        var boss = f.Boss;
        // Worked out before the blast, while the boss still has its health. MathF.Round takes
        // halves to the even number, so 2.5 would give 2 and 3.5 would give 4.
        var credit = (int)MathF.Round(boss.hitpoints * boss.scoreHitValue);
        var score = GameController.score;
        var nuke = f.Engine.Spawn(AbilityTemplates.Nuke, new Vector3(0f, -6f, 0f));
        Assert.True(f.Host.RunUntil(() => !nuke.IsAlive, 60 * 4));
        Assert.False(boss.GameObject.IsAlive);
        Assert.Equal(score + credit, GameController.score);
        Assert.Equal(1, GameController.kills_log[EnemyTuning.Boss01ID]);
        // The health bar is hidden by position: it ends up HideDistance below its usual top.
        Assert.Equal(BossTuning.BarTop - BossHealth.HideDistance, f.BarY);
    }
}
