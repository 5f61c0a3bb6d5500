using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>
/// The one object of the play screen that knows the run's special ability, supplies its button
/// icon and triggers it. Ability numbers: 0 nuke, 1 overpower, 2 immune shield, 3 wingman,
/// 4 repair drone, 5 barrier. The ship chooses the ability during its own set-up, before the
/// player can tap the button. Using the ability lives in the use side of this class.
/// </summary>
public sealed partial class AbilityController : Component
{
    public const int AbilityCount = 6;

    /// <summary>Button icons indexed by ability number; six entries.</summary>
    public Sprite[]? ability;
    /// <summary>The play screen's ability button; removed when the ability is used.</summary>
    public GameObject? abilityButton;
    public ObjectTemplate? nuclearWeapon;
    public int abilitySelected;
    public bool abilityAvailable = true;
    public PlayerController? playerController;
    public ObjectTemplate? wingmanTemplate;
    public ObjectTemplate? barrierTemplate;
    public ObjectTemplate? repairDroneTemplate;

    public override void OnStart() => playerController = FindObjectOfType<PlayerController>();

    /// <summary>
    /// Selects the run's ability and returns its icon. A number outside 0..5 (the stored selection is
    /// −1 until the player has chosen) means the run has no ability: there is no icon, the ability
    /// button is hidden, and using it would do nothing anyway.
    /// </summary>
    public Sprite? SpecialAbilityInit(int abilityIndex)
    {
        abilitySelected = abilityIndex;
        var icon = abilityIndex >= 0 && abilityIndex < AbilityCount && ability != null && abilityIndex < ability.Length
            ? ability[abilityIndex]
            : null;
        if (icon == null && abilityButton != null)
        {
            abilityButton.SetActive(false);
        }
        return icon;
    }
}
