using Vantix.Platform;

namespace Vantix.Abilities;

/// <summary>
/// The use side: the ability button (button 4 of the play screen) or the ability key uses the
/// run's ability once and the button goes for good.
/// </summary>
public sealed partial class AbilityController
{
    /// <summary>Keyboard E.</summary>
    public const Key AbilityKey = Key.E;

    /// <summary>The gamepad's right bumper (the player may bind the ability elsewhere; it then reads as this).</summary>
    public const Key AbilityButton = Key.GamepadRightBumper;

    public override void OnUpdate()
    {
        // A paused run takes no ability: the overlay covers the button, and the key must agree.
        if ((Input.Pressed(AbilityKey) || Input.Pressed(AbilityButton)) && Engine.Time.TimeScale > 0f)
        {
            UseAbility();
        }
    }

    public void UseAbility()
    {
        if (abilityAvailable)
        {
            abilityAvailable = false;
            Use(abilitySelected);
        }
        if (abilityButton != null)
        {
            Remove(abilityButton);
        }
    }

    private bool ShipAlive => playerController != null && playerController.GameObject.IsAlive;

    /// <summary>
    /// Brings in the ability of that number as its row says; a number outside the table does
    /// nothing. A spawned ability whose template is not set is spent all the same. A wingman
    /// (spawned in place) starts where its template says, below the field, and flies in by
    /// itself; with no ship it leaves again at once.
    /// </summary>
    public void Use(int number)
    {
        if (number < 0 || number >= rows.Count)
        {
            return;
        }
        var row = rows[number];
        var template = TemplateOf(number);
        switch (row.Use)
        {
            case AbilityUse.SpawnAtShip when template != null && ShipAlive:
                Spawn(template, playerController!.Transform.Position);
                break;
            case AbilityUse.SpawnInPlace when template != null:
                Spawn(template);
                break;
            case AbilityUse.ShipAction when ShipAlive:
                row.OnShip?.Invoke(playerController!);
                break;
        }
    }

    /// <summary>The nuke rises from the ship.</summary>
    public void Ability_0() => Use(0);

    public void Ability_1() => Use(1);

    public void Ability_2() => Use(2);

    /// <summary>The wingman flies in from below the field.</summary>
    public void Ability_3() => Use(3);

    /// <summary>The repair drone starts at the ship and flies to its station beside it.</summary>
    public void Ability_4() => Use(4);

    /// <summary>The barrier is placed at the ship and rises from there.</summary>
    public void Ability_5() => Use(5);
}
