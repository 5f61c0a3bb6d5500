/*
 * Checks how keys and tilt become sideways and vertical movement, frame by frame. Input builds a
 * signed drift in moveH and moveV that decays over time; the ship moves while a drift is present,
 * and its position is clamped to the lower part of the screen. The tests set input on a fresh
 * ShipWorld, run a known number of frames and compare position, drift or sprite with values worked
 * out from the build and decay rates.
 */
using System.Numerics;
using Vantix.Platform;

namespace Vantix.Tests.Ship;

public class SteeringTests
{
    private const float Frame = HeadlessHost.FrameSeconds;

    [Theory]
    [InlineData(0.01f, false)]
    [InlineData(-0.01f, false)]
    [InlineData(0.0149f, false)]
    [InlineData(0.015f, true)]
    [InlineData(-0.015f, true)]
    public void Tilt_below_the_dead_zone_does_not_steer(float tilt, bool moves)
    {
        using var w = ShipWorld.Start();
        var x0 = w.Ship.Transform.Position.X;
        // The threshold itself belongs to the steering side: 0.015 steers, 0.0149 does not, and
        // the sign makes no difference.
        w.Input.Acceleration = new Vector3(tilt, 0f, 0f);
        w.Host.RunFrames(10);
        var x = w.Ship.Transform.Position.X;
        if (moves)
        {
            // Ten frames ran, but nine full speed steps are enough below, which leaves one step of
            // slack.
            Assert.Equal(MathF.Sign(tilt), MathF.Sign(x - x0));
            // Any drift moves by the full speed step as well.
            Assert.True(MathF.Abs(x - x0) >= w.Ship.speed * Frame * 9, $"moved {x - x0}");
        }
        else
        {
            Assert.Equal(x0, x);
            Assert.Equal(0f, w.Ship.moveH);
        }
    }

    [Fact]
    public void Left_beats_right_up_beats_down_and_a_key_beats_tilt()
    {
        using var w = ShipWorld.Start();
        var p0 = w.Ship.Transform.Position;
        w.Input.Acceleration = new Vector3(0.9f, 0f, 0f);
        w.Input.Hold(Key.Left);
        w.Input.Hold(Key.Right);
        w.Input.Hold(Key.Up);
        w.Input.Hold(Key.Down);
        w.Host.RunFrames(5);
        var p = w.Ship.Transform.Position;
        Assert.True(w.Ship.moveH < 0f && p.X < p0.X, "left wins over right and over the tilt");
        Assert.True(w.Ship.moveV > 0f && p.Y > p0.Y, "up wins over down");
        // Sprite 0 is the level image, 1 the left bank and 2 the right bank.
        Assert.Same(w.Ship.shipSprites![1], w.Ship.shipSprite!.Sprite);
    }

    [Theory]
    [InlineData(Key.A, -1)]
    [InlineData(Key.D, 1)]
    [InlineData(Key.Left, -1)]
    [InlineData(Key.Right, 1)]
    [InlineData(Key.GamepadDpadLeft, -1)]
    [InlineData(Key.GamepadDpadRight, 1)]
    public void WASD_and_arrows_steer_sideways_and_show_the_banked_image(Key key, int direction)
    {
        using var w = ShipWorld.Start();
        var x0 = w.Ship.Transform.Position.X;
        w.Input.Hold(key);
        w.Host.RunFrames(3);
        Assert.Equal(direction, MathF.Sign(w.Ship.Transform.Position.X - x0));
        Assert.Same(w.Ship.shipSprites![direction < 0 ? 1 : 2], w.Ship.shipSprite!.Sprite);
    }

    [Fact]
    public void A_held_key_builds_drift_slowly_and_it_decays_to_zero_after_release()
    {
        using var w = ShipWorld.Start();
        w.Ship.speed = 1f; // slow enough to stay clear of the bound for the whole test
        w.Input.Hold(Key.D);
        w.Host.RunFrames(60);
        // 0.4 × 1.3 = 0.52 built per second against a decay of 0.5: about 0.02 after one second.
        Assert.InRange(w.Ship.moveH, 0.019f, 0.021f);

        w.Input.Release(Key.D);
        var framesMoving = 0;
        for (var i = 0; i < 10; i++)
        {
            var before = w.Ship.Transform.Position.X;
            w.Host.Step();
            if (w.Ship.Transform.Position.X > before)
            {
                framesMoving++;
            }
        }
        // 0.02 loses 0.5/60 per frame: two frames still carry it, the third snaps it to 0.
        Assert.Equal(0f, w.Ship.moveH);
        // Three moves fit a frame that moves the ship by the drift it began with and only then
        // decays it: 0.02, 0.0117, 0.0033.
        Assert.Equal(3, framesMoving);
        Assert.Same(w.Ship.shipSprites![0], w.Ship.shipSprite!.Sprite);
    }

    [Fact]
    public void Tilt_accelerates_quickly()
    {
        using var w = ShipWorld.Start();
        w.Input.Acceleration = new Vector3(0.5f, 0f, 0f);
        w.Host.RunFrames(60);
        // 2 × 0.5 × 1.3 = 1.3 per second built, 0.5 decayed.
        Assert.InRange(w.Ship.moveH, 0.79f, 0.81f);
    }

    [Fact]
    public void The_ship_stays_in_the_lower_half_and_its_drift_keeps_growing_against_a_bound()
    {
        using var w = ShipWorld.Start();
        var camera = w.Engine.MainCamera!;
        var halfWidth = camera.HalfWidth;
        // The side margin is the 0.5 pad plus 5 % of the half width; a half width of 4 would give
        // 0.7 and a left bound of -3.3.
        var margin = 0.5f + halfWidth / 100f * 5f;
        w.Input.Hold(Key.Up);
        w.Input.Hold(Key.Left);
        w.Host.RunSeconds(4f);
        var p = w.Ship.Transform.Position;
        Assert.Equal(-0.5f, p.Y, 4); // the mid line of the screen, less the pad
        Assert.Equal(-halfWidth + margin, p.X, 4);
        var driftAtBound = w.Ship.moveH;
        // The position is already pinned, so only the drift can show that input is still being
        // summed, at about 0.02 a second.
        w.Host.RunSeconds(4f);
        Assert.True(w.Ship.moveH < driftAtBound, "the clamp does not reset the drift");

        w.Input.Release(Key.Left);
        w.Input.Release(Key.Up);
        w.Input.Hold(Key.Right);
        // The long push has to be worked off before the ship leaves the bound: the opposite key and
        // the decay together win back only about 0.017 per frame of a drift near -0.16.
        w.Host.RunFrames(5);
        // Five frames win back about 0.085 of the 0.16, so the ship has not moved yet.
        Assert.Equal(-halfWidth + margin, w.Ship.Transform.Position.X, 4);
        Assert.True(w.Ship.moveH < 0f);

        w.Input.Release(Key.Right);
        w.Input.Hold(Key.Down);
        // Six seconds cover the stored upward drift as well as the way down from -0.5 to -7.5.
        w.Host.RunSeconds(6f);
        Assert.Equal(-8f + 0.5f, w.Ship.Transform.Position.Y, 4);
    }

    [Fact]
    public void While_paused_a_drift_still_carries_the_ship_but_nothing_else_acts()
    {
        using var w = ShipWorld.Start();
        w.Input.Hold(Key.D);
        w.Host.RunFrames(30);
        w.Gc.ForcePause();
        w.Input.Release(Key.D);
        w.Input.Hold(Key.A); // ignored: no frame time, no input effect
        w.Host.Step();
        var drift = w.Ship.moveH;
        Assert.True(drift > 0f);
        var x0 = w.Ship.Transform.Position.X;
        w.Host.RunFrames(5);
        Assert.Equal(drift, w.Ship.moveH);
        // Without frame time there is neither decay nor a speed step, so each frame adds the bare
        // drift: about 0.01 after the half second of D, or 0.05 over five frames.
        Assert.Equal(x0 + 5 * drift, w.Ship.Transform.Position.X, 4);
        w.Host.RunSeconds(30f);
        // Thirty seconds are 1800 frames of about 0.01, some 18 units, which the clamp cuts off at
        // xMax.
        Assert.Equal(w.Ship.xMax, w.Ship.Transform.Position.X);
    }
}
