/*
 * Checks that the enemy tables and the objects built from them agree. One test runs once for each
 * entry of EnemyTuning.All: it spawns that kind in a field with allowSpawn off, then holds its
 * components and its shot against the table row. Another compares ids across the enemy table, the
 * boss cycle and the kill sheet without building a field. The last reads the child objects and
 * template lists of a newly created wave controller.
 */
using System.Numerics;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;

namespace Vantix.Tests.Enemies;

public class EnemyContentTests
{
    public static TheoryData<string> Kinds()
    {
        var data = new TheoryData<string>();
        foreach (var k in EnemyTuning.All)
            data.Add(k.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_spawns_as_a_complete_enemy_on_the_enemy_layer(string name)
    {
        // Cases are passed by name, and Single also fails if two kinds share one.
        var kind = EnemyTuning.All.Single(k => k.Name == name);
        using var field = WaveField.Create(configure: w => w.allowSpawn = false);
        var go = field.Spawn(EnemyTemplates.EnemyShip(kind), Vector3.Zero);
        Assert.Equal(Layers.Index(field.Engine, Layers.Enemy), go.Layer);
        Assert.NotNull(go.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(go.GetComponent<Collider>()!.IsTrigger);
        Assert.NotNull(go.GetComponent<EnemyMovement>());
        Assert.NotNull(go.GetComponent<EnemyTarget>());
        var ship = go.GetComponent<EnemyShip_01>()!;
        Assert.Equal(kind.EnemyID, ship.enemyID);
        Assert.NotNull(ship.enemyLaser);
        Assert.NotNull(ship.explosionTemplate);
        Assert.NotNull(ship.debrisTemplate);
        Assert.NotNull(ship.hitTemplate);
        Assert.NotNull(ship.onFire);

        // Its shot is an enemy-side projectile.
        ship.enemyShootLaser();
        // First takes whichever laser the field lists first, so no other may have been fired
        // before this point.
        var shot = field.All<Vantix.Ship.PlayerLaser>().First();
        Assert.False(shot.isPlayer);
        Assert.Equal(kind.Laser.Damage, shot.damage);
        Assert.Equal(Layers.Index(field.Engine, Layers.EnemyLaser), shot.GameObject.Layer);
    }

    [Fact]
    public void The_table_validates_and_every_id_has_one_kill_sheet_entry()
    {
        ContentValidation.Run();
        var ids = EnemyTuning.All.Select(k => k.EnemyID).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Every boss of the cycle has its own reserved id and an entry of its own on the sheet.
        var bossIDs = BossCycle.Rows.Select(b => b.EnemyID).ToList();
        Assert.Equal(bossIDs.Count, bossIDs.Distinct().Count());
        // The cycle may leave a reserved id out but may not use one outside these three.
        Assert.Subset(new HashSet<int> { EnemyTuning.Boss01ID, EnemyTuning.Boss02ID, EnemyTuning.Boss03ID }, bossIDs.ToHashSet());
        // Both sides are sorted and compared as sequences, so a missing, extra or repeated sheet
        // entry fails, while the sheet's own order does not matter.
        Assert.Equal(ids.Concat(bossIDs).Order(), EnemyTuning.KillSheet.Select(e => e.EnemyID).Order());
        Assert.DoesNotContain(EnemyTuning.Boss02ID, ids);
        Assert.DoesNotContain(EnemyTuning.Boss03ID, ids);
    }

    [Fact]
    public void The_wave_controller_layout_holds_five_formations_of_slots_with_the_enemy_lists()
    {
        using var field = WaveField.Create(configure: w => w.allowSpawn = false);
        var waves = field.Waves;
        Assert.Equal(5, waves.Transform.ChildCount);
        // Compared in order: formation i must be child i of the controller.
        Assert.Equal(waves.formations, waves.Transform.Children.Select(c => c.GameObject));
        Assert.All(waves.Transform.Children, f =>
        {
            Assert.NotEmpty(f.Children);
            Assert.All(f.Children, s => Assert.NotNull(s.GameObject.GetComponent<Position>()));
        });
        // The fifth formation, index 4, is the one with a single slot.
        Assert.Single(waves.Transform.GetChild(4).Children);
        Assert.True(waves.enemyTemplates.Count >= 6);
        Assert.Equal(2, waves.miniBossTemplates.Count);
        Assert.Single(waves.uniqueEnemies);
        Assert.NotEmpty(waves.lightEnemies);
        Assert.NotEmpty(waves.heavyEnemies);
        Assert.Equal(BossTemplates.Bosses, waves.bossTemplates);
    }
}
