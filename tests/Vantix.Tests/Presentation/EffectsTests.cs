/*
 * Checks two visual effects frame by frame: the slow tint and turning of `SphereRotate`, and the
 * flash of `GlowBlip` on a chosen mission. The tint step is first tried on a bare object and then
 * seen at work in the missions screen, where it reaches the renderer's colour. The flash is
 * followed from the click through fade-in and fade-out to its removal, with the log used as a
 * second record of its progress.
 */
using Vantix.Content.Scenes;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Screens;
using Vantix.Tests.Screens;

namespace Vantix.Tests.Presentation;

public class EffectsTests
{
    /// <summary>
    /// A step is 0.001, held within 0 and 0.2. From 0.1995 rising, 0.2005 is cut to 0.2 and the
    /// direction turns; from 0.0005 falling, -0.0005 is cut to 0 and it turns back.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 0.001f, true)]
    [InlineData(0.1f, true, 0.101f, true)]
    [InlineData(0.1995f, true, 0.2f, false)] // tops out at 0.2 and turns
    [InlineData(0.2f, false, 0.199f, false)]
    [InlineData(0.0005f, false, 0f, true)] // bottoms out at 0 and turns
    public void The_red_of_the_tint_swells_to_a_fifth_and_ebbs_to_nothing(float red, bool rising, float expected, bool risingAfter)
    {
        // Made without an engine or a renderer, so `PushColor` has to manage with the colour and
        // direction alone.
        var body = new SphereRotate { color_1 = new Color(red, 0.02f, 0.2f, 0.4f), color_increasing = rising };
        body.PushColor();
        Assert.Equal(expected, body.color_1.R, 5);
        Assert.Equal(risingAfter, body.color_increasing);
        Assert.Equal((0.02f, 0.2f, 0.4f), (body.color_1.G, body.color_1.B, body.color_1.A));
    }

    [Fact]
    public void The_missions_screen_body_turns_and_takes_a_tint_step_each_second()
    {
        using var game = new ScreenHost();
        game.Load(MissionsScene.Name);
        var body = game.Find<SphereRotate>();
        var renderer = body.GetComponent<SpriteRenderer>()!;
        Assert.Equal(new Color(0f, 0.02f, 0.2f, 0.4f), renderer.MaterialColor);
        var angle = body.Transform.LocalRotation;
        // A tick resets the count, so two ticks take a little over two seconds of frames.
        game.Host.RunFrames(125);
        // The turn is 5 a second, spread over the frames: 125 × 5 / 60 is about 10.4. The red has
        // gained two steps of 0.001 in the same time.
        Assert.Equal(angle + 125 * 5f / 60f, body.Transform.LocalRotation, 2);
        Assert.Equal(0.002f, renderer.MaterialColor.R, 5);
    }

    [Fact]
    public void A_chosen_mission_glows_in_quickly_then_out_logging_each_frame_of_the_fade_out()
    {
        using var game = new ScreenHost();
        game.Load(MissionsScene.Name);
        game.Host.Step();
        var control = game.Find<MissionControl>();
        var entry = control.obj_loadout!.Transform.Find(MissionControl.WrapperPath)!.GetChild(1).GameObject;
        // Counted before the click, so that lines logged by the screen's start do not disturb the
        // later sums.
        var logged = game.Host.Log.Lines.Count;
        game.Click(entry.GetComponent<Vantix.Platform.UiButton>()!);
        var blip = entry.GetComponentInChildren<GlowBlip>()!;
        var image = blip.GetComponent<UiImage>()!;

        // Fade-in: 0.1 s of brightening white, and silence in the log.
        var lastAlpha = image.Color.A;
        Assert.InRange(lastAlpha, 0.01f, 0.99f);
        // `fadeOut` marks the change of phase. Until then the alpha must grow with each frame, or
        // already stand at 1.
        while (!blip.fadeOut)
        {
            game.Host.Step();
            Assert.True(image.Color.A > lastAlpha || image.Color.A == 1f);
            lastAlpha = image.Color.A;
        }
        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.Color);
        Assert.Equal(logged, game.Host.Log.Lines.Count);

        // Fade-out: one "blip progress t" a frame, the alpha at 1 − t, then the flash is gone.
        var frames = 0;
        while (blip.GameObject.IsAlive)
        {
            game.Host.Step();
            frames++;
            Assert.True(frames < 100, "the flash never ended");
            // The flash is removed in the last step without logging, so there is no new line to
            // read. That frame is still counted, which is why the number of lines at the end is
            // `frames - 1`.
            if (!blip.GameObject.IsAlive)
            {
                break;
            }
            var line = game.Host.Log.Lines.Last();
            Assert.StartsWith("blip progress ", line);
            var t = float.Parse(line["blip progress ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(1f - t, image.Color.A, 4);
            Assert.Equal(logged + frames, game.Host.Log.Lines.Count);
        }
        // About 60 frames, so the fade-out lasts one second, give or take a frame or two.
        Assert.InRange(frames, 59, 62);
        Assert.Equal(frames - 1, game.Host.Log.Lines.Skip(logged).Count(l => l.StartsWith("blip progress ", StringComparison.Ordinal)));
    }
}
