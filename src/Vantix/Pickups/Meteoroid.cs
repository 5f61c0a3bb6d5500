using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Pickups;

/// <summary>
/// A large spinning rock that crosses the field sideways. Shots wear it down: it shrinks with its
/// health, sheds a fragment now and then when something strikes it (at most one per
/// <see cref="pieceDelay"/>, the first strike always), and breaks into <see cref="pieceCount"/>
/// fragments (and its <see cref="powerUp"/>, if any) once its health is below a fifth of its start.
/// Unbroken, it goes after <see cref="lifeTime"/> seconds. It gives no score.
///
/// Its body is solid, but the ship's shots are trigger areas, so strikes arrive both ways: as
/// collisions from solid bodies and as trigger contacts from shots and the ship. A shot that strikes
/// it stops there. The template decides whether it hurts the ship: with a <see cref="PlayerLaser"/>
/// on it the ship takes that damage on contact (and removes the rock, which shatters).
/// </summary>
public sealed class Meteoroid : Component
{
    // Below this share of its start health the rock falls apart.
    private const float BreakFraction = 0.2f;

    /// <summary>Degrees per second it turns about the view axis.</summary>
    private const float Spin = 30f;

    public ObjectTemplate? meteoroidPiece;
    public ObjectTemplate? powerUp;
    public int pieceCount = 5;
    public float pieceDelay = 1.5f;
    public float pieceTimer;
    public float healthPoints = 1000f;
    public float startHealthPoints;
    public float moveSpeed = 10f;
    public bool movingLeft = true;
    public float lifeTime = 15f;
    public float elapsedTime;

    /// <summary>Shown where it breaks apart or shatters on the ship; none: nothing shown.</summary>
    public ObjectTemplate? breakEffect;
    public AudioClip? audioHit;
    public AudioClip? audioBreak;
    public GameController? gameController;
    public float cameraDistanceZ;

    private bool _broken;

    public override void OnStart()
    {
        pieceTimer = pieceDelay;
        startHealthPoints = healthPoints;
        gameController = FindObjectOfType<GameController>();
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
    }

    public override void OnUpdate()
    {
        var dt = DeltaTime;
        Transform.Rotation += dt * Spin;
        Transform.Translate(movingLeft ? -moveSpeed * dt : moveSpeed * dt, 0f);
        elapsedTime += dt;
        if (elapsedTime > lifeTime)
        {
            Remove(GameObject);
            return;
        }
        pieceTimer += dt;
        var f = startHealthPoints > 0f ? healthPoints / startHealthPoints : 0f;
        Transform.LocalScale = new Vector2(f, f);
        if (f < BreakFraction)
        {
            Explode();
        }
    }

    public override void OnCollisionEnter(Collision collision) => Struck(collision.GameObject, collision.Point);

    public override void OnTriggerEnter(Collider other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Player"))
        {
            // The ship takes the rock's damage and removes it; the rock shatters without fragments,
            // which would land on the ship as well.
            Shatter();
            return;
        }
        var p = Transform.Position;
        var q = go.Transform.Position;
        Struck(go, new Vector2((p.X + q.X) * 0.5f, (p.Y + q.Y) * 0.5f));
    }

    /// <summary>A strike at <paramref name="point"/>: a shot takes its damage off and stops; any strike may shed a fragment there.</summary>
    private void Struck(GameObject other, Vector2 point)
    {
        if (_broken)
        {
            return;
        }
        var laser = other.GetComponent<PlayerLaser>();
        if (laser != null)
        {
            healthPoints -= laser.damage;
            Remove(other);
            Play(audioHit);
        }
        if (pieceTimer > pieceDelay)
        {
            if (meteoroidPiece != null)
            {
                Spawn(meteoroidPiece, new Vector3(point.X, point.Y, 0f));
            }
            pieceTimer = 0f;
        }
    }

    /// <summary>Breaks apart: its fragments and its pickup where it was, then it is gone.</summary>
    public void Explode()
    {
        if (_broken)
        {
            return;
        }
        var p = Transform.Position;
        for (var i = 0; i < pieceCount && meteoroidPiece != null; i++)
        {
            Spawn(meteoroidPiece, p);
        }
        if (powerUp != null)
        {
            Spawn(powerUp, p);
        }
        Shatter();
        Remove(GameObject);
    }

    public void MoveRight() => movingLeft = false;

    private void Shatter()
    {
        if (_broken)
        {
            return;
        }
        _broken = true;
        if (breakEffect != null)
        {
            Spawn(breakEffect, Transform.Position);
        }
        Play(audioBreak);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && gameController != null && gameController.audioEffectsOn)
        {
            var p = Transform.Position;
            Engine.PlayClipAtPoint(clip, new Vector3(p.X, p.Y, -cameraDistanceZ));
        }
    }
}
