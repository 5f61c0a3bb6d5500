using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Bosses;

/// <summary>
/// One of the third boss's two weapon pods, a child object of the boss. Switched on by the boss, it
/// waits <see cref="weaponFireDelay"/> seconds closed, opens in three pictures of
/// <see cref="animateDelay"/> seconds each to the open one, fires a burst of
/// <see cref="laserShots"/> shots at the ship while its glow brightens, closes again and waits.
/// It can be shot only while open; the damage is also the boss's (nothing once its own health is
/// gone). Destroyed, it stays on the hull showing its wreck and a dim glow, and tells the boss.
///
/// Pictures of <see cref="weaponSprite"/>: 0 closed, 1 to 3 opening, 4 open, 5 destroyed.
/// </summary>
public sealed class Boss_03_Weapon : Component, IBossWeakSpot
{
    public const int ClosedPicture = 0;
    public const int OpenPicture = 4;
    public const int DestroyedPicture = 5;

    public GameController? gameController;
    public PlayerController? playerController;
    public float cameraDistanceZ;
    public bool dead;
    public Boss_03? bossParent;
    public float hitpoints = 10000f;
    public float armourDefence;
    public float scoreHitValue = 10f;
    public Sprite?[] weaponSprite = [];
    public SpriteRenderer? weaponImage;
    public SpriteRenderer? glowSprite;
    public Color glowOn = new(255f, 255f, 255f, 1f);
    public Color glowOff = new(255f, 255f, 255f, 0f);
    public Color glowDead = new(255f, 255f, 255f, 0.3f);
    public float glowTime = 1f;
    public float glowProgress;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public int weaponId = 1;
    public bool triggerOpenWeapon;
    public bool triggerCloseWeapon;
    public float animateDelay = 0.2f;
    public int animateCurrent;
    public float elapsedTime;
    public bool weaponOpen;
    public bool weaponCanFire;
    public bool weaponFiring;
    public bool weaponFiringStarted;
    public float weaponElapsed;
    public bool weaponActive;
    public float weaponFireDelay = 2f;
    public float weaponFireElapsed;
    public ObjectTemplate? laserTemplate;
    public float laserForce = 12f;
    public int laserShots = 10;
    public float laserInitialDelay = 0.1f;
    public float laserDelay = 0.1f;
    public float laserSpawnPosMove;
    public int lasersFired;
    public float currentLaserDelay;
    public ObjectTemplate? laserHit;
    public AudioSource? weaponAudio;
    public AudioClip? audioHit;
    public ObjectTemplate? weaponExplosion;
    public AudioClip? weaponExplosionAudio;

    /// <summary>Open and not yet destroyed: the moment to shoot it.</summary>
    public bool Exposed => weaponOpen && !dead;

    private bool AudioOn => gameController != null && gameController.audioEffectsOn;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        playerController = FindObjectOfType<PlayerController>();
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        bossParent ??= Transform.Parent?.GameObject.GetComponent<Boss_03>();
    }

    public void ActivateWeapon() => weaponActive = true;

    public void AddHealth(float additionalHealth)
    {
        hitpoints += additionalHealth;
        Log("boss03 weapon added.. " + GameMath.FloatText(additionalHealth));
    }

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        if (triggerOpenWeapon && !dead)
        {
            elapsedTime += dt;
            if (elapsedTime >= animateDelay)
            {
                animateCurrent += 1;
                Show(animateCurrent);
                elapsedTime = 0f;
                if (animateCurrent >= OpenPicture)
                {
                    animateCurrent = OpenPicture;
                    weaponOpen = true;
                    weaponCanFire = true;
                    triggerOpenWeapon = false;
                }
            }
        }
        if (triggerCloseWeapon && !dead)
        {
            weaponCanFire = false;
            Glow(glowOff);
            elapsedTime += dt;
            if (elapsedTime >= animateDelay)
            {
                animateCurrent -= 1;
                Show(Math.Max(animateCurrent, ClosedPicture));
                elapsedTime = 0f;
                if (animateCurrent <= ClosedPicture)
                {
                    weaponOpen = false;
                    animateCurrent = ClosedPicture;
                    triggerCloseWeapon = false;
                    glowProgress = 0f;
                }
            }
        }
        if (weaponOpen)
        {
            if (weaponCanFire)
            {
                weaponCanFire = false;
                weaponFiring = true;
                currentLaserDelay = laserInitialDelay;
            }
        }
        else if (!triggerOpenWeapon && weaponActive)
        {
            weaponFireElapsed += dt;
            if (weaponFireElapsed >= weaponFireDelay)
            {
                weaponFireElapsed = 0f;
                triggerOpenWeapon = true;
            }
        }
        FireWeapon();
        if (hitpoints <= 0f && !dead)
        {
            Destroyed();
        }
    }

    /// <summary>The burst, one step a frame: its sound once, the glow coming up, a shot whenever one is due.</summary>
    public void FireWeapon()
    {
        if (!weaponFiring)
        {
            return;
        }
        var dt = DeltaTime;
        if (gameController != null && !weaponFiringStarted)
        {
            if (AudioOn)
            {
                weaponAudio?.Play();
            }
            weaponFiringStarted = true;
        }
        if (dead)
        {
            weaponAudio?.Stop();
            weaponFiring = false;
        }
        else if (glowProgress < glowTime)
        {
            // One step of the glow per frame: a paused frame (no time) leaves it where it is.
            glowProgress += dt;
            var t = glowTime > 0f ? MathF.Min(1f, glowProgress / glowTime) : 1f;
            Glow(Blend(glowOff, glowOn, t));
        }
        // A pod destroyed in this frame still fires a shot that was due.
        weaponElapsed += dt;
        if (weaponElapsed < currentLaserDelay)
        {
            return;
        }
        Shoot();
        weaponElapsed = 0f;
        lasersFired += 1;
        currentLaserDelay = laserDelay;
        if (lasersFired >= laserShots)
        {
            lasersFired = 0;
            weaponFiring = false;
            weaponFiringStarted = false;
            triggerCloseWeapon = true;
        }
    }

    /// <summary>A shot while the pod is open; a closed pod lets it pass.</summary>
    public override void OnTriggerEnter(Collider other)
    {
        var laser = other.GameObject.GetComponent<PlayerLaser>();
        if (laser == null || !weaponOpen)
        {
            return;
        }
        var d = laser.damage;
        ApplyDamage(d - d * armourDefence, other);
        if (laserHit != null)
        {
            Spawn(laserHit, Transform.Position);
        }
    }

    /// <summary>
    /// The pod's health goes, the damage dealt scores (only the health that was left, and nothing once
    /// it is gone, also for a second shot in the frame it died), and the boss takes the damage too
    /// while the pod still stands.
    /// </summary>
    public void ApplyDamage(float damage, Collider col)
    {
        hitpoints -= damage;
        var credited = hitpoints < 0f ? MathF.Max(0f, damage + hitpoints) : damage;
        var s = GameMath.RoundToInt(scoreHitValue * credited);
        if (AudioOn)
        {
            Play(audioHit);
        }
        Remove(col.GameObject);
        if (!dead && gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
        }
        bossParent?.ApplyDamage(hitpoints >= 0f ? damage : 0f, null);
    }

    private void Destroyed()
    {
        dead = true;
        weaponActive = false;
        Show(DestroyedPicture);
        Glow(glowDead);
        // No more hits reach it.
        var area = GetComponent<CircleCollider>();
        if (area != null)
        {
            area.Enabled = false;
        }
        if (weaponExplosion != null)
        {
            Spawn(weaponExplosion, Transform.Position);
        }
        if (AudioOn)
        {
            Play(weaponExplosionAudio);
        }
        bossParent?.WeaponDead();
    }

    /// <summary>One shot from the pod, turned toward the ship and leaning its way; straight down without a ship.</summary>
    private void Shoot()
    {
        if (laserTemplate == null)
        {
            return;
        }
        var p = Transform.Position;
        var shot = Spawn(laserTemplate, new Vector3(p.X, p.Y + laserSpawnPosMove, p.Z));
        var ship = playerController != null && playerController.GameObject.IsAlive ? playerController : null;
        var lean = ship != null ? BossShot.AimAt(shot, p, ship.Transform.Position, laserForce) : 0f;
        BossShot.Launch(shot, lean, laserForce);
    }

    private void Show(int picture)
    {
        if (weaponImage != null && picture >= 0 && picture < weaponSprite.Length && weaponSprite[picture] is { } sprite)
        {
            weaponImage.Sprite = sprite;
        }
    }

    private void Glow(Color tint)
    {
        if (glowSprite != null)
        {
            glowSprite.Color = tint;
        }
    }

    private static Color Blend(Color a, Color b, float t) =>
        new(GameMath.Lerp(a.R, b.R, t), GameMath.Lerp(a.G, b.G, t), GameMath.Lerp(a.B, b.B, t), GameMath.Lerp(a.A, b.A, t));

    private void Play(AudioClip? clip)
    {
        var p = Transform.Position;
        Engine.PlayClipAtPoint(clip, new Vector3(p.X, p.Y, -cameraDistanceZ));
    }
}
