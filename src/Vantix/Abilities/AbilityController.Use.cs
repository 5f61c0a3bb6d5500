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
            switch (abilitySelected)
            {
                case 0: Ability_0(); break;
                case 1: Ability_1(); break;
                case 2: Ability_2(); break;
                case 3: Ability_3(); break;
                case 4: Ability_4(); break;
                case 5: Ability_5(); break;
            }
        }
        if (abilityButton != null)
        {
            Remove(abilityButton);
        }
    }

    private bool ShipAlive => playerController != null && playerController.GameObject.IsAlive;

    /// <summary>The nuke rises from the ship.</summary>
    public void Ability_0()
    {
        if (nuclearWeapon != null && ShipAlive)
        {
            Spawn(nuclearWeapon, playerController!.Transform.Position);
        }
    }

    public void Ability_1()
    {
        if (ShipAlive)
        {
            playerController!.OverpowerActivate();
        }
    }

    public void Ability_2()
    {
        if (ShipAlive)
        {
            playerController!.ImmuneShieldActivate();
        }
    }

    /// <summary>
    /// The wingman starts where its template says (below the field) and flies in by itself; with
    /// no ship it leaves again at once. An ability whose template is not set is spent all the same.
    /// </summary>
    public void Ability_3()
    {
        if (wingmanTemplate != null)
        {
            Spawn(wingmanTemplate);
        }
    }

    /// <summary>The repair drone starts at the ship and flies to its station beside it.</summary>
    public void Ability_4()
    {
        if (repairDroneTemplate != null && ShipAlive)
        {
            Spawn(repairDroneTemplate, playerController!.Transform.Position);
        }
    }

    /// <summary>The barrier is placed at the ship and rises from there.</summary>
    public void Ability_5()
    {
        if (barrierTemplate != null && ShipAlive)
        {
            Spawn(barrierTemplate, playerController!.Transform.Position);
        }
    }
}
