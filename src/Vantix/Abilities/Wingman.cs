using System.Collections;
using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>
/// Ability 3: a computer-flown ship that flies up to the player's side, hunts the enemies one at a
/// time with weapon 1 and, after <see cref="timeDuration"/> seconds of service, leaves downward.
/// It has its own shield and hull and can be shot down. It costs the player nothing: no battery,
/// no score, no shots counted; its player-side lasers get the ship's damage bonus.
///
/// Its leaving ends in the bottom shredder band: its own step removes it only on a frame of 7 units,
/// which the frame cap never allows, so its layer touches the shredders. When the player's ship
/// is gone (or was never there) it has nobody to escort and leaves the same way.
/// </summary>
public sealed class Wingman : Component
{
    // A leaving wingman that would move this far in one frame is taken off at once.
    private const float LeaveStepLimit = 7f;
    // It fires while it is closer than this to its aim point, sideways.
    private const float FiringWindow = 2f;

    public GameController? gameController;
    public float cameraDistanceZ;
    public float flyInSpeed = 5f;
    public float moveSpeed = 4f;
    public float timeDuration = 60f;
    public float timeElapsed;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float maxHitpoints;
    public float hitpoints = 500f;
    /// <summary>Kept for the templates; no hit effect is spawned.</summary>
    public ObjectTemplate? hitTemplate;
    public AudioClip? audioHit;
    public float shieldMax = 500f;
    public float shieldPoints;
    /// <summary>The shield image, a child of the wingman: its tint alpha is the shield's visibility.</summary>
    public GameObject? playerShield;
    public float shieldRecharge = 10f;
    public float shieldRechargeDelay = 5f;
    public float shieldRechargeTimer;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? audioExplosion;
    public PlayerController? _player;
    /// <summary>Horizontal distance of the escort position from the ship (positive: to the right).</summary>
    public float playerOffset = 5f;
    public GameObject? _target;
    /// <summary>How far ahead of a moving target it aims, in units.</summary>
    public float leadShotsAmount = 4f;
    public float targetLastX;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public float currentDamageMultiplier;
    /// <summary>Kept for the templates; it never switches weapons.</summary>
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
    public bool shooting;
    public bool inPosition;
    public bool disengage;

    private readonly List<EnemyTarget> _targets = new();

    private bool SoundWanted => gameController?.audioEffectsOn ?? true;

    private bool ShipAlive => _player != null && _player.GameObject.IsAlive;

    public override void OnStart()
    {
        _player = FindObjectOfType<PlayerController>();
        gameController = FindObjectOfType<GameController>();
        shieldPoints = shieldMax;
        shieldRechargeTimer = shieldRechargeDelay;
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        ShieldOff();
    }

    public override void OnUpdate()
    {
        if (!disengage && !ShipAlive)
        {
            // Nobody left to escort: it goes home as at the end of its service.
            inPosition = false;
            disengage = true;
        }
        if (inPosition)
        {
            if (_target == null || !_target.IsAlive)
            {
                FindTarget();
            }
            LockTarget();
        }
        else
        {
            GetInPosition();
        }
        if (hitpoints <= 0f)
        {
            explode();
        }
        rechargeShields();
        timeElapsed += DeltaTime;
        if (timeElapsed > timeDuration)
        {
            inPosition = false;
            disengage = true;
        }
    }

    /// <summary>Flying in beside the ship up to its height, or leaving downward.</summary>
    public void GetInPosition()
    {
        var p = Transform.Position;
        if (!disengage)
        {
            var ship = _player!.Transform.Position;
            p.X = ship.X + playerOffset;
            p.Y += flyInSpeed * DeltaTime;
            if (p.Y >= ship.Y)
            {
                p.Y = ship.Y;
                inPosition = true;
            }
            Transform.Position = p;
            return;
        }
        var y = p.Y - flyInSpeed * DeltaTime;
        if (y <= p.Y - LeaveStepLimit)
        {
            y = p.Y - LeaveStepLimit;
            Remove(GameObject);
        }
        Transform.Position = new Vector3(p.X, y, p.Z);
    }

    /// <summary>The first enemy listed becomes the target; none leaves it empty.</summary>
    public void FindTarget()
    {
        _targets.Clear();
        Engine.FindObjectsOfType(_targets);
        _target = _targets.Count > 0 ? _targets[0].GameObject : null;
        _targets.Clear();
    }

    /// <summary>
    /// Slides at its own height to a point <see cref="leadShotsAmount"/> ahead of the target's last
    /// movement (a target at rest counts as moving right) and fires while it is within two units of
    /// it; with no target it goes back to its place beside the ship and holds fire.
    /// </summary>
    public void LockTarget()
    {
        var p = Transform.Position;
        var hunting = _target != null && _target.IsAlive;
        Vector2 aim;
        if (hunting)
        {
            var tx = _target!.Transform.Position.X;
            aim = new Vector2(tx < targetLastX ? tx - leadShotsAmount : tx + leadShotsAmount, p.Y);
            targetLastX = tx;
        }
        else if (ShipAlive)
        {
            var ship = _player!.Transform.Position;
            aim = new Vector2(ship.X + playerOffset, ship.Y);
        }
        else
        {
            aim = new Vector2(p.X, p.Y);
        }
        var at = GameMath.MoveTowards(new Vector2(p.X, p.Y), aim, moveSpeed * DeltaTime);
        Transform.Position = new Vector3(at, 0f);
        if (hunting && MathF.Abs(at.X - aim.X) < FiringWindow)
        {
            if (!shooting)
            {
                _Start_Shooting();
            }
        }
        else
        {
            _Stop_Shooting();
        }
    }

    /// <summary>Anything that touches it and carries a <see cref="PlayerLaser"/> is a hit; no hit effect.</summary>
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
        Remove(other.GameObject);
    }

    /// <summary>
    /// As the ship's: while the shield holds, a hit empties only the shield and the rest is lost.
    /// No immune shield, no fire, and the hit is not counted in the run's statistics.
    /// </summary>
    public void takeHit(float damage)
    {
        shieldRechargeTimer = shieldRechargeDelay;
        Shields.Absorb(ref shieldPoints, ref hitpoints, damage);
        ShieldOn();
    }

    /// <summary>The delay runs on below 0 until the next hit sets it again; then the shield refills at its rate.</summary>
    public void rechargeShields() => Shields.Recharge(ref shieldRechargeTimer, ref shieldPoints, shieldMax, shieldRecharge, DeltaTime);

    public void ShieldOff() => Shields.SetAlpha(playerShield, 0f);

    /// <summary>The flash after a hit; a hit that empties the shield shows none.</summary>
    public void ShieldOn() => Shields.Flash(this, shieldPoints, playerShield);

    public void ForceShieldOn() => Shields.SetAlpha(playerShield, 1f);

    public IEnumerator FadeShieldOut(float t, GameObject i) => Shields.FadeOut(this, t, i);

    /// <summary>Once: its explosion and sound, no debris and no score.</summary>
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
        PlaySound(audioExplosion, new Vector3(p.X, p.Y, -cameraDistanceZ));
        Remove(GameObject);
    }

    /// <summary>The repeating fire of its weapon, without the ship's bookkeeping of which weapons fire.</summary>
    public void _Start_Shooting()
    {
        Volley.Start(this, weaponIndex, fireRate, dualLaserFireRate, heavyFireRate);
        shooting = true;
    }

    public void _Stop_Shooting()
    {
        Volley.Stop(this, weaponIndex);
        shooting = false;
    }

    /// <summary>The ship's volley without the battery, its score cost or the shot count.</summary>
    public bool PewPew_Fire(int slots, float slotSpacing, ObjectTemplate? laserTemplate, AudioClip? laserSound, float force)
    {
        Volley.Fire(this, slots, slotSpacing, laserTemplate, force);
        PlaySound(laserSound, new Vector3(0f, 0f, 2f - cameraDistanceZ));
        return true;
    }

    public bool PewPew_01() => PewPew_Fire(weapon1slots, weapon1slotSpacing, laserTemplate, audioLaser, laserForce);

    public bool PewPew_02() => PewPew_Fire(weapon2slots, weapon2slotSpacing, dualLaserTemplate, audioDualLaser, DualLaserForce);

    public bool PewPew_03() => PewPew_Fire(weapon3slots, weapon3slotSpacing, heavyLaserTemplate, audioHeavyLaser, heavyLaserForce);

    private void PlaySound(AudioClip? clip, Vector3 at)
    {
        if (clip != null && SoundWanted)
        {
            Engine.PlayClipAtPoint(clip, at);
        }
    }
}
