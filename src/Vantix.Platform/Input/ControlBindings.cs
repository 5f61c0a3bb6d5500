namespace Vantix.Platform;

/// <summary>
/// Which key and which gamepad button the player has put each play control on. The game goes on
/// reading the keys it always read (Space fires, 1 to 3 pick weapons, the gamepad's X picks weapon
/// one…): <see cref="Apply"/> rewrites a frame of the device's input so that the key a control is
/// bound to reads as that control's own key, and the key it replaced reads as nothing (unless
/// another control is bound to it). With the defaults the frame is left as it is.
///
/// Menu keys are never bound (arrows, Enter, Escape, Tab, Backspace, the function keys, the d-pad,
/// Select), so menus work whatever the bindings; the arrows always steer as well. A key or button
/// is bound to one control at most: binding a taken one swaps the two controls' keys.
/// </summary>
public sealed class ControlBindings
{
    public static readonly IReadOnlyList<GameControl> Controls = Enum.GetValues<GameControl>();

    // Per control, in GameControl order: the key the game reads for it, which is also its default.
    private static readonly Key[] KeyboardDefaults =
        [Key.A, Key.D, Key.W, Key.S, Key.Space, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.E, Key.P];

    // Steering on the gamepad is the d-pad and the stick, which also move through menus: not bound.
    private static readonly Key[] GamepadDefaults =
        [Key.None, Key.None, Key.None, Key.None, Key.GamepadA, Key.GamepadX, Key.GamepadY, Key.GamepadB, Key.GamepadRightBumper, Key.GamepadStart];

    private readonly Key[] _keyboard = (Key[])KeyboardDefaults.Clone();
    private readonly Key[] _gamepad = (Key[])GamepadDefaults.Clone();

    // Scratch copies of the device's own frame while it is rewritten.
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _released = new bool[(int)Key.Count];

    /// <summary>Counts changes, so a store can tell that it has something to save.</summary>
    public int Version { get; private set; }

    public Key Keyboard(GameControl control) => _keyboard[(int)control];

    /// <summary>The gamepad button of a control; <see cref="Key.None"/> for the steering controls, which stay on the d-pad.</summary>
    public Key Gamepad(GameControl control) => _gamepad[(int)control];

    public static Key DefaultKeyboard(GameControl control) => KeyboardDefaults[(int)control];

    public static Key DefaultGamepad(GameControl control) => GamepadDefaults[(int)control];

    public static bool HasGamepadBinding(GameControl control) => GamepadDefaults[(int)control] != Key.None;

    public bool IsDefault => _keyboard.AsSpan().SequenceEqual(KeyboardDefaults) && _gamepad.AsSpan().SequenceEqual(GamepadDefaults);

    /// <summary>Keyboard keys a control can be put on: letters, digits, Space, a few marks, Shift and Ctrl.</summary>
    public static bool IsBindableKeyboard(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Alpha0 and <= Key.Alpha9
            or Key.Space or Key.Minus or Key.Period or Key.Slash
            or Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl;

    /// <summary>Gamepad buttons a control can be put on: the face buttons, bumpers, triggers and Start.</summary>
    public static bool IsBindableGamepad(Key key) =>
        key is Key.GamepadA or Key.GamepadB or Key.GamepadX or Key.GamepadY
            or Key.GamepadLeftBumper or Key.GamepadRightBumper or Key.GamepadLeftTrigger or Key.GamepadRightTrigger
            or Key.GamepadStart;

    /// <summary>Puts a control on a keyboard key; the control that had the key gets this one's old key. False for a key that cannot be bound.</summary>
    public bool BindKeyboard(GameControl control, Key key) => Bind(_keyboard, control, key, IsBindableKeyboard(key));

    /// <summary>Puts a control on a gamepad button, swapping as <see cref="BindKeyboard"/> does.</summary>
    public bool BindGamepad(GameControl control, Key key) => Bind(_gamepad, control, key, HasGamepadBinding(control) && IsBindableGamepad(key));

    private bool Bind(Key[] table, GameControl control, Key key, bool allowed)
    {
        if (!allowed)
        {
            return false;
        }
        var i = (int)control;
        if (table[i] == key)
        {
            return true;
        }
        var holder = Array.IndexOf(table, key);
        if (holder >= 0)
        {
            table[holder] = table[i];
        }
        table[i] = key;
        Version++;
        return true;
    }

    public void ResetToDefaults()
    {
        if (!IsDefault)
        {
            KeyboardDefaults.CopyTo(_keyboard, 0);
            GamepadDefaults.CopyTo(_gamepad, 0);
            Version++;
        }
    }

    /// <summary>
    /// Sets every binding at once (a stored set). Refused, leaving the bindings as they were, when a
    /// key cannot be bound or two controls of one device share a key.
    /// </summary>
    public bool TrySet(IReadOnlyList<Key> keyboard, IReadOnlyList<Key> gamepad, out string problem)
    {
        problem = "";
        if (keyboard.Count != KeyboardDefaults.Length || gamepad.Count != GamepadDefaults.Length)
        {
            problem = "a binding is missing";
            return false;
        }
        for (var i = 0; i < keyboard.Count; i++)
        {
            var control = (GameControl)i;
            if (!IsBindableKeyboard(keyboard[i]))
            {
                problem = $"{control} is on {keyboard[i]}, which cannot be bound";
                return false;
            }
            var padOk = HasGamepadBinding(control) ? IsBindableGamepad(gamepad[i]) : gamepad[i] == Key.None;
            if (!padOk)
            {
                problem = $"{control} is on the gamepad's {gamepad[i]}, which cannot be bound";
                return false;
            }
        }
        if (keyboard.Distinct().Count() != keyboard.Count || gamepad.Where(k => k != Key.None).GroupBy(k => k).Any(g => g.Count() > 1))
        {
            problem = "two controls share a key";
            return false;
        }
        keyboard.ToArray().CopyTo(_keyboard, 0);
        gamepad.ToArray().CopyTo(_gamepad, 0);
        Version++;
        return true;
    }

    /// <summary>
    /// Rewrites one frame of the device's input (keyboard and gamepad, before the game sees it): for
    /// each control on a key other than its own, its own key reads as the bound key did, and the
    /// bound key reads as nothing.
    /// </summary>
    public void Apply(InputFrame frame)
    {
        if (IsDefault)
        {
            return;
        }
        Array.Copy(frame.Held, _held, _held.Length);
        Array.Copy(frame.Pressed, _pressed, _pressed.Length);
        Array.Copy(frame.Released, _released, _released.Length);
        Rewrite(frame, KeyboardDefaults, _keyboard);
        Rewrite(frame, GamepadDefaults, _gamepad);
    }

    private void Rewrite(InputFrame frame, Key[] own, Key[] bound)
    {
        for (var i = 0; i < own.Length; i++)
        {
            if (own[i] != bound[i])
            {
                Set(frame, bound[i], false, false, false);
            }
        }
        // Apart, so that a swapped pair does not clear what the other has just set.
        for (var i = 0; i < own.Length; i++)
        {
            if (own[i] != bound[i])
            {
                var b = (int)bound[i];
                Set(frame, own[i], _held[b], _pressed[b], _released[b]);
            }
        }
    }

    private static void Set(InputFrame frame, Key key, bool held, bool pressed, bool released)
    {
        var k = (int)key;
        frame.Held[k] = held;
        frame.Pressed[k] = pressed;
        frame.Released[k] = released;
    }

    /// <summary>How a key is named on the controls screen ("SPACE", "1", "L-SHIFT", "RB").</summary>
    public static string Describe(Key key) => key switch
    {
        Key.None => "",
        >= Key.A and <= Key.Z => key.ToString(),
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.Space => "SPACE",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.GamepadA => "A",
        Key.GamepadB => "B",
        Key.GamepadX => "X",
        Key.GamepadY => "Y",
        Key.GamepadLeftBumper => "LB",
        Key.GamepadRightBumper => "RB",
        Key.GamepadLeftTrigger => "LT",
        Key.GamepadRightTrigger => "RT",
        Key.GamepadStart => "START",
        Key.GamepadSelect => "SELECT",
        _ => key.ToString().ToUpperInvariant(),
    };
}
