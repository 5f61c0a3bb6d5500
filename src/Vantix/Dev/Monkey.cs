using System.Numerics;
using Vantix.Content;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Dev;

/// <summary>
/// Seeded random input for soak runs: in a run it mashes the game's keys (steering, fire, weapons,
/// ability, now and then pause) and clicks anywhere on the screen; elsewhere it leaves the menus
/// to an <see cref="Autopilot"/>, with a random click or key among them, so runs keep starting and
/// ending on their own.
/// </summary>
public sealed class Monkey : IInputSource
{
    private static readonly Key[] PlayKeys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D, Key.W, Key.S,
        Key.Space, Key.Space, Key.Space, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.E,
        Key.GamepadA, Key.GamepadX, Key.GamepadY, Key.GamepadB, Key.GamepadRightTrigger,
    ];

    private static readonly Key[] MenuKeys = [Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.Enter, Key.Escape, Key.Backspace];

    private readonly Engine _engine;
    private readonly GameRandom _random;
    private readonly ScriptedInput _keys = new();
    private readonly Autopilot _menus;
    private readonly InputFrame _stray = new();

    public Monkey(Engine engine, ulong seed, AutopilotModes modes = AutopilotModes.Alternate)
    {
        _engine = engine;
        _random = new GameRandom(seed);
        _menus = new Autopilot(engine, seed + 1) { Modes = modes };
    }

    /// <summary>The pilot that takes it through the menus (its run counters count this monkey's runs).</summary>
    public Autopilot Menus => _menus;

    public void Fill(InputFrame frame)
    {
        // Menus, and the pause menu in a run, are the pilot's: random clicks there end runs by QUIT
        // rather than by the ship's loss.
        if (_engine.Scenes.CurrentName != SceneNames.Game || _engine.FindObjectOfType<GameController>() is { isPaused: true })
        {
            _keys.ReleaseAll();
            _menus.Fill(frame);
            // One frame in a hundred: a stray key or click on top of what the pilot does.
            if (_random.Value < 0.01f)
            {
                _keys.Tap(MenuKeys[_random.Range(0, MenuKeys.Length)]);
                if (_random.Value < 0.5f)
                {
                    _keys.Click(RandomPoint());
                }
            }
            _stray.Clear();
            _keys.Fill(_stray);
            Merge(_stray, frame);
            return;
        }
        // Let the pilot see the play scene too, so it counts the run and is ready for the menus after it.
        _stray.Clear();
        _menus.Fill(_stray);
        foreach (var key in PlayKeys)
        {
            var r = _random.Value;
            if (_keys.IsHeld(key))
            {
                if (r < 0.08f)
                {
                    _keys.Release(key);
                }
            }
            else if (r < 0.02f)
            {
                _keys.Hold(key);
            }
        }
        if (_random.Value < 0.002f)
        {
            _keys.Press(Key.Escape);
        }
        if (_random.Value < 0.01f)
        {
            _keys.Click(RandomPoint());
        }
        _keys.Acceleration = new Vector3(_random.Value < 0.05f ? _random.Range(-0.5f, 0.5f) : 0f, 0f, 0f);
        _keys.Fill(frame);
    }

    private Vector2 RandomPoint()
    {
        var size = _engine.ScreenSize;
        return new Vector2(_random.Range(0f, MathF.Max(1f, size.X - 1f)), _random.Range(0f, MathF.Max(1f, size.Y - 1f)));
    }

    private static void Merge(InputFrame from, InputFrame into)
    {
        for (var i = 0; i < from.Held.Length; i++)
        {
            into.Held[i] |= from.Held[i];
            into.Pressed[i] |= from.Pressed[i];
            into.Released[i] |= from.Released[i];
        }
        if (from.PointerPressed || from.PointerReleased)
        {
            into.Pointer = from.Pointer;
            into.PointerInside = true;
            into.PointerPressed |= from.PointerPressed;
            into.PointerReleased |= from.PointerReleased;
            into.PointerHeld |= from.PointerHeld;
        }
    }
}
