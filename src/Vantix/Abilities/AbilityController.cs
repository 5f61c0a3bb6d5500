using Vantix.Content;
using Vantix.Platform;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>
/// The one object of the play screen that knows the run's special ability, supplies its button
/// icon and triggers it. Ability numbers are places in the ability table (<see cref="rows"/>): 0
/// nuke, 1 overpower, 2 immune shield, 3 wingman, 4 repair drone, 5 barrier, and any row after
/// them. The ship chooses the ability during its own set-up, before the player can tap the button.
/// Using the ability lives in the use side of this class.
/// </summary>
public sealed partial class AbilityController : Component
{
    // The numbers of the abilities the named template views stand for.
    private const int NukeNumber = 0;
    private const int WingmanNumber = 3;
    private const int RepairDroneNumber = 4;
    private const int BarrierNumber = 5;

    /// <summary>Button icons indexed by ability number; one per row of the table.</summary>
    public Sprite[]? ability;
    /// <summary>The play screen's ability button; removed when the ability is used.</summary>
    public GameObject? abilityButton;
    public ObjectTemplate? nuclearWeapon { get => TemplateOf(NukeNumber); set => SetTemplate(NukeNumber, value); }
    public int abilitySelected;
    public bool abilityAvailable = true;
    public PlayerController? playerController;
    public ObjectTemplate? wingmanTemplate { get => TemplateOf(WingmanNumber); set => SetTemplate(WingmanNumber, value); }
    public ObjectTemplate? barrierTemplate { get => TemplateOf(BarrierNumber); set => SetTemplate(BarrierNumber, value); }
    public ObjectTemplate? repairDroneTemplate { get => TemplateOf(RepairDroneNumber); set => SetTemplate(RepairDroneNumber, value); }

    /// <summary>The ability table's rows, by number; the set-up hands them over with the templates they name.</summary>
    public IReadOnlyList<AbilityRow> rows = [];
    /// <summary>Each row's template, by number (none for an ability the ship performs); an empty one makes that ability do nothing.</summary>
    public ObjectTemplate?[] templates = [];

    /// <summary>Takes the table's rows, their icons and their templates.</summary>
    public void SetRows(IReadOnlyList<AbilityRow> table)
    {
        rows = table;
        ability = table.Select(r => Assets.Sprite(Engine, r.Icon)).ToArray();
        templates = table.Select(r => r.Template?.Invoke()).ToArray();
    }

    private ObjectTemplate? TemplateOf(int number) => number < templates.Length ? templates[number] : null;

    private void SetTemplate(int number, ObjectTemplate? template)
    {
        if (number < templates.Length)
        {
            templates[number] = template;
        }
    }

    public override void OnStart() => playerController = FindObjectOfType<PlayerController>();

    /// <summary>
    /// Selects the run's ability and returns its icon. A number outside the table (the stored
    /// selection is −1 until the player has chosen) means the run has no ability: there is no icon,
    /// the ability button is hidden, and using it would do nothing anyway.
    /// </summary>
    public Sprite? SpecialAbilityInit(int abilityIndex)
    {
        abilitySelected = abilityIndex;
        var icon = abilityIndex >= 0 && ability != null && abilityIndex < ability.Length
            ? ability[abilityIndex]
            : null;
        if (icon == null && abilityButton != null)
        {
            abilityButton.SetActive(false);
        }
        return icon;
    }
}
