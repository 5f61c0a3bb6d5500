using System.Collections;
using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;

namespace Vantix.Ship;

public abstract partial class PlayerShip
{
    // The hull catches fire below a fifth of its start value.
    private const float OnFireFraction = 0.2f;
    private const int NormalShield = 0;
    private const int ImmuneShield = 1;

    private const float UpgradeMessageTime = 3f;

    /// <summary>
    /// Anything that touches the ship's trigger and carries a <see cref="PlayerLaser"/> is a hit. Under
    /// the immune shield the hit changes nothing on the ship, but it still sounds, shows and is removed.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser == null)
        {
            return;
        }
        takeHit(laser.damage);
        var p = Transform.Position;
        PlaySound(audioHit, new Vector3(p.X, p.Y, -cameraDistanceZ));
        if (hitTemplate != null)
        {
            Spawn(hitTemplate, p);
        }
        Remove(other.GameObject);
    }

    /// <summary>
    /// A hit while the shield holds empties only the shield: the part beyond it is lost, it does
    /// not reach the hull. Every hit, shield or hull, restarts the recharge delay and is counted.
    /// </summary>
    public void takeHit(float damage)
    {
        if (immuneShield)
        {
            return;
        }
        shieldRechargeTimer = shieldRechargeDelay;
        Shields.Absorb(ref shieldPoints, ref hitpoints, damage);
        if (hitpoints < maxHitpoints * OnFireFraction && !isOnFire)
        {
            if (onFire != null)
            {
                Spawn(onFire, Transform.Position, Transform);
            }
            isOnFire = true;
        }
        gameController?.score_hitReceived();
        Engine.Rumble(Rumbles.Hit);
        ShieldOn();
    }

    /// <summary>The flash after a hit; a hit that empties the shield shows none.</summary>
    public void ShieldOn() => Shields.Flash(this, shieldPoints, playerShield);

    /// <summary>Fades the shield image from fully visible to invisible in <paramref name="t"/> seconds.</summary>
    public IEnumerator FadeShieldOut(float t, GameObject i) => Shields.FadeOut(this, t, i);

    public void ShieldOff() => Shields.SetAlpha(playerShield, 0f);

    public void ForceShieldOn() => Shields.SetAlpha(playerShield, 1f);

    public void SwitchShield(int shieldIndex)
    {
        var renderer = playerShield?.GetComponent<SpriteRenderer>();
        if (renderer != null && shieldSprites != null && shieldIndex >= 0 && shieldIndex < shieldSprites.Length)
        {
            renderer.Sprite = shieldSprites[shieldIndex];
        }
    }

    /// <summary>The delay runs on below 0 until the next hit sets it again; then the shield refills at its rate.</summary>
    public void rechargeShields() => Shields.Recharge(ref shieldRechargeTimer, ref shieldPoints, shieldMax, shieldRecharge, DeltaTime);

    /// <summary>Once, from the first per-frame step that finds the hull at 0 or below; the ship is gone at the end of that frame.</summary>
    public void explode()
    {
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        var p = Transform.Position;
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, p);
        }
        ShipDebris.Burst(this, debrisTemplate, debrisMin, debrisMax);
        PlaySound(audioExplosion, new Vector3(p.X, p.Y, -cameraDistanceZ));
        Engine.Rumble(Rumbles.ShipLost);
        gameController?.playerDied();
        Remove(GameObject);
    }

    /// <summary>A repair: a hull beyond its start value is a health upgrade, shown by the HUD as extra health.</summary>
    public void AddHealth(int addVal)
    {
        if (addVal <= 0)
        {
            return;
        }
        hitpoints += addVal;
        gameController?.sendUIUpgradeMessage(hitpoints > maxHitpoints ? "HEALTH UPGRADED!" : "SHIP REPAIRED!", UpgradeMessageTime);
    }

    /// <summary>A larger shield that recharges faster; the recharge, not this call, fills it.</summary>
    public void AddShield(int addVal, int rechargeVal)
    {
        if (addVal <= 0)
        {
            return;
        }
        shieldMax += addVal;
        shieldRecharge += rechargeVal;
        gameController?.sendUIUpgradeMessage("SHIELD UPGRADED!", UpgradeMessageTime);
    }

    /// <summary>Ability 2: no damage for <see cref="immuneShieldDuration"/> seconds, once per ship.</summary>
    public void ImmuneShieldActivate()
    {
        if (immuneShieldused)
        {
            return;
        }
        immuneShield = true;
        shieldPoints = shieldMax;
        ForceShieldOn();
        SwitchShield(ImmuneShield);
        immuneShieldused = true;
    }

    private void ImmuneShieldStep()
    {
        if (!immuneShield)
        {
            return;
        }
        immuneShieldElapsed += DeltaTime;
        if (immuneShieldElapsed >= immuneShieldDuration)
        {
            immuneShield = false;
            ShieldOn();
            SwitchShield(NormalShield);
        }
    }

    /// <summary>
    /// Ability 1: free, fast, twenty-one-fold weapons for <see cref="overpowerDuration"/> seconds,
    /// once per ship. The faster intervals apply from the next start of fire; the saved values come
    /// back at the end, undoing any weapon upgrade collected meanwhile.
    /// </summary>
    public void OverpowerActivate()
    {
        if (overpowerUsed)
        {
            return;
        }
        store_currentDamageMultiplier = currentDamageMultiplier;
        store_fireRate = fireRate;
        store_weapon1Cost = weapon1Cost;
        store_dualLaserFireRate = dualLaserFireRate;
        store_weapon2Cost = weapon2Cost;
        store_heavyFireRate = heavyFireRate;
        store_weapon3Cost = weapon3Cost;

        fireRate = OverpowerFireRate;
        weapon1Cost = 0f;
        dualLaserFireRate = OverpowerDualLaserFireRate;
        weapon2Cost = 0f;
        heavyFireRate = OverpowerHeavyFireRate;
        weapon3Cost = 0f;
        currentDamageMultiplier = OverpowerDamageMultiplier;

        overpowered = true;
        overpowerUsed = true;
    }

    private void OverpowerStep()
    {
        if (!overpowered)
        {
            return;
        }
        overpowerElapsed += DeltaTime;
        if (overpowerElapsed >= overpowerDuration)
        {
            OverpowerDeactivate();
        }
    }

    public void OverpowerDeactivate()
    {
        overpowered = false;
        currentDamageMultiplier = store_currentDamageMultiplier;
        fireRate = store_fireRate;
        weapon1Cost = store_weapon1Cost;
        dualLaserFireRate = store_dualLaserFireRate;
        weapon2Cost = store_weapon2Cost;
        heavyFireRate = store_heavyFireRate;
        weapon3Cost = store_weapon3Cost;
    }
}
