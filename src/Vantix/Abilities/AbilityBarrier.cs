using System.Numerics;
using Vantix.Content;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>
/// Ability 5: a wide, stationary wall placed at the ship. It rises <see cref="moveDistance"/>,
/// sheds its two carrier pods after <see cref="deployDelay"/>, unfolds through
/// <see cref="barrierSprites"/> one image per <see cref="stagingDelay"/>, and then stands with its
/// health bar shown. Every projectile that reaches it costs it the projectile's damage; most are
/// thrown back onto the "FriendlyLaser" layer, where they hit enemies, and the rest are absorbed.
/// It takes hits from the moment it is placed and has no time limit; at 0 hit points it explodes.
///
/// Which projectiles reach it is the collision table's business (enemy fire only); its contact
/// handler treats every <see cref="PlayerLaser"/> alike.
/// </summary>
public sealed class AbilityBarrier : Component
{
    // The pods tumble away to the sides, a little upward.
    private static readonly Vector2 Pod0Push = new(-4f, 1f);
    private static readonly Vector2 Pod1Push = new(4f, 1f);
    private const float Spin = 90f;
    private const float DebrisSpeed = 2f;
    // A full bar has this vertical scale.
    private const float FullBar = 10f;

    public GameController? gameController;
    public Sprite[]? barrierSprites;
    public SpriteRenderer? barrierImage;
    public int currentSpriteIndex;
    public GameObject? pod0;
    public GameObject? pod1;
    public ObjectTemplate? pod0part;
    public ObjectTemplate? pod1part;
    public float moveDistance = 1f;
    public float moveSpeed = 1f;
    public float movedDistance;
    public float hitPoints = 10000f;
    /// <summary>Chance in percent that a projectile that reaches the barrier is thrown back.</summary>
    public float reflectChance = 70f;
    public GameObject? healthBarBG;
    /// <summary>Its vertical scale shows the hit points: <see cref="FullBar"/> when whole.</summary>
    public GameObject? healthBar;
    public float hitPointsStart;
    public float deployDelay = 1f;
    public float stagingDelay = 0.1f;
    public float timeElapsed;
    public bool hasDeployed;
    public bool isDeploying;
    /// <summary>The sequence has ended; nothing reads it.</summary>
    public bool fullyDeployed;
    public ObjectTemplate? explosionTemplate;
    public ObjectTemplate? debrisTemplate;
    public int debrisMin = 4;
    public int debrisMax = 8;
    public AudioClip? audioExplosion;
    public float cameraDistanceZ;

    private int _friendlyLayer = -1;

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        hitPointsStart = hitPoints;
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        _friendlyLayer = Layers.Index(Engine, Layers.FriendlyLaser);
    }

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        timeElapsed += dt;
        if (healthBar != null)
        {
            var bar = healthBar.Transform;
            bar.LocalScale = bar.LocalScale with { Y = MathF.Max(FullBar * hitPoints / hitPointsStart, 0f) };
        }
        if (movedDistance < moveDistance)
        {
            Transform.Translate(0f, moveSpeed * dt);
            movedDistance += moveSpeed * dt;
        }
        if (hitPoints <= 0f)
        {
            Explode();
        }
        if (timeElapsed >= deployDelay && !hasDeployed)
        {
            ShedPods();
        }
        if (isDeploying && timeElapsed >= stagingDelay)
        {
            NextStage();
        }
    }

    private void ShedPods()
    {
        hasDeployed = true;
        isDeploying = true;
        Shed(pod0, pod0part, Pod0Push);
        Shed(pod1, pod1part, Pod1Push);
        timeElapsed = 0f;
    }

    private void Shed(GameObject? pod, ObjectTemplate? part, Vector2 push)
    {
        if (pod == null)
        {
            return;
        }
        if (part != null)
        {
            var piece = Spawn(part, pod.Transform.Position);
            Throw(piece, push);
        }
        Remove(pod);
    }

    private static void Throw(GameObject piece, Vector2 push)
    {
        var body = piece.GetComponent<Rigidbody>();
        if (body != null)
        {
            body.Velocity += push;
            body.AngularVelocity = Spin;
        }
    }

    private void NextStage()
    {
        var count = barrierSprites?.Length ?? 0;
        if (currentSpriteIndex < count && barrierImage != null)
        {
            barrierImage.Sprite = barrierSprites![currentSpriteIndex];
        }
        currentSpriteIndex++;
        if (currentSpriteIndex >= count)
        {
            isDeploying = false;
            fullyDeployed = true;
            healthBarBG?.SetActive(true);
            healthBar?.SetActive(true);
        }
        timeElapsed = 0f;
    }

    /// <summary>
    /// A projectile that reaches the barrier costs it its damage, then is thrown back with its
    /// damage unchanged (at a random draw of at most <see cref="reflectChance"/> out of 100) or absorbed.
    /// </summary>
    public override void OnTriggerEnter(Collider other)
    {
        var shot = other.GameObject;
        var laser = shot.GetComponent<PlayerLaser>();
        if (laser == null)
        {
            return;
        }
        hitPoints -= laser.damage;
        var r = Random.Range(0f, 100f);
        if (r <= reflectChance)
        {
            var body = shot.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity -= 2f * body.Velocity;
            }
            shot.Transform.Rotation += 180f;
            shot.Layer = _friendlyLayer >= 0 ? _friendlyLayer : Layers.Index(Engine, Layers.FriendlyLaser);
        }
        else
        {
            Remove(shot);
        }
    }

    /// <summary>Subtracts <paramref name="damage"/>; nothing in the game calls it.</summary>
    public void takeHit(float damage) => hitPoints -= damage;

    /// <summary>Its explosion and a burst of debris where it stands, its sound, and it is gone.</summary>
    public void Explode()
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
        // Slower than a ship's wreckage, and the pieces keep the template's picture (no "changeSprite").
        ShipDebris.Burst(this, debrisTemplate, debrisMin, debrisMax, kick: DebrisSpeed, numbered: false);
        if (audioExplosion != null && (gameController?.audioEffectsOn ?? true))
        {
            Engine.PlayClipAtPoint(audioExplosion, new Vector3(p.X, p.Y, -cameraDistanceZ));
        }
        Remove(GameObject);
    }
}
