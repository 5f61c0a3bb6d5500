/*
 * Checks how the play screen's messages fade, using a fixture with no ship and no waves so that
 * the test sends the messages. A fade is a routine on the engine that takes frame time divided by
 * duration off the label's alpha at each step, and the expected values are worked out from that.
 * Since the first step falls within the sending call, the step count is one more than the host
 * frames run.
 */
using Vantix.Platform;
using Vantix.Presentation;

namespace Vantix.Tests.Run;

public class FadeTests
{
    private const float Frame = HeadlessHost.FrameSeconds;

    [Fact]
    public void A_message_fades_linearly_in_game_time_starting_in_its_own_frame()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        var label = run.Gc.screenText!;

        run.Gc.sendUIMessage("WAVE 1 INCOMING!", 3f);
        Assert.Equal("WAVE 1 INCOMING!", label.Text);
        Assert.Equal(1f - Frame / 3f, label.Color.A, 4);

        run.Host.RunFrames(89);
        // The step at sending and these 89 frames make 90.
        Assert.Equal(1f - 90 * Frame / 3f, label.Color.A, 3);
        Assert.Equal(SceneParts.Green with { A = label.Color.A }, label.Color); // the colour is kept

        // That is 185 steps in all, past the end of the fade: alpha stops at exactly 0 and the
        // routine is gone.
        run.Host.RunFrames(95);
        Assert.Equal(0f, label.Color.A);
        Assert.Equal(0, run.Engine.Routines.Count);
    }

    [Fact]
    public void A_paused_game_freezes_the_fade()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        var label = run.Gc.screenText_Upgrade!;
        run.Gc.sendUIUpgradeMessage("SHIELD UPGRADED", 3f);
        run.Host.RunFrames(30);
        var alpha = label.Color.A;

        run.Gc.ForcePause();
        // These frames would outlast the whole message if the fade ran on real time.
        run.Host.RunFrames(300);
        Assert.Equal(alpha, label.Color.A);

        run.Gc.ForceUnpause();
        run.Host.RunFrames(30);
        Assert.Equal(alpha - 30 * Frame / 3f, label.Color.A, 3);
    }

    [Fact]
    public void A_new_message_on_a_fading_label_restarts_it_and_both_fades_subtract()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        var label = run.Gc.screenText!;
        run.Gc.sendUIMessage("WAVE 1 INCOMING!", 3f);
        run.Host.RunFrames(60);

        // This message goes to the same label and sets its alpha back to full, less the first step
        // of its own one-second fade, while the older fade is still running.
        run.Gc.batteryLow();
        Assert.Equal("LOW BATTERY!", label.Text);
        Assert.Equal(1f - Frame / 1f, label.Color.A, 4);

        run.Host.RunFrames(10);
        // Ten frames of both routines: the 1 s fade and what is left of the 3 s one.
        Assert.Equal(1f - Frame - 10 * (Frame / 1f + Frame / 3f), label.Color.A, 3);

        run.Host.RunFrames(60);
        Assert.Equal(0f, label.Color.A);
        // A count of zero means that the older fade has ended as well, not only the new one.
        Assert.Equal(0, run.Engine.Routines.Count);
    }

    [Fact]
    public void Death_shows_you_died_fading_over_ten_seconds()
    {
        using var run = new PlayFixture();
        run.Host.Step();
        run.Gc.playerDied();
        Assert.Equal("YOU DIED", run.Gc.screenText!.Text);
        run.Host.RunFrames(59);
        Assert.Equal(1f - 60 * Frame / 10f, run.Gc.screenText.Color.A, 3);
        Assert.False(run.Gc.isPlayerAlive());
    }

    [Fact]
    public void A_fade_without_duration_hides_the_label_at_once()
    {
        using var run = new PlayFixture();
        run.Gc.sendUIMessage("X", 0f);
        // No host frame runs in between, so the alpha must already be 0 when the call returns.
        Assert.Equal(0f, run.Gc.screenText!.Color.A);
    }
}
