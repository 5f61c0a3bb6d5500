using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>The play screen's hold-to-fire button: pointer down starts the ship's fire, pointer up stops it.</summary>
public sealed class FireButton : Component, IPointerHandler
{
    public PlayerController? playerController;

    public override void OnStart() => playerController = FindObjectOfType<PlayerController>();

    public void OnPointerDown()
    {
        if (playerController != null && playerController.GameObject.IsAlive)
        {
            playerController._Start_Shooting();
        }
    }

    public void OnPointerUp()
    {
        if (playerController != null && playerController.GameObject.IsAlive)
        {
            playerController._Stop_Shooting();
        }
    }
}
