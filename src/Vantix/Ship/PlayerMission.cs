namespace Vantix.Ship;

/// <summary>
/// The missions mode's ship: a <see cref="PlayerShip"/> that needs only the run controller. It has
/// no action buttons and no special ability to set up, and nothing in the game looks for it, so it
/// flies on tilt and the keyboard (Space, 1, 2, 3) and its shots keep their base damage. Its
/// overpower, should anything start one, is shorter than the play scene ship's.
/// </summary>
public sealed class PlayerMission : PlayerShip
{
    public PlayerMission() => overpowerDuration = 20f;
}
