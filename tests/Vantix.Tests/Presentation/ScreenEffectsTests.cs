/*
 * Plays the nuke, a boss's death and an ordinary hit in full fixtures, and checks the flashes,
 * camera shake and hull tint they cause. Strongest steps the host and keeps the peaks, since an
 * effect that rises and fades could be missed by a single reading. Nuke plays one fixed scenario
 * with reduced motion on or off and returns those peaks with the world's hash and the kill count,
 * so two runs can be compared. The run counters are static, so the nuke tests reset them before
 * they start a world.
 */
using System.Numerics;
using Vantix.Abilities;
using Vantix.Content.Templates;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Tests.Bosses;
using Vantix.Tests.Run;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Presentation;

/// <summary>The nuke's and a boss's big moments in the real play scene, and the switch that keeps shake and flashes off.</summary>
public class ScreenEffectsTests
{
    /// <summary>Runs frame by frame, keeping the strongest flash and shake drawn.</summary>
    private static (float Flash, float Shake) Strongest(HeadlessHost host, Engine engine, float seconds)
    {
        var effects = ScreenEffects.Of(engine)!;
        var (flash, shake) = (0f, 0f);
        // The frame count is cut to a whole number: 4.5 seconds gives 270 frames. Values are read
        // after each step, so whatever was showing before the first step is not counted.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            host.Step();
            flash = MathF.Max(flash, effects.FlashAlpha);
            shake = MathF.Max(shake, engine.MainCamera!.DrawShift.Length());
        }
        return (flash, shake);
    }

    private static (float Flash, float Shake, ulong Hash, int Kills) Nuke(bool reduced)
    {
        // The kill count is static and would carry over from the first run into the second, making
        // the two totals differ for no real reason.
        PlayFixture.ResetRunCounters();
        using var w = ShipWorld.Start(withDataStore: true, abilityIndex: 0, enemies: true);
        w.Engine.PlayerSettings.ReducedMotion = reduced;
        w.Host.RunSeconds(8f); // the first ships are in
        w.Input.Press(AbilityController.AbilityKey);
        var (flash, shake) = Strongest(w.Host, w.Engine, 4.5f);
        // Both runs reach this point after the same number of frames, without which their hashes
        // could not be compared.
        return (flash, shake, w.Host.HashWorld(), GameController.killCount);
    }

    [Fact]
    public void The_nuke_flashes_and_shakes_the_screen_and_the_switch_turns_both_off_changing_nothing_else()
    {
        var full = Nuke(reduced: false);
        var calm = Nuke(reduced: true);
        Assert.True(full.Flash > 0.5f, $"the nuke's flash peaked at {full.Flash}");
        Assert.True(full.Shake > 0.05f, $"the nuke's shake peaked at {full.Shake}");
        // The switch must give exactly zero in every frame sampled, not just a weaker effect.
        Assert.Equal((0f, 0f), (calm.Flash, calm.Shake));
        Assert.True(full.Kills > 0, "the nuke killed nothing: the fixture lost its point");
        // The same run, seed for seed: the switch is the picture's only.
        Assert.Equal((full.Hash, full.Kills), (calm.Hash, calm.Kills));
    }

    [Fact]
    public void The_nuke_blast_has_its_shockwaves()
    {
        PlayFixture.ResetRunCounters();
        using var w = ShipWorld.Start(withDataStore: true, abilityIndex: 0);
        w.Input.Press(AbilityController.AbilityKey);
        // The blast object appears some time after the key press, so the test waits up to 240
        // frames for it and fails with its own message if it does not come.
        Assert.True(w.Host.RunUntil(() => w.Engine.FindObjectByName("NukeBlast") != null, 60 * 4), "no detonation");
        var blast = w.Engine.FindObjectByName("NukeBlast")!.Transform;
        Assert.NotNull(blast.Find(AbilityTuning.BlastShockwave.Name));
        Assert.NotNull(blast.Find(AbilityTuning.BlastShockwaveInner.Name));
    }

    [Fact]
    public void A_boss_death_ends_in_the_chained_finale_with_a_flash_and_a_shake()
    {
        using var fight = BossFight.AtWave(5);
        fight.KillWithCoreShot();
        var explosions = 0;
        // Stays at -1 if the burst is never seen, which the check for a time above 0 then reports.
        var burstAt = -1.0;
        var effects = ScreenEffects.Of(fight.Engine)!;
        // The callback tells just two kinds of object apart, the two names passed last, so
        // whatever is not a chain explosion is taken as the final burst. Adding a third name would
        // break that.
        fight.Watch(fight.Boss.explosionCount + 2f, (o, t) =>
        {
            if (o.Name == BossTuning.FinaleExplosion.Name)
            {
                explosions++;
            }
            else
            {
                burstAt = t;
            }
        }, BossTuning.FinaleExplosion.Name, "BossFinaleBurst");
        Assert.Equal(BossTuning.FinaleChain.Count, explosions);
        Assert.True(burstAt > 0, "no last burst");
        Assert.False(fight.Boss.GameObject.IsAlive);

        // Played again where the boss was: the screen flashes and shakes.
        BossDeathBlast.Of(fight.Engine)!.Play(Vector3.Zero);
        // Runs past the burst and the whole length of its flash, with 0.2 seconds to spare, so the
        // same run yields the peaks and then shows both effects back at exactly zero.
        var (flash, shake) = Strongest(fight.Host, fight.Engine, BossTuning.FinaleBurstAt + BossTuning.FinaleFlashSeconds + 0.2f);
        Assert.True(flash > 0.5f && shake > 0.1f, $"flash {flash}, shake {shake}");
        Assert.Equal(0f, effects.FlashAlpha);
        Assert.Equal(Vector2.Zero, fight.Engine.MainCamera!.DrawShift);
    }

    [Fact]
    public void An_enemy_hit_flashes_its_hull_and_the_tint_comes_back()
    {
        using var fight = BossFight.AtWave(5);
        var hull = fight.Boss.GetComponent<SpriteRenderer>()!;
        // The resting colour must be read before the shot, as the hit changes it and the last
        // check compares against it.
        var rest = hull.Color;
        fight.ShotAt(BossFight.OnLeftWing);
        Assert.True(fight.Host.RunUntil(() => HitFlash.On(fight.Boss.GameObject).Flashing, 5), "the hit did not flash");
        Assert.NotEqual(rest, hull.Color);
        // Long enough for the flash to end; the tint must return to exactly the colour read before
        // the hit.
        fight.Seconds(0.3f);
        Assert.Equal(rest, hull.Color);
        Assert.False(HitFlash.On(fight.Boss.GameObject).Flashing);
    }
}
