/*
 * Checks the input rules that need no window or gamepad: the key tables, the merging of gamepad
 * keys into a keyboard frame, the stick's dead zone and ramp, and the conversion of sound pan to
 * raylib's scale. The tests pass plain values to static tables and functions and compare the
 * results.
 */
using Raylib_cs;
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class InputTests
{
    [Fact]
    public void Every_keyboard_key_maps_to_one_game_key_and_back()
    {
        var keys = KeyMap.Keyboard.Select(p => p.Key).ToArray();
        var raylib = KeyMap.Keyboard.Select(p => p.Raylib).ToArray();
        // Equal counts before and after Distinct mean no repeats; checked on both sides, this
        // makes the table one-to-one.
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(raylib.Length, raylib.Distinct().Count());
        Assert.Contains((Key.Tab, KeyboardKey.Tab), KeyMap.Keyboard);
        Assert.Contains((Key.Alpha3, KeyboardKey.Three), KeyMap.Keyboard);
        Assert.Contains((Key.Z, KeyboardKey.Z), KeyMap.Keyboard);
        Assert.Contains((Key.F12, KeyboardKey.F12), KeyMap.Keyboard);
    }

    [Theory]
    // Each button its own key: the game reads the buttons, and the player's bindings move them.
    [InlineData(GamepadButton.RightFaceDown, new[] { Key.GamepadA })]
    [InlineData(GamepadButton.RightFaceLeft, new[] { Key.GamepadX })]
    [InlineData(GamepadButton.RightFaceUp, new[] { Key.GamepadY })]
    [InlineData(GamepadButton.RightFaceRight, new[] { Key.GamepadB })]
    [InlineData(GamepadButton.RightTrigger1, new[] { Key.GamepadRightBumper })]
    [InlineData(GamepadButton.MiddleRight, new[] { Key.GamepadStart })]
    [InlineData(GamepadButton.LeftFaceUp, new[] { Key.GamepadDpadUp })]
    [InlineData(GamepadButton.LeftFaceLeft, new[] { Key.GamepadDpadLeft })]
    public void Gamepad_buttons_press_the_game_keys(GamepadButton button, Key[] keys)
    {
        // Single also fails if the button is missing from the table or listed twice.
        var entry = KeyMap.Gamepad.Single(g => g.Button == button);
        Assert.Equal(keys, entry.Keys);
    }

    [Fact]
    public void Gamepad_keys_add_to_the_keyboard_with_their_own_edges()
    {
        var frame = new InputFrame();
        // Gamepad state indexed by Key: held is this frame, was is the frame before. Merge derives
        // the edges from the difference and writes them into frame, which already carries the
        // keyboard's state.
        var held = new bool[(int)Key.Count];
        var was = new bool[(int)Key.Count];
        held[(int)Key.Space] = true;                 // A just went down
        was[(int)Key.Alpha1] = true;                 // X just came up
        held[(int)Key.E] = was[(int)Key.E] = true;   // bumper still held
        was[(int)Key.Enter] = true;                  // pad let go while the keyboard still holds it
        frame.Held[(int)Key.Enter] = true;
        RaylibInput.Merge(frame, held, was);
        Assert.True(frame.Held[(int)Key.Space] && frame.Pressed[(int)Key.Space]);
        Assert.True(frame.Released[(int)Key.Alpha1] && !frame.Held[(int)Key.Alpha1]);
        Assert.True(frame.Held[(int)Key.E] && !frame.Pressed[(int)Key.E] && !frame.Released[(int)Key.E]);
        // The pad let go of Enter, but the keyboard still holds it, so the key as a whole has not
        // been released.
        Assert.False(frame.Released[(int)Key.Enter]);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.575f, 0.5f)]
    [InlineData(-0.575f, -0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_stick_has_a_small_dead_zone_then_a_linear_ramp(float axis, float tilt)
    {
        // The data fit a dead zone of 0.15 with the rest stretched to full range: (0.575 - 0.15) /
        // 0.85 = 0.5. Values beyond 1 are clamped, and NaN counts as centred.
        Assert.Equal(tilt, StickFilter.Apply(axis), 4);
    }

    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-5f, 1f)]
    public void Pan_runs_from_left_to_right_on_raylibs_scale(float pan, float raylib)
    {
        // The scale is reversed and halved, (1 - pan) / 2: 0.5 gives 0.25. Out-of-range input is
        // clamped first, so -5 acts as -1 and gives 1.
        Assert.Equal(raylib, RaylibAudio.RaylibPan(pan), 4);
    }
}
