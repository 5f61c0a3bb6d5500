using System.Collections;
using Vantix.Platform;

namespace Vantix.Run;

/// <summary>The heads-up display, the battery, the message lines and the progress labels.</summary>
public sealed partial class GameController
{
    private static readonly Color ShieldDownShown = new(1f, 1f, 1f, 0.5f);
    private static readonly Color ShieldDownHidden = new(1f, 1f, 1f, 0f);

    // ------------------------------------------------------------ values the ship reports

    public void setStartHealth(float startHealth, float startShield)
    {
        playerShieldStart = startShield;
        playerHealthStart = startHealth;
    }

    /// <summary>Each frame from the ship. The highest hull above the start measures the extra bar; a fall below the start resets it.</summary>
    public void setCurrentHealth(float currentHealth, float currentShield, float shieldMax)
    {
        playerHealthCurrent = currentHealth;
        playerShieldCurrent = currentShield;
        playerShieldMax = shieldMax;
        if (playerHealthMax < currentHealth)
        {
            playerHealthMax = currentHealth;
        }
        if (currentHealth < playerHealthStart)
        {
            playerHealthMax = playerHealthStart;
        }
    }

    public void setWeaponIndex(int newWeaponIndex, string weaponName)
    {
        weaponIndex = newWeaponIndex;
        if (newWeaponIndex is >= 1 and <= 3 && weaponText != null)
        {
            weaponText.Text = weaponName ?? "";
        }
    }

    // ------------------------------------------------------------ battery

    public void useBattery(float energyUsed) => playerBatteryCurrent -= energyUsed;

    /// <summary>
    /// Lifts a negative charge to 0 and recharges; a full battery is capped at 100. The cap is applied
    /// before the increase, so the charge may pass 100 by one frame's worth and the readout shows that
    /// frame (101%) before the next frame sets it back.
    /// </summary>
    public void rechargeBattery()
    {
        var c = playerBatteryCurrent;
        if (c < 0f)
        {
            c = 0f;
        }
        else if (c >= 100f)
        {
            playerBatteryCurrent = 100f;
            return;
        }
        playerBatteryCurrent = c + batteryChargePerSec * DeltaTime;
    }

    public float getBattery() => playerBatteryCurrent;

    public void batteryLow()
    {
        if (screenText != null)
        {
            screenText.Text = "LOW BATTERY!";
            FadeScreenTextOut(1f, screenText);
        }
    }

    // ------------------------------------------------------------ message lines

    /// <summary>The centre line: wave announcements.</summary>
    public void sendUIMessage(string message, float duration)
    {
        if (screenText != null)
        {
            screenText.Text = message;
            FadeScreenTextOut(duration, screenText);
        }
    }

    /// <summary>The pickup line, under the centre line.</summary>
    public void sendUIUpgradeMessage(string message, float duration)
    {
        if (screenText_Upgrade != null)
        {
            screenText_Upgrade.Text = message;
            FadeScreenTextOut(duration, screenText_Upgrade);
        }
    }

    /// <summary>
    /// Fades a label from opaque to invisible over <paramref name="t"/> seconds of game time. Each call
    /// runs its own routine on the label's alpha, so a new message over a fading one fades faster; the
    /// routines end with the scene.
    /// </summary>
    public void FadeScreenTextOut(float t, UiText i)
    {
        if (i != null)
        {
            StartRoutine(FadeRoutine(t, i));
        }
    }

    private IEnumerator FadeRoutine(float t, UiText label)
    {
        label.Color = label.Color.WithAlpha(1f);
        if (!(t > 0f))
        {
            // No duration: gone at once rather than a division by zero.
            label.Color = label.Color.WithAlpha(0f);
            yield break;
        }
        while (label.Color.A > 0f)
        {
            label.Color = label.Color.WithAlpha(MathF.Max(0f, label.Color.A - DeltaTime / t));
            yield return null;
        }
    }

    // ------------------------------------------------------------ progress labels

    public void ProgressUpdate()
    {
        SetText(progressWave, "Wave " + GameMath.IntText(wavesCount));
        SetText(progressPickupHealth, GameMath.IntText(pickupHealth));
        SetText(progressPickupShield, GameMath.IntText(pickupShield));
        SetText(progressPickupWeapon, GameMath.IntText(pickupBattery));
    }

    /// <summary>From pickups: 3 health, 2 shield, 1 weapon (counted with the battery).</summary>
    public void PickupGot(int pickup_id)
    {
        switch (pickup_id)
        {
            case 3:
                pickupHealth += 1;
                break;
            case 2:
                pickupShield += 1;
                break;
            case 1:
                pickupBattery += 1;
                break;
        }
        ProgressUpdate();
    }

    /// <summary>The ability chosen for the run, 0 without a data store.</summary>
    public int SpecialAbilityIndex() => dataController?.abilityIndex ?? 0;

    // ------------------------------------------------------------ per-frame display step

    private void HudStep()
    {
        if (scoreText != null)
        {
            scoreText.Text = GameMath.IntText(score);
        }
        // Scenes without the hull readout (the finish scene) neither recharge nor count time.
        if (healthText == null)
        {
            return;
        }

        var h = Percent(playerHealthCurrent, playerHealthStart);
        var s = Percent(playerShieldCurrent, playerShieldStart);
        var b = Percent(playerBatteryCurrent, playerBatteryStart);
        if (!playerAlive)
        {
            h = s = b = 0f;
        }

        if (h != healthPercentLast)
        {
            healthText.Text = PercentText(h);
            healthPercentLast = h;
            SetBars(h, healthBarMain, healthBarMainSize, healthBarExtra, healthBarExtraSize,
                playerHealthCurrent, playerHealthStart, playerHealthMax);
        }
        if (s != shieldPercentLast)
        {
            SetText(shieldText, PercentText(s));
            shieldPercentLast = s;
            SetBars(s, shieldBarMain, shieldBarMainSize, shieldBarExtra, shieldBarExtraSize,
                playerShieldCurrent, playerShieldStart, playerShieldMax);
        }
        if (b != batteryPercentLast)
        {
            SetText(batteryText, PercentText(b));
            batteryPercentLast = b;
            SetWidth(energyBarMain, b >= 100f ? energyBarMainSize : b * (energyBarMainSize / 100f));
        }

        ShieldWarning();
        rechargeBattery();
        timePlayed += DeltaTime;
        if (timeText != null)
        {
            timeText.Text = GameMath.IntText(GameMath.RoundToInt(timePlayed)) + "s";
        }
    }

    private void ShieldWarning()
    {
        if (playerShieldCurrent <= 0f)
        {
            if (shieldDown != null)
            {
                shieldDown.Color = ShieldDownShown;
            }
            if (shieldUp)
            {
                PlayEffect(shieldAlarm);
                shieldUp = false;
                Log("SHIELD DOWN");
            }
        }
        else
        {
            if (shieldDown != null)
            {
                shieldDown.Color = ShieldDownHidden;
            }
            if (!shieldUp)
            {
                PlayEffect(shieldChargeup);
                shieldUp = true;
                Log("SHIELD UP");
            }
        }
    }

    private void PlayEffect(AudioClip? clip)
    {
        if (audioEffectsOn && sfxAudio != null && clip != null)
        {
            sfxAudio.PlayOneShot(clip);
        }
    }

    /// <summary>
    /// Main bar up to 100 %; above that the main bar is full and the extra bar shows the part above
    /// the start against the highest value reached.
    /// </summary>
    private static void SetBars(float percent, UiImage? main, float mainSize, UiImage? extra, float extraSize,
        float current, float start, float max)
    {
        if (percent >= 100f)
        {
            SetWidth(main, mainSize);
            SetWidth(extra, max == start ? 0f : extraSize / 100f * 100f * (current - start) / (max - start));
        }
        else
        {
            SetWidth(main, percent * (mainSize / 100f));
            SetWidth(extra, 0f);
        }
    }

    /// <summary>
    /// Current against start, raised to 0 when negative. A start of 0 (no ship has reported yet, or a
    /// scene without one) reads as 0 % rather than dividing by zero.
    /// </summary>
    private static float Percent(float current, float start)
    {
        if (!(start > 0f))
        {
            return 0f;
        }
        var p = current / start * 100f;
        return p > 0f ? p : 0f;
    }

    private static string PercentText(float percent) => GameMath.IntText(GameMath.RoundToInt(percent)) + "%";

    private static void SetText(UiText? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private static void SetWidth(UiImage? bar, float width)
    {
        if (bar != null)
        {
            bar.Width = width;
        }
    }
}
