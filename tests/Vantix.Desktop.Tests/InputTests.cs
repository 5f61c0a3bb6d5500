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
        Assert.Equal(keys.Length, keys.Distinct().Count());
        Assert.Equal(raylib.Length, raylib.Distinct().Count());
        Assert.Contains((Key.Tab, KeyboardKey.Tab), KeyMap.Keyboard);
        Assert.Contains((Key.Alpha3, KeyboardKey.Three), KeyMap.Keyboard);
        Assert.Contains((Key.Z, KeyboardKey.Z), KeyMap.Keyboard);
        Assert.Contains((Key.F12, KeyboardKey.F12), KeyMap.Keyboard);
    }

    [Theory]
    [InlineData(GamepadButton.RightFaceDown, new[] { Key.GamepadA })]
    [InlineData(GamepadButton.RightFaceLeft, new[] { Key.GamepadX, Key.Alpha1 })]
    [InlineData(GamepadButton.RightFaceUp, new[] { Key.GamepadY, Key.Alpha2 })]
    [InlineData(GamepadButton.RightFaceRight, new[] { Key.GamepadB, Key.Alpha3 })]
    [InlineData(GamepadButton.RightTrigger1, new[] { Key.GamepadRightBumper, Key.E })]
    [InlineData(GamepadButton.MiddleRight, new[] { Key.GamepadStart })]
    [InlineData(GamepadButton.LeftFaceUp, new[] { Key.GamepadDpadUp })]
    [InlineData(GamepadButton.LeftFaceLeft, new[] { Key.GamepadDpadLeft })]
    public void Gamepad_buttons_press_the_game_keys(GamepadButton button, Key[] keys)
    {
        var entry = KeyMap.Gamepad.Single(g => g.Button == button);
        Assert.Equal(keys, entry.Keys);
    }

    [Fact]
    public void Gamepad_keys_add_to_the_keyboard_with_their_own_edges()
    {
        var frame = new InputFrame();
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
        Assert.False(frame.Released[(int)Key.Enter]);
    }

    /// <summary>The fire controls pressed in the frame where the given gamepad buttons go down, the keyboard holding Space or not.</summary>
    private static int FirePresses(bool spaceHeldOnKeyboard, params GamepadButton[] down)
    {
        var frame = new InputFrame();
        frame.Held[(int)Key.Space] = spaceHeldOnKeyboard;
        var held = new bool[(int)Key.Count];
        RaylibInput.PadKeys(down.Contains, held);
        RaylibInput.Merge(frame, held, new bool[(int)Key.Count]);
        return Vantix.Ship.PlayerController.FireKeys.Count(k => frame.Pressed[(int)k]);
    }

    [Theory]
    [InlineData(false, 1, GamepadButton.RightFaceDown)]
    [InlineData(true, 1, GamepadButton.RightFaceDown)]
    [InlineData(false, 1, GamepadButton.RightTrigger2)]
    [InlineData(false, 2, GamepadButton.RightFaceDown, GamepadButton.RightTrigger2)]
    [InlineData(false, 0, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp, GamepadButton.RightFaceRight, GamepadButton.RightTrigger1)]
    public void Each_gamepad_press_reaches_the_ship_as_one_fire_control_at_most(bool spaceHeld, int controls, params GamepadButton[] down)
    {
        Assert.Equal(controls, FirePresses(spaceHeld, down));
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
        Assert.Equal(raylib, RaylibAudio.RaylibPan(pan), 4);
    }
}
