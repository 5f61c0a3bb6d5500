namespace Vantix.Platform;

/// <summary>The play controls a player can put on other keys and gamepad buttons (menus keep theirs).</summary>
public enum GameControl
{
    MoveLeft,
    MoveRight,
    MoveUp,
    MoveDown,
    Fire,
    Weapon1,
    Weapon2,
    Weapon3,
    Ability,
    Pause,
}
