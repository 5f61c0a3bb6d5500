using System.Numerics;
using Vantix.Platform;

namespace Vantix.Ship;

public abstract partial class PlayerShip
{
    // Overpower's fixed weapon values; the ship's own ones are saved and restored around it.
    private const float OverpowerFireRate = 0.1f;
    private const float OverpowerDualLaserFireRate = 0.1f;
    private const float OverpowerHeavyFireRate = 0.3f;
    private const float OverpowerDamageMultiplier = 20f;

    // Upgrades never take an interval below 0.05 s nor a cost below 1.
    private const float MinUpgradedInterval = 0.05f;
    private const float MinUpgradedCost = 1f;

    // The limits are meant in decimal: an interval of 0.06 takes an upgrade of 0.01 even though
    // 0.06f is a hair below 0.01f + 0.05f in binary.
    private const float LimitTolerance = 1e-6f;

    private const string UpgradeMessage = "ALL WEAPONS UPGRADED!";
    private const float UpgradeMessageSeconds = 3f;

    /// <summary>Keys 1, 2, 3 (and the gamepad's X, Y, B): at most one switch per frame, the lowest number wins.</summary>
    public void playerWeaponControl()
    {
        if (Input.Pressed(Key.Alpha1) || Input.Pressed(Key.GamepadX))
        {
            _switch_weapon(1);
        }
        else if (Input.Pressed(Key.Alpha2) || Input.Pressed(Key.GamepadY))
        {
            _switch_weapon(2);
        }
        else if (Input.Pressed(Key.Alpha3) || Input.Pressed(Key.GamepadB))
        {
            _switch_weapon(3);
        }
    }

    /// <summary>
    /// The fire controls: Space and the gamepad's A and right trigger, each a control of its own,
    /// like the fire button. A backend must let one physical press reach at most one of them.
    /// </summary>
    public static readonly Key[] FireKeys = [Key.Space, Key.GamepadA, Key.GamepadRightTrigger];

    /// <summary>For each fire control, a press starts the fire, a release stops it; both in one frame start and stop at once.</summary>
    public void laserGunPewPew()
    {
        foreach (var key in FireKeys)
        {
            FireControl(key);
        }
    }

    private void FireControl(Key key)
    {
        if (Input.Pressed(key))
        {
            _Start_Shooting();
        }
        if (Input.Released(key))
        {
            _Stop_Shooting();
        }
    }

    /// <summary>
    /// Stops any running fire and selects the weapon; the new weapon fires only after the next press.
    /// The <see cref="activeWeapon"/> entries are left as they are: the next stop of that weapon clears them.
    /// </summary>
    public void _switch_weapon(int newWeaponIndex)
    {
        PlaySound(changeWeapon, new Vector3(0f, 0f, -cameraDistanceZ));
        weaponIndex = newWeaponIndex;
        foreach (var v in activeWeapon)
        {
            if (v > 0)
            {
                CancelInvoke("PewPew_0" + GameMath.IntText(v));
            }
        }
        gameController?.setWeaponIndex(newWeaponIndex, WeaponName(newWeaponIndex));
    }

    /// <summary>
    /// Starts the selected weapon's repeating fire at the interval it has now. Each start adds one
    /// schedule: the fire button and Space held together run two side by side.
    /// </summary>
    public void _Start_Shooting()
    {
        if (Volley.Start(this, weaponIndex, fireRate, dualLaserFireRate, heavyFireRate))
        {
            activeWeapon[weaponIndex - 1] = weaponIndex;
        }
    }

    /// <summary>Cancels every schedule of the selected weapon.</summary>
    public void _Stop_Shooting()
    {
        if (Volley.Stop(this, weaponIndex))
        {
            activeWeapon[weaponIndex - 1] = 0;
        }
    }

    public bool PewPew_01() =>
        PewPew_Fire(weapon1Cost, shotScoreValue_1, weapon1slots, weapon1slotSpacing, laserTemplate, audioLaser, laserForce);

    public bool PewPew_02() =>
        PewPew_Fire(weapon2Cost, shotScoreValue_2, weapon2slots, weapon2slotSpacing, dualLaserTemplate, audioDualLaser, DualLaserForce);

    public bool PewPew_03() =>
        PewPew_Fire(weapon3Cost, shotScoreValue_3, weapon3slots, weapon3slotSpacing, heavyLaserTemplate, audioHeavyLaser, heavyLaserForce);

    /// <summary>
    /// One volley (<see cref="Volley"/>), if the battery can pay it (a charge exactly at the cost
    /// pays). A refused volley only warns; the repeating fire goes on and tries again at its next interval.
    /// </summary>
    public bool PewPew_Fire(float cost, int costValue, int slots, float slotSpacing, ObjectTemplate? laserTemplate, AudioClip? laserSound, float force)
    {
        var battery = gameController?.playerBatteryCurrent ?? float.PositiveInfinity;
        if (cost > battery)
        {
            gameController?.batteryLow();
            return false;
        }

        Volley.Fire(this, slots, slotSpacing, laserTemplate, force);
        PlaySound(laserSound, new Vector3(0f, 0f, 2f - cameraDistanceZ));
        gameController?.addScore(-costValue);
        gameController?.useBattery(cost);
        gameController?.score_fireWeapon(slots);
        return true;
    }

    /// <summary>
    /// A weapon powerup: shorter intervals, lower costs, more damage. Nothing at all happens without
    /// a speed increase; intervals stay at or above 0.05 s and costs at or above 1.
    /// </summary>
    public void AddWeaponPower(float weaponSpeedIncrease, float weaponCostDecrease, float weaponDamageMultiplier)
    {
        if (weaponSpeedIncrease <= 0f)
        {
            return;
        }
        fireRate = Faster(fireRate, weaponSpeedIncrease);
        dualLaserFireRate = Faster(dualLaserFireRate, weaponSpeedIncrease);
        heavyFireRate = Faster(heavyFireRate, weaponSpeedIncrease);
        weapon1Cost = Cheaper(weapon1Cost, weaponCostDecrease);
        weapon2Cost = Cheaper(weapon2Cost, weaponCostDecrease);
        weapon3Cost = Cheaper(weapon3Cost, weaponCostDecrease);
        currentDamageMultiplier += weaponDamageMultiplier;
        gameController?.sendUIUpgradeMessage(UpgradeMessage, UpgradeMessageSeconds);
    }

    private static float Faster(float interval, float decrease) =>
        interval >= decrease + MinUpgradedInterval - LimitTolerance ? interval - decrease : interval;

    private static float Cheaper(float cost, float decrease) =>
        cost >= decrease + MinUpgradedCost - LimitTolerance ? cost - decrease : cost;
}
