using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// One charged weapon of the second boss, a child object of its hull. It rests unseen for
/// <see cref="chargeRestTime"/> seconds, then charges: its glow fades in as <see cref="chargePower"/>
/// grows, holds, and <see cref="chargeTime"/> + <see cref="holdCharge"/> seconds into the charge it
/// fires one shot, aimed at the player by default. A player shot that reaches it while it charges
/// breaks the charge and hurts the boss past its armour, the more the fuller the charge; a shot at
/// a resting weapon flies on.
/// </summary>
public sealed class Boss_02_weapons : Component, IBossWeakSpot
{
    public float chargeTime = 3f;
    public float holdCharge = 3f;
    public float chargeRestTime = 5f;
    public int chargeDamage = 2;
    public ObjectTemplate? chargeExplode;
    public ObjectTemplate? perfectExplosion;
    public ObjectTemplate? laserTemplate;
    public AudioClip? laserAudio;
    public bool aimAtPlayer = true;
    public float laserForce = 10f;
    public float timeElapsed;
    public float chargeTimeElapsed;
    public float chargePercentPerSec;
    public bool isCharging;
    public float chargePower;
    public SpriteRenderer? sprite;
    public Color color;
    public Boss_02? boss_02;
    public GameController? gameController;
    public PlayerController? playerController;
    public float cameraDistanceZ;

    /// <summary>Charges above this share show the break flash when broken.</summary>
    public const float BreakFlashCharge = 0.5f;

    /// <summary>A perfect break's burst shows this far above the weapon.</summary>
    public const float PerfectBurstRise = 3f;

    /// <summary>Only a charging weapon takes hits; a resting one lets shots fly on into the hull.</summary>
    public bool Exposed => isCharging;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        playerController = FindObjectOfType<PlayerController>();
        sprite = GetComponent<SpriteRenderer>();
        color = sprite?.Color ?? Color.White;
        chargePercentPerSec = 100f / chargeTime;
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        ResetWeapon();
        boss_02 = FindBoss();
    }

    private Boss_02? FindBoss()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Boss_02>() is { } boss)
            {
                return boss;
            }
        }
        return null;
    }

    public void ResetWeapon()
    {
        Tint(0f);
        timeElapsed = 0f;
        chargeTimeElapsed = 0f;
        isCharging = false;
        chargePower = 0f;
    }

    public override void OnUpdate()
    {
        timeElapsed += DeltaTime;
        if (timeElapsed >= chargeRestTime && !isCharging)
        {
            isCharging = true;
        }
        ChargeWeapon();
    }

    /// <summary>
    /// The charge is scaled by the frame time as well as by the time spent charging, so it fills
    /// faster at a lower frame rate (after 1.8 s at 60 frames a second, 0.9 s at 30). A paused frame
    /// (no frame time) would read as no charge at all: it leaves the charge and its glow as they are.
    /// </summary>
    public void ChargeWeapon()
    {
        var dt = DeltaTime;
        if (!isCharging || dt <= 0f)
        {
            return;
        }
        chargeTimeElapsed += dt;
        var p = MathF.Min(1f, chargePercentPerSec * chargeTimeElapsed * dt);
        Tint(p);
        chargePower = p;
        if (chargeTimeElapsed >= chargeTime + holdCharge)
        {
            // A dying boss's weapons go on charging but never fire.
            if (boss_02 != null && boss_02.shipAlive)
            {
                Fire();
            }
            else
            {
                ResetWeapon();
            }
        }
    }

    public void Fire()
    {
        ResetWeapon();
        var p = Transform.Position;
        if (gameController != null && gameController.audioEffectsOn)
        {
            Engine.PlayClipAtPoint(laserAudio, new Vector3(p.X, p.Y, -cameraDistanceZ));
        }
        if (laserTemplate == null)
        {
            return;
        }
        var shot = Spawn(laserTemplate, p);
        var h = 0f;
        var player = playerController != null && playerController.GameObject.IsAlive ? playerController : null;
        if (aimAtPlayer && player != null)
        {
            h = BossShot.AimAt(shot, p, player.Transform.Position, laserForce);
        }
        // The downward speed is always the same; aiming only adds the sideways part.
        BossShot.Launch(shot, h, laserForce);
    }

    /// <summary>A player shot on a charging weapon: the charge breaks and the boss takes it past its armour.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser == null || !isCharging)
        {
            return;
        }
        boss_02?.ApplyDamage(chargePower * (laser.damage * chargeDamage), other);
        var p = Transform.Position;
        if (chargePower > BreakFlashCharge && chargeExplode != null)
        {
            Spawn(chargeExplode, p);
        }
        if (chargePower >= 1f && perfectExplosion != null)
        {
            Spawn(perfectExplosion, new Vector3(p.X, p.Y + PerfectBurstRise, p.Z));
        }
        ResetWeapon();
    }

    private void Tint(float alpha)
    {
        if (sprite != null)
        {
            sprite.Color = new Color(color.R, color.G, color.B, alpha);
        }
    }
}
