/*
 * Measures the play screen's HUD against what flies beneath it, then follows one timed ability
 * through its whole run. The clearance tests convert world positions to screen pixels with the
 * scene's main camera and compare them with the bottom edges of UI rectangles. Screen Y grows
 * downward here, so "below the strip" means a larger Y. The timer test drives the ability by key
 * press and simulated time, so its waits add up from one assertion to the next.
 */
using Vantix.Bosses;
using Vantix.Content;
using Vantix.Content.Templates;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Tests.Bosses;
using Vantix.Tests.Ship;

namespace Vantix.Tests.Run;

/// <summary>What the play screen keeps clear: the top strip over the formations, the boss bar over the boss, the timed-ability line.</summary>
public class PlayFieldClearanceTests
{
    private static float Bottom(Engine engine, string name) => engine.FindObjectByName(name)!.GetComponent<UiRect>()!.ScreenRect.Bottom;

    [Fact]
    public void Every_formation_slot_leaves_the_largest_ship_below_the_top_strip()
    {
        using var w = ShipWorld.Start();
        var camera = w.Engine.MainCamera!;
        // The larger Bottom is the lower edge on screen, so clearing it clears both HUD rows.
        var strip = MathF.Max(Bottom(w.Engine, "TopBar"), Bottom(w.Engine, "ProgressRow"));
        // The widest ship a slot takes (the mini-bosses, square pictures): half its width above its centre.
        var reach = EnemyTuning.All.Max(k => ArtCatalog.WorldWidth[k.Art]) / 2f;
        var slots = w.Engine.Objects.Where(o => o.IsAlive && o.GetComponent<Vantix.Enemies.Position>() != null).ToList();
        // Without this floor an empty slot list would let the loop pass with nothing checked.
        Assert.True(slots.Count > 30, "the formations were not found");
        foreach (var slot in slots)
        {
            var top = camera.WorldToScreen(slot.Transform.Position + new System.Numerics.Vector3(0f, reach, 0f)).Y;
            Assert.True(top >= strip, $"{slot.Transform.Parent!.GameObject.Name}/{slot.Name} reaches {top} px, above the strip's bottom at {strip} px");
        }
    }

    private static void AssertBelowTheBar<TBoss>(BossFight<TBoss> fight) where TBoss : Boss
    {
        var camera = fight.Engine.MainCamera!;
        var hull = fight.Boss.GetComponent<SpriteRenderer>()!;
        var top = camera.WorldToScreen(fight.Boss.Transform.Position + new System.Numerics.Vector3(0f, hull.WorldSize.Y / 2f, 0f)).Y;
        var bar = fight.Bar.GetComponent<UiRect>()!.ScreenRect.Bottom;
        Assert.True(top >= bar, $"{fight.Boss.GameObject.Name}'s top at {top} px is under the bar, whose bottom is at {bar} px");
    }

    [Fact]
    public void The_boss_bar_sits_above_every_boss_in_its_slot()
    {
        // Each of the first two fights is disposed before the next one starts; the third lives
        // until the method ends.
        using (var first = BossFight.AtWave(5))
        {
            AssertBelowTheBar(first);
        }
        using (var second = Boss02Fight.AtWave(5))
        {
            AssertBelowTheBar(second);
        }
        using var third = Boss03Fight.AtWave(5);
        AssertBelowTheBar(third);
    }

    [Fact]
    public void Overpower_shows_its_time_left_until_it_ends()
    {
        // The counters are static and would otherwise carry over from an earlier test.
        PlayFixture.ResetRunCounters();
        using var w = ShipWorld.Start(withDataStore: true, abilityIndex: 1);
        var timer = w.Engine.FindObjectOfType<AbilityTimer>()!;
        Assert.False(timer.panel!.ActiveSelf);
        w.Input.Press(Vantix.Abilities.AbilityController.AbilityKey);
        w.Host.RunFrames(2);
        var duration = (int)w.Ship.overpowerDuration;
        Assert.True(timer.panel.ActiveSelf);
        Assert.Equal("OVERPOWER  " + duration + "s", timer.label!.Text);
        w.Host.RunSeconds(10f);
        Assert.Equal("OVERPOWER  " + (duration - 10) + "s", timer.label.Text);
        // The bar shrinks in proportion to the time left; half a second either way absorbs the
        // frames around the key press.
        Assert.InRange(timer.bar!.Width, timer.barWidth * (duration - 10.5f) / duration, timer.barWidth * (duration - 9.5f) / duration);
        // Together with the 10 s above this makes duration + 1 s, just past the end.
        w.Host.RunSeconds(duration - 9f);
        Assert.False(w.Ship.overpowered);
        Assert.False(timer.panel.ActiveSelf);
    }
}
