namespace Vantix.Run;

public sealed partial class GameController
{
    /// <summary>Bound to the play screen's three weapon buttons (1, 2, 3); a run without a ship ignores them.</summary>
    public void player_switch_weapon(int index)
    {
        if (playerController != null && playerController.GameObject.IsAlive)
        {
            playerController._switch_weapon(index);
        }
    }
}
