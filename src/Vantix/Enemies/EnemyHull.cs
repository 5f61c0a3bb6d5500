using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Enemies;

/// <summary>
/// What every enemy hull shares, the ordinary ships' (<see cref="EnemyShip_01"/>) and the bosses'
/// (<c>Vantix.Bosses.Boss</c>): health, the crediting of a hit (only the health that was left counts,
/// and nothing scores once the hull is dead), the flames below half health, the wreck (an explosion,
/// the debris burst, its sound), the destroy score with the kill, and the instant death's credit.
/// A kind adds how it is hit, how it fires and how it goes.
/// </summary>
public abstract class EnemyHull : Component
{
    public float cameraDistanceZ;
    public float maxHitpoints;
    public float hitpoints = 100f;
    public int scoreDestroyValue = 1000;
    public int scoreHitValue = 10;
    public bool dead;
    public ObjectTemplate? onFire;
    public bool isOnFire;
    public ObjectTemplate? hitTemplate;
    public AudioClip? audioHit;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? audioExplosion;
    public ObjectTemplate? debrisTemplate;
    public int debrisMin = 2;
    public int debrisMax = 5;
    public int enemyID;
    public GameController? gameController;

    // One flame on the ship's centre.
    private static readonly Vector2[] CentreFire = [Vector2.Zero];

    /// <summary>Where the flames sit on the hull, from its centre, one flame per offset.</summary>
    protected virtual IReadOnlyList<Vector2> FireOffsets => CentreFire;

    protected bool AudioOn => gameController != null && gameController.audioEffectsOn;

    /// <summary>Gone at once through <see cref="EnemyTarget"/>, with the kind's own scoring.</summary>
    public abstract void InstantDeath();

    /// <summary>
    /// The set-up every hull makes when it first becomes active: the run controller, the depth its
    /// sounds play at, and its full health (after any wave scaling, which arrives before this).
    /// </summary>
    protected void SetUpHull()
    {
        gameController = FindObjectOfType<GameController>();
        maxHitpoints = hitpoints;
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
    }

    /// <summary>
    /// A hit of <paramref name="damage"/> by <paramref name="projectile"/>: the health goes, the hit
    /// sounds and shows <paramref name="effect"/> (none: no effect), the projectile goes, the damage
    /// dealt scores while the hull is not yet dead (so the killing hit still scores), and the first
    /// hit below half health sets the hull on fire. Damage without a projectile is passed on by a
    /// part of the hull that removed the shot and scored the hit itself.
    /// </summary>
    protected void TakeHit(float damage, GameObject? projectile, ObjectTemplate? effect)
    {
        hitpoints -= damage;
        // Only the health that was left counts as damage dealt.
        var credited = hitpoints < 0f ? damage + hitpoints : damage;
        var s = GameMath.RoundToInt(credited * scoreHitValue);
        if (AudioOn)
        {
            PlayHere(audioHit);
        }
        if (effect != null)
        {
            Spawn(effect, Transform.Position);
        }
        HitFlash.On(GameObject).Flash();
        if (projectile != null)
        {
            Remove(projectile);
            if (!dead && gameController != null)
            {
                gameController.addScore(s);
                gameController.score_hitTarget();
            }
        }
        if (hitpoints <= 0f)
        {
            dead = true;
        }
        if (hitpoints < maxHitpoints * 0.5f && !isOnFire)
        {
            if (onFire != null)
            {
                var p = Transform.Position;
                foreach (var o in FireOffsets)
                {
                    var fire = Spawn(onFire, new Vector3(p.X + o.X, p.Y + o.Y, p.Z), Transform);
                    fire.Transform.Rotation = 0f;
                }
            }
            isOnFire = true;
        }
    }

    /// <summary>An explosion at <paramref name="at"/>, the debris burst from the hull, and the explosion's sound when it has one.</summary>
    protected void Wreck(ObjectTemplate? explosion, Vector3 at)
    {
        if (explosion != null)
        {
            Spawn(explosion, at);
        }
        ShipDebris.Burst(this, debrisTemplate, debrisMin, debrisMax);
        if (audioExplosion != null && AudioOn)
        {
            PlayHere(audioExplosion);
        }
    }

    /// <summary>The destroy score and the kill in the run's kill log.</summary>
    protected void ScoreDestruction()
    {
        gameController?.addScore(scoreDestroyValue);
        gameController?.score_killTarget(enemyID);
    }

    /// <summary>The instant death's credit: <paramref name="health"/> as if shot away, a hit and a kill.</summary>
    protected void CreditInstantDeath(float health)
    {
        var s = GameMath.RoundToInt(health * scoreHitValue);
        if (gameController != null)
        {
            gameController.addScore(s);
            gameController.score_hitTarget();
            gameController.score_killTarget(enemyID);
        }
    }

    protected void PlayHere(AudioClip? clip)
    {
        var p = Transform.Position;
        Engine.PlayClipAtPoint(clip, new Vector3(p.X, p.Y, -cameraDistanceZ));
    }
}
