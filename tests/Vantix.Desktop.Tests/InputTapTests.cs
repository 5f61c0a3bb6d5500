using System.Diagnostics;
using Raylib_cs;
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

/// <summary>
/// Presses that come and go between two frames: a touchpad tap, a quick key tap. The pure edge
/// rule, then the same in a real window, with the events sent by xdotool while no frame polls, so
/// both halves arrive in one poll.
/// </summary>
[Collection(KeyDeliveryCollection.Name)]
public sealed class InputTapTests
{
    [Theory]
    [InlineData(false, false, false, false, false)] // idle
    [InlineData(false, true, true, true, false)]    // went down, still held
    [InlineData(true, true, false, false, false)]   // held throughout
    [InlineData(true, false, false, false, true)]   // came up
    [InlineData(false, false, true, true, true)]    // down and up again within the poll
    [InlineData(true, false, true, false, true)]    // held, bounced, up: one release
    [InlineData(true, true, true, false, false)]    // held, bounced, held: no edge
    public void Edges_count_a_press_and_release_within_one_poll(bool wasDown, bool isDown, bool wentDown, bool pressed, bool released)
    {
        Assert.Equal((pressed, released), RaylibInput.Edges(wasDown, isDown, wentDown));
    }

    private static void Xdotool(params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", args) { UseShellExecute = false, RedirectStandardError = true })!;
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + ": " + p.StandardError.ReadToEnd());
    }

    /// <summary>The X window of this title, as xdotool names it.</summary>
    private static string WindowId(string title)
    {
        using var p = Process.Start(new ProcessStartInfo("xdotool", ["search", "--name", title]) { UseShellExecute = false, RedirectStandardOutput = true })!;
        var ids = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.WaitForExit(10_000), "xdotool did not finish");
        return Assert.Single(ids).Trim();
    }

    private static void Frame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
    }

    [WindowFact(Tool = "xdotool")]
    public void A_click_and_a_key_tap_within_one_frame_reach_the_game_as_pressed()
    {
        Assert.True(WindowFactAttribute.OnPath("xdotool"), "VANTIX_REQUIRE_WINDOW=1 but xdotool is not installed (apt-get install xdotool)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var title = "Vantix tap check " + Guid.NewGuid().ToString("N")[..8];
        Raylib.InitWindow(240, 320, title);
        try
        {
            Assert.True(Raylib.IsWindowReady());
            var log = new DevLog(false);
            RaylibInput.WatchTaps(log);
            Assert.True(WindowCallbacks.Installed, "the window callbacks were not hooked");
            var input = new RaylibInput();
            for (var i = 0; i < 10; i++)
            {
                Frame();
                input.Fill(new InputFrame());
            }
            // Sent to this window alone: other window tests share the display, and a pointer or a
            // focus of theirs must neither take these events nor get them.
            var window = WindowId(title);

            // Both halves of the click are sent before the next poll.
            Xdotool("click", "--window", window, "1");
            Frame();
            var click = new InputFrame();
            input.Fill(click);
            Assert.True(click.PointerPressed, "the click's press was lost");
            Assert.True(click.PointerReleased, "the click's release was lost");
            Assert.False(click.PointerHeld);
            Frame();
            var after = new InputFrame();
            input.Fill(after);
            Assert.False(after.PointerPressed || after.PointerReleased);

            // A held button still reaches raylib's own state through the chained callback.
            Xdotool("mousedown", "--window", window, "1");
            Frame();
            var down = new InputFrame();
            input.Fill(down);
            Assert.True(down.PointerPressed && down.PointerHeld && !down.PointerReleased);
            Xdotool("mouseup", "--window", window, "1");
            Frame();
            var up = new InputFrame();
            input.Fill(up);
            Assert.True(up.PointerReleased && !up.PointerHeld && !up.PointerPressed);

            // A quick F11: the window's own key handling reads the same sample.
            Xdotool("key", "--window", window, "F11");
            Frame();
            input.Sample();
            Assert.True(input.KeyPressed(KeyboardKey.F11), "the F11 tap was lost");
            var tap = new InputFrame();
            input.Fill(tap);
            Assert.True(tap.Pressed[(int)Key.F11] && tap.Released[(int)Key.F11] && !tap.Held[(int)Key.F11]);

            // F12 reaches the game through the key hook, which keeps it from raylib's own screenshot key.
            Xdotool("key", "--window", window, "F12");
            Frame();
            input.Sample();
            Assert.True(input.KeyPressed(KeyboardKey.F12), "the F12 tap was lost");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
