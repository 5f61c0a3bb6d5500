using Vantix.Abilities;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Ship;

/// <summary>
/// The ship of the play scene (see <see cref="PlayerShip"/> for what every ship does). On set-up it
/// puts its weapon icons on the play screen's action buttons and has the run's special ability set
/// up behind the fourth. Every ship template of the play scene carries this one component and
/// differs only in its values and images; the rest of the game finds the ship by this class.
/// </summary>
public sealed class PlayerController : PlayerShip
{
    public ButtonController? buttonController;
    public AbilityController? abilityController;

    protected override void ConnectControls()
    {
        buttonController = FindObjectOfType<ButtonController>();
        abilityController = FindObjectOfType<AbilityController>();

        SetButtonIcon(1, weapon1_icon);
        SetButtonIcon(2, weapon2_icon);
        SetButtonIcon(3, weapon3_icon);

        var abilityIndex = gameController?.SpecialAbilityIndex() ?? 0;
        if (abilityController != null)
        {
            // An index outside 0..5 (nothing chosen yet) has no icon: the ability controller hides its button.
            SetButtonIcon(4, abilityController.SpecialAbilityInit(abilityIndex));
        }
    }

    /// <summary>Hull points below the start value; 0 for a hull at or above it.</summary>
    public float MissingHealth() => hitpoints < maxHitpoints ? maxHitpoints - hitpoints : 0f;

    public float PlayerStartHealth() => maxHitpoints;

    private void SetButtonIcon(int button, Sprite? icon)
    {
        if (buttonController != null && icon != null)
        {
            buttonController.SwitchGraphic(button, icon);
        }
    }
}
