/*
 * Follows a barrier from its placing to its end: the rise, the shedding of the pods, the unfolding
 * of its images, its health bar, and the shots it absorbs or throws back. Place returns the world
 * together with the barrier, and the calling test must dispose of that world. Tests change the
 * barrier's fields first and only then run frames. Those that fire at it call RiseClear before
 * ShotAt, because the barrier starts on top of the ship.
 */
using System.Numerics;
using Vantix.Abilities;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Abilities;

/// <summary>The barrier placed by the ability key in the real play scene, with the waves held.</summary>
public class BarrierTests
{
    private const float ShotSpeed = 6f;

    /// <summary>Places the barrier; its own first step has not run yet, so its values can still be set.</summary>
    private static (ShipWorld World, AbilityBarrier Barrier) Place() =>
        AbilityRun.Use<AbilityBarrier>(5);

    /// <summary>Lets it rise clear of the ship it was placed on, so that shots meet the wall alone.</summary>
    private static void RiseClear(ShipWorld w, AbilityBarrier barrier) =>
        Assert.True(w.Host.RunUntil(() => barrier.movedDistance >= barrier.moveDistance, 70));

    /// <summary>A real enemy shot just above the wall, flying down into it.</summary>
    private static GameObject ShotAt(ShipWorld w, AbilityBarrier barrier, float x)
    {
        // At 6 units a second the shot falls 0.1 unit a frame, so it covers the 0.45 units to the
        // wall's centre in under five frames.
        var p = barrier.Transform.Position;
        var shot = w.Engine.Spawn(EnemyTemplates.LaserEnemy, new Vector3(x, p.Y + 0.45f, 0f));
        shot.GetComponent<Rigidbody>()!.Velocity = new Vector2(0f, -ShotSpeed);
        return shot;
    }

    /// <summary>
    /// Three signs must hold together: the shot is alive, it is on the friendly laser layer, and it
    /// flies straight up at its old speed. The velocity is compared exactly, so any sideways drift
    /// counts as not reflected.
    /// </summary>
    private static bool Reflected(ShipWorld w, GameObject shot) =>
        shot.IsAlive && shot.Layer == Layers.Index(w.Engine, Layers.FriendlyLaser) && shot.GetComponent<Rigidbody>()!.Velocity == new Vector2(0f, ShotSpeed);

    /// <summary>
    /// Chances of 100 and 0 leave no room for luck, so their counts are exact. At 70, 200 shots
    /// give a mean of 140 with a standard deviation of about 6.5 (the root of 200 × 0.7 × 0.3), so
    /// 115 to 165 reaches nearly four deviations to either side.
    /// </summary>
    [Theory]
    [InlineData(100f, 200, 200)]
    [InlineData(70f, 115, 165)]
    [InlineData(0f, 0, 0)]
    public void Shots_that_reach_it_cost_it_their_damage_and_are_thrown_back_at_the_reflect_chance(float chance, int least, int most)
    {
        var (w, barrier) = Place();
        using var _ = w;
        barrier.reflectChance = chance;
        RiseClear(w, barrier);
        // Spreads the shots from x = -2 to 1.98 so that they meet the wall within the same few
        // frames. ToList is needed: without it, each later pass over the query would spawn another
        // 200 shots.
        var shots = Enumerable.Range(0, 200).Select(i => ShotAt(w, barrier, -2f + i * 0.02f)).ToList();
        w.Host.RunFrames(12);

        var back = shots.Where(s => Reflected(w, s)).ToList();
        Assert.InRange(back.Count, least, most);
        // The rest were absorbed; thrown back or not, every shot cost its damage.
        Assert.All(shots.Except(back), s => Assert.False(s.IsAlive));
        // 200 shots of 10 damage take 2000 from the starting 10000 and leave 8000, whatever the
        // reflect chance.
        Assert.Equal(10000f - 200 * 10f, barrier.hitPoints);
        Assert.All(back, s =>
        {
            Assert.Equal(180f, s.Transform.Rotation, 3);
            Assert.Equal(10f, s.GetComponent<PlayerLaser>()!.damage);
        });
    }

    [Fact]
    public void A_shot_thrown_back_has_changed_sides_and_hits_the_enemy_above()
    {
        var (w, barrier) = Place();
        using var _ = w;
        barrier.reflectChance = 100f;
        RiseClear(w, barrier);
        var above = barrier.Transform.Position + new Vector3(0f, 3f, 0f);
        var enemy = w.Engine.Spawn(EnemyTemplates.OrdinaryTemplates[0], above).GetComponent<EnemyShip_01>()!;
        // The enemy is kept still and silent, so it stays in the path of the returning shot and no
        // fire of its own can disturb the hit counters.
        enemy.GetComponent<EnemyMovement>()!.Enabled = false;
        enemy.shotsPerSeconds = 0f;
        w.Host.Step();
        var hull = enemy.hitpoints;
        var shot = ShotAt(w, barrier, above.X);

        Assert.True(w.Host.RunUntil(() => !shot.IsAlive, 60 * 2), "the thrown-back shot never arrived");
        Assert.Equal(hull - 10f, enemy.hitpoints);
        Assert.Equal(1, GameController.hitsOnTarget);
        Assert.Equal(0, GameController.hitsReceived);
    }

    /// <summary>
    /// The scale is the hit points left divided by 1000. From 10000, a hit of 10 leaves 9990 and a
    /// scale of 9.99, and a hit of 5000 leaves a scale of 5; a hit of 20000 would give -10 but is
    /// held at 0, which also destroys the barrier.
    /// </summary>
    [Theory]
    [InlineData(10f, 9.99f)]
    [InlineData(5000f, 5f)]
    [InlineData(20000f, 0f)]
    public void Its_bar_shows_the_hit_points_left_from_a_scale_of_10_and_never_below_0(float damage, float scale)
    {
        var (w, barrier) = Place();
        using var _ = w;
        w.Host.Step();
        var fill = barrier.healthBar!.Transform.Find("Fill")!;
        barrier.takeHit(damage);
        w.Host.Step();

        Assert.Equal(scale, barrier.healthBar!.Transform.LocalScale.Y, 4);
        if (scale > 0f)
        {
            // The bar keeps its left end and shrinks toward it.
            var left = barrier.Transform.Position.X - AbilityTuning.BarrierBarLength / 2f;
            // The fill's centre lies half its current length from the left end. At scale 5 the
            // fill is half the full length, so its centre is a quarter of the full length in.
            Assert.Equal(left + AbilityTuning.BarrierBarLength * scale / 20f, fill.Position.X, 3);
            Assert.True(barrier.GameObject.IsAlive);
            return;
        }
        Assert.False(barrier.GameObject.IsAlive);
        Assert.Single(w.Named(AbilityTuning.BarrierBlast.Name));
        Assert.InRange(w.Named(EffectTuning.Debris.Name).Count, barrier.debrisMin, barrier.debrisMax);
    }

    [Fact]
    public void It_rises_sheds_its_pods_to_the_sides_unfolds_image_by_image_and_then_shows_its_bar()
    {
        var (w, barrier) = Place();
        using var _ = w;
        var startY = barrier.Transform.Position.Y;
        Assert.NotNull(barrier.pod0);
        Assert.False(barrier.healthBar!.ActiveSelf);
        Assert.False(barrier.healthBarBG!.ActiveSelf);

        var t0 = w.Engine.Time.Time;
        Assert.True(w.Host.RunUntil(() => barrier.hasDeployed, 70));
        // The pods go one second in. The upper bound adds a frame and a half, since the change can
        // be seen only after a whole frame.
        Assert.InRange(w.Engine.Time.Time - t0, 1.0 - 1e-4, 1.0 + 1.5 / 60);
        Assert.False(barrier.pod0!.IsAlive || barrier.pod1!.IsAlive);
        var parts = w.Named(AbilityTuning.BarrierPodPart.Name).Select(p => p.GetComponent<Rigidbody>()!).OrderBy(b => b.Velocity.X).ToList();
        Assert.Equal([new Vector2(-4f, 1f), new Vector2(4f, 1f)], parts.Select(b => b.Velocity));
        Assert.All(parts, b => Assert.Equal(90f, b.AngularVelocity));

        var shown = new List<string>();
        var stagedAt = w.Engine.Time.Time;
        // Steps one frame at a time and notes an image only when its name differs from the last
        // one noted, which yields the order of the stages. Every change must come at least
        // stagingDelay after the previous one, the first being timed from the moment the pods
        // went.
        while (!barrier.fullyDeployed)
        {
            w.Host.Step();
            var name = barrier.barrierImage!.Sprite?.Name;
            if (name != null && (shown.Count == 0 || shown[^1] != name))
            {
                shown.Add(name);
                Assert.True(w.Engine.Time.Time - stagedAt >= barrier.stagingDelay - 1e-4, "a stage came early");
                stagedAt = w.Engine.Time.Time;
            }
            // Also keeps the loop from running forever: it fails on a fifth image or after three
            // seconds if the barrier never reports itself deployed.
            Assert.True(shown.Count <= 4 && w.Engine.Time.Time - t0 < 3);
        }
        Assert.Equal(AbilityTuning.Barrier.Stages, shown);
        Assert.True(barrier.healthBar!.ActiveSelf && barrier.healthBarBG!.ActiveSelf);
        // The rise is done by then: one unit, overshooting by at most a frame's move.
        Assert.InRange(barrier.Transform.Position.Y - startY, 1f, 1f + 1.01f / 60f);
    }

    [Fact]
    public void With_a_single_image_it_stands_at_the_first_stage_after_the_pods_are_shed()
    {
        var (w, barrier) = Place();
        using var _ = w;
        // Leaves just the third image, so there is no later stage to unfold. The index must then
        // end at 1, the length of the array and one past the image on show, without a read beyond
        // the end.
        barrier.barrierSprites = [barrier.barrierSprites![2]];
        Assert.True(w.Host.RunUntil(() => barrier.hasDeployed, 70));
        Assert.False(barrier.fullyDeployed);
        Assert.True(w.Host.RunUntil(() => barrier.fullyDeployed, 60));
        Assert.Equal(1, barrier.currentSpriteIndex);
        Assert.Equal(ArtCatalog.Barrier03, barrier.barrierImage!.Sprite!.Name);
        Assert.True(barrier.healthBar!.ActiveSelf);
        Assert.InRange(barrier.timeElapsed, 0f, 1e-6f);
    }
}
