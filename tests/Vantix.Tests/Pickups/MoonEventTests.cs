/*
 * Runs the moon-day event in a headless host whose device clock is set by hand, and checks what
 * `Lunar` does in its first frame. `Field` boots a scene without stepping it, so a test can still
 * inspect or change the component; the first `Step` then makes the event either take over the
 * scene or remove itself. The tests go on from there to the moving ground and the four-second
 * greeting. The last one builds its own bare scene, to show how little the event needs around it.
 */
using Vantix.Content.Scenes;
using Vantix.Pickups;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Tests.Run;

namespace Vantix.Tests.Pickups;

public class MoonEventTests
{
    /// <summary>A play field booted on a given local date (the device's clock), before its first frame.</summary>
    private static HeadlessHost Field(string scene, DateTime today)
    {
        PlayFixture.ResetRunCounters();
        var host = new HeadlessHost(11);
        // The date has to be in place before the boot: by the end of the first step `Lunar` has
        // copied it into its own year, month and day.
        host.Device.Now = today;
        host.Register(GameScenes.With(new GameSceneOptions { Waves = false }));
        host.Boot(scene);
        return host;
    }

    /// <summary>
    /// Counts living objects only, so a starfield that was destroyed but is still listed does not
    /// pass for one on show.
    /// </summary>
    private static bool HasStarfield(Engine engine) =>
        engine.Objects.Any(o => o.IsAlive && o.GetComponent<Starfield>() != null);

    [Theory]
    [InlineData(GameScene.Name, 2026, 7, 20)]
    [InlineData(GameScene.Name, 2031, 7, 20)] // any year
    [InlineData(MissionFieldScene.Name, 2027, 7, 20)]
    public void On_moon_day_the_surface_replaces_the_stars_and_the_greeting_shows_for_four_seconds(string scene, int y, int m, int d)
    {
        // One minute before midnight, local time: the event must hold to the very end of the day,
        // whatever the hour.
        using var host = Field(scene, new DateTime(y, m, d, 23, 59, 0, DateTimeKind.Local));
        var lunar = host.Engine.FindObjectOfType<Lunar>()!;
        var surface = lunar.lunarSurface!;
        Assert.False(surface.ActiveSelf);
        host.Step();

        Assert.True(lunar.lunarActive);
        Assert.Equal((y, m, d), (lunar.year, lunar.month, lunar.day));
        Assert.False(HasStarfield(host.Engine));
        Assert.DoesNotContain(host.Engine.Objects, o => o.IsAlive && o.GetComponent<ScrollingBackground>() != null);
        Assert.True(surface.ActiveInHierarchy);
        Assert.Equal("DEFEND THE MOON", lunar.ScreentextSpecial!.Text);
        Assert.Equal("HAPPY INTERNATIONAL MOON DAY!", lunar.ScreentextSpecialSub!.Text);

        // The ground moves, even with the game paused.
        var picture = surface.GetComponent<SpriteRenderer>()!;
        var before = picture.TextureOffset;
        // With the time scale at zero, an offset driven by game time would stand still for these
        // ten frames. Only the Y offset may change; X stays at 0.
        host.Engine.Time.TimeScale = 0f;
        host.RunFrames(10);
        Assert.NotEqual(before, picture.TextureOffset);
        Assert.Equal(0f, picture.TextureOffset.X);
        host.Engine.Time.TimeScale = 1f;

        // One step, ten paused frames and 3.8 s come to about 3.98 s, just short of four even if
        // the paused frames count. The next 0.3 s passes the limit either way.
        host.RunSeconds(3.8f);
        Assert.Equal("DEFEND THE MOON", lunar.ScreentextSpecial.Text);
        host.RunSeconds(0.3f);
        Assert.Equal("", lunar.ScreentextSpecial.Text);
        Assert.Equal("", lunar.ScreentextSpecialSub.Text);
        Assert.False(lunar.screenTextActive);
    }

    /// <summary>
    /// The days on either side of the 20th and the 20th of June show that both day and month are
    /// compared.
    /// </summary>
    [Theory]
    [InlineData(2026, 7, 19, true)]
    [InlineData(2026, 7, 21, true)]
    [InlineData(2026, 6, 20, true)]
    [InlineData(2026, 12, 24, true)]
    [InlineData(2026, 7, 20, false)] // the event is switched off
    public void On_any_other_day_the_event_removes_itself_and_changes_nothing(int y, int m, int d, bool allowed)
    {
        using var host = Field(GameScene.Name, new DateTime(y, m, d, 12, 0, 0, DateTimeKind.Local));
        var lunar = host.Engine.FindObjectOfType<Lunar>()!;
        lunar.allowLunarEvent = allowed;
        // A marker text: if the event cleared or wrote the line before removing itself, the marker
        // would be gone.
        lunar.ScreentextSpecial!.Text = "as laid out";
        host.Step();
        Assert.False(lunar.GameObject.IsAlive);
        Assert.False(lunar.lunarActive);
        Assert.True(HasStarfield(host.Engine));
        Assert.False(lunar.lunarSurface!.ActiveSelf);
        Assert.Equal("as laid out", lunar.ScreentextSpecial.Text);
        Assert.Equal("", lunar.ScreentextSpecialSub!.Text);
    }

    [Fact]
    public void A_scene_without_a_starfield_still_has_its_moon()
    {
        // This scene assigns neither a surface nor a second text line, so the event has to start,
        // greet and clear its text with those left out as well as the stars.
        using var host = new HeadlessHost(2);
        host.Device.Now = new DateTime(2026, 7, 20, 9, 0, 0, DateTimeKind.Local);
        Lunar? lunar = null;
        host.Register(new SceneDefinition("Bare", engine =>
        {
            var canvas = engine.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            lunar = engine.CreateObject("Lunar").AddComponent<Lunar>();
            lunar.ScreentextSpecial = engine.CreateObject("Line", canvas.Transform).AddComponent<UiText>();
        }));
        host.Boot("Bare");
        host.Step();
        Assert.True(lunar!.lunarActive);
        Assert.Null(lunar.starfield);
        Assert.Equal("DEFEND THE MOON", lunar.ScreentextSpecial!.Text);
        host.RunSeconds(4.1f);
        Assert.Equal("", lunar.ScreentextSpecial.Text);
    }
}
