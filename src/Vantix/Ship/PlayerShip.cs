using System.Numerics;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Ship;

/// <summary>
/// What every player ship is: steering, weapons, shield, hull and the two ship-side special
/// abilities. The play scene flies a <see cref="PlayerController"/>, which also puts its icons on the
/// play screen's buttons and sets up the run's ability; the missions mode flies a
/// <see cref="PlayerMission"/>, which connects to neither. The rest of the game looks for a
/// <see cref="PlayerController"/> only (fire button, weapon buttons, pickups, abilities, enemies),
/// so a mission ship is steered, fired and switched from the keyboard alone.
///
/// Partial files by aspect: this one holds the fields, the set-up, the per-frame step and the
/// steering; .Weapons the weapon selection, repeating fire and volleys; .Health the hits, shield,
/// repairs, destruction, immune shield and overpower.
/// </summary>
public abstract partial class PlayerShip : Component
{
    public float cameraDistanceZ;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool useShipSprites;
    /// <summary>[0] level flight, [1] drifting left, [2] drifting right.</summary>
    public Sprite[]? shipSprites;
    public SpriteRenderer? shipSprite;
    /// <summary>[0] normal shield, [1] immune shield.</summary>
    public Sprite[]? shieldSprites;
    public ObjectTemplate? onFire;
    public bool isOnFire;
    public float maxHitpoints;
    public float hitpoints = 300f;
    public ObjectTemplate? hitTemplate;
    public AudioClip? audioHit;
    public float shieldMax = 50f;
    public float shieldPoints;
    /// <summary>The shield image, a child of the ship: its tint alpha is the shield's visibility.</summary>
    public GameObject? playerShield;
    public float shieldRecharge = 10f;
    public float shieldRechargeDelay = 5f;
    public float shieldRechargeTimer;
    public bool immuneShieldused;
    public bool immuneShield;
    public float immuneShieldDuration = 20f;
    public float immuneShieldElapsed;
    public float currentDamageMultiplier;
    public AudioClip? changeWeapon;
    public int weaponIndex = 1;
    public ObjectTemplate? laserTemplate;
    public AudioClip? audioLaser;
    public float laserForce = 10f;
    public float fireRate = 0.1f;
    public float weapon1Cost = 5f;
    public int weapon1slots = 1;
    public float weapon1slotSpacing = 0.5f;
    public ObjectTemplate? dualLaserTemplate;
    public AudioClip? audioDualLaser;
    public float DualLaserForce = 15f;
    public float dualLaserFireRate = 0.2f;
    public float weapon2Cost = 10f;
    public int weapon2slots = 2;
    public float weapon2slotSpacing = 0.5f;
    public ObjectTemplate? heavyLaserTemplate;
    public AudioClip? audioHeavyLaser;
    public float heavyLaserForce = 8f;
    public float heavyFireRate = 1f;
    public float weapon3Cost = 90f;
    public int weapon3slots = 1;
    public float weapon3slotSpacing = 0.5f;
    /// <summary>Display names of weapons 1, 2, 3.</summary>
    public string[]? weaponNames;
    /// <summary>Entry k−1 holds k while weapon k's repeating fire has been started and not stopped.</summary>
    public int[] activeWeapon = new int[3];
    public float store_currentDamageMultiplier;
    public float store_fireRate = 0.1f;
    public float store_weapon1Cost = 5f;
    public float store_dualLaserFireRate = 0.2f;
    public float store_weapon2Cost = 10f;
    public float store_heavyFireRate = 1f;
    public float store_weapon3Cost = 90f;
    public bool overpowerUsed;
    public bool overpowered;
    public float overpowerDuration = 30f;
    public float overpowerElapsed;
    public Sprite? weapon1_icon;
    public Sprite? weapon2_icon;
    public Sprite? weapon3_icon;
    public int shotScoreValue_1 = 1;
    public int shotScoreValue_2 = 1;
    public int shotScoreValue_3 = 1;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public int recieveHitValue = 100;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public int destroyedValue = 5000;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? audioExplosion;
    public ObjectTemplate? debrisTemplate;
    public int debrisMin = 5;
    public int debrisMax = 6;
    public float speed = 5f;
    /// <summary>Horizontal drift, units per frame (negative: left).</summary>
    public float moveH;
    /// <summary>Vertical drift, units per frame (negative: down).</summary>
    public float moveV;
    public float xMin;
    public float xMax;
    public float yMin;
    public float yMax;
    public float gamespacePad = 0.5f;
    /// <summary>Extra side margin, percent of the world x of the screen's right edge.</summary>
    public float gameBoundMarginPercent = 5f;
    public GameController? gameController;

    // Tuning of the steering feel: keys give a fixed input, tilt doubles the device's x; both
    // build the drift at 1.3 per second, and the drift decays at 0.5 per second. Public because
    // the autopilot steers on the same model: it must coast and brake as this code will move it.
    private const float TiltDeadZone = 0.015f;

    /// <summary>The side input of a held left or right key (tilt gives up to twice the device's x).</summary>
    public const float KeyInput = 0.4f;

    /// <summary>The input of a held up or down key.</summary>
    public const float KeyInputVertical = 1f;

    private const float TiltGain = 2f;

    /// <summary>Drift added per second per unit of input.</summary>
    public const float DriftGain = 1.3f;

    /// <summary>Drift taken away per second, toward 0.</summary>
    public const float DriftDecay = 0.5f;

    private bool SoundWanted => gameController?.audioEffectsOn ?? true;

    /// <summary>Set-up, once, when the ship first becomes active. The order matters: the counters are reset before anything reports.</summary>
    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        gameController?.initScore();
        ConnectControls();

        shipSprite = GetComponent<SpriteRenderer>();
        shieldPoints = shieldMax;
        shieldRechargeTimer = shieldRechargeDelay;
        gameController?.setStartHealth(hitpoints, shieldMax);
        maxHitpoints = hitpoints;

        ComputeBounds();
        ShieldOff();
        gameController?.setWeaponIndex(1, WeaponName(1));
    }

    /// <summary>Set-up of what the ship drives beyond itself (buttons, the ability), after the counters are reset.</summary>
    protected virtual void ConnectControls()
    {
    }

    public override void OnUpdate()
    {
        playerPositionControl();
        playerWeaponControl();
        laserGunPewPew();
        if (hitpoints <= 0f)
        {
            explode();
        }
        gameController?.setCurrentHealth(hitpoints, shieldPoints, shieldMax);
        rechargeShields();
        ImmuneShieldStep();
        OverpowerStep();
    }

    /// <summary>
    /// The ship's centre stays inside the lower half of the screen, <see cref="gamespacePad"/> in from
    /// the edges, with a side margin that grows with the screen's half width. Computed once: the
    /// bounds do not follow a later change of the window.
    /// </summary>
    private void ComputeBounds()
    {
        var camera = Engine.MainCamera;
        if (camera == null)
        {
            // A layout without a camera (a bare test world): depth against the origin and no bounds.
            cameraDistanceZ = Transform.Position.Z;
            xMin = yMin = float.NegativeInfinity;
            xMax = yMax = float.PositiveInfinity;
            return;
        }
        cameraDistanceZ = Transform.Position.Z - camera.Transform.Position.Z;
        var bottomLeft = camera.ViewportToWorld(new Vector3(0f, 0f, cameraDistanceZ));
        var rightMiddle = camera.ViewportToWorld(new Vector3(1f, 0.5f, cameraDistanceZ));
        var margin = gamespacePad + rightMiddle.X / 100f * gameBoundMarginPercent;
        xMin = bottomLeft.X + margin;
        xMax = rightMiddle.X - margin;
        yMin = bottomLeft.Y + gamespacePad;
        yMax = rightMiddle.Y - gamespacePad;
    }

    /// <summary>
    /// Steering by drift: input builds the drift, the drift decays by itself, and any non-zero drift
    /// also moves the ship by the full <see cref="speed"/> step in its direction. A paused game (frame
    /// time 0) freezes input, step and decay, but a drift still carries the ship.
    /// </summary>
    public void playerPositionControl()
    {
        var dt = DeltaTime;
        var step = speed * dt;
        ShowShipSprite(0);

        var tilt = Input.Acceleration.X;
        if (tilt > -TiltDeadZone && tilt < TiltDeadZone)
        {
            tilt = 0f;
        }
        float c;
        if (Input.Held(Key.Left) || Input.Held(Key.A) || Input.Held(Key.GamepadDpadLeft))
        {
            c = -KeyInput;
        }
        else if (Input.Held(Key.Right) || Input.Held(Key.D) || Input.Held(Key.GamepadDpadRight))
        {
            c = KeyInput;
        }
        else
        {
            c = TiltGain * tilt;
        }

        float d;
        if (Input.Held(Key.Up) || Input.Held(Key.W) || Input.Held(Key.GamepadDpadUp))
        {
            d = KeyInputVertical;
        }
        else if (Input.Held(Key.Down) || Input.Held(Key.S) || Input.Held(Key.GamepadDpadDown))
        {
            d = -KeyInputVertical;
        }
        else
        {
            d = 0f;
        }

        if (c != 0f)
        {
            moveH += c * DriftGain * dt;
        }
        if (d != 0f)
        {
            moveV += d * DriftGain * dt;
        }

        var p = Transform.Position;
        if (moveH < 0f)
        {
            p.X += moveH - step;
            ShowShipSprite(1);
        }
        else if (moveH > 0f)
        {
            p.X += moveH + step;
            ShowShipSprite(2);
        }
        if (moveV < 0f)
        {
            p.Y += moveV - step;
        }
        else if (moveV > 0f)
        {
            p.Y += moveV + step;
        }

        moveV = Decay(moveV, DriftDecay * dt);
        moveH = Decay(moveH, DriftDecay * dt);

        p.X = Math.Clamp(p.X, xMin, xMax);
        p.Y = Math.Clamp(p.Y, yMin, yMax);
        Transform.Position = p;
    }

    /// <summary>Moves a drift toward 0 by <paramref name="amount"/>, snapping to 0 once it is closer than that.</summary>
    private static float Decay(float drift, float amount)
    {
        if (drift > 0f)
        {
            return drift < amount ? 0f : drift - amount;
        }
        if (drift < 0f)
        {
            return drift > -amount ? 0f : drift + amount;
        }
        return drift;
    }

    private void ShowShipSprite(int index)
    {
        if (shipSprite != null && shipSprites != null && index < shipSprites.Length)
        {
            shipSprite.Sprite = shipSprites[index];
        }
    }

    /// <summary>Entry <paramref name="weapon"/> − 1 of <see cref="weaponNames"/>, or "" when it is not set.</summary>
    private string WeaponName(int weapon)
    {
        var i = weapon - 1;
        return weaponNames != null && i >= 0 && i < weaponNames.Length ? weaponNames[i] ?? "" : "";
    }

    /// <summary>Plays one of the ship's clips once at a point, if sound effects are wanted.</summary>
    private void PlaySound(AudioClip? clip, Vector3 at)
    {
        if (clip != null && SoundWanted)
        {
            Engine.PlayClipAtPoint(clip, at);
        }
    }
}
