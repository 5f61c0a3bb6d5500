using System.Numerics;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Ship;

/// <summary>
/// A piece of wreckage thrown out by an exploding ship. It flashes an explosion wherever it strikes
/// and flies on, then bursts once, one to three seconds after it first became active.
/// <see cref="Burst"/> is the one way a wreck throws its pieces, for enemy ships, bosses and the
/// player's ship alike.
/// </summary>
public sealed class ShipDebris : Component
{
    /// <summary>Top speed a piece is thrown out with, along each axis.</summary>
    public const float BurstKick = 4f;

    /// <summary>Spin of a thrown piece, degrees per second.</summary>
    public const float BurstSpin = 90f;

    public float cameraDistanceZ;
    public GameController? gameController;
    public float lifeTime;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? audioExplosion;
    public List<Sprite?> debrisParts = new();

    private bool _burst;

    /// <summary>
    /// Makes a piece one of a burst (<see cref="Collider.NewIgnoreGroup"/>): the pieces of one burst
    /// all start at one point and must not strike each other there, but still strike any other body.
    /// </summary>
    private static void JoinBurst(GameObject piece, int burst)
    {
        var colliders = new List<Collider>(1);
        piece.GetComponents(colliders);
        foreach (var collider in colliders)
        {
            collider.IgnoreGroup = burst;
        }
    }

    /// <summary>
    /// Sent as "changeSprite" with the piece's number. Numbers past the pictures fall back to
    /// picture 1, so a big explosion repeats one picture rather than the first piece's.
    /// </summary>
    public void changeSprite(int spriteIndex)
    {
        if (spriteIndex >= debrisParts.Count)
        {
            spriteIndex = 1;
        }
        if (spriteIndex < 0 || spriteIndex >= debrisParts.Count)
        {
            return;
        }
        var picture = debrisParts[spriteIndex];
        var renderer = GetComponent<SpriteRenderer>();
        if (picture != null && renderer != null)
        {
            renderer.Sprite = picture;
        }
    }

    /// <summary>
    /// Throws <paramref name="min"/> to <paramref name="max"/> pieces (inclusive) out of
    /// <paramref name="from"/>'s position: each is told its number ("changeSprite") to pick its
    /// picture, unless <paramref name="numbered"/> is off (then every piece keeps the template's),
    /// and flies off at a random speed of up to <paramref name="kick"/> along each axis, spinning.
    /// The count is drawn even without a template, so a wreck draws the same numbers either way.
    /// </summary>
    public static void Burst(Component from, ObjectTemplate? template, int min, int max, float kick = BurstKick, bool numbered = true)
    {
        var random = from.Engine.Random;
        var p = from.Transform.Position;
        var n = random.Range(min, max + 1);
        var burst = Collider.NewIgnoreGroup();
        for (var i = 0; i < n && template != null; i++)
        {
            var piece = from.Spawn(template, p);
            JoinBurst(piece, burst);
            if (numbered)
            {
                piece.SendMessage("changeSprite", i);
            }
            piece.Transform.Position = p;
            var push = new Vector2(random.Range(-kick, kick), random.Range(-kick, kick));
            var body = piece.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.Velocity += push;
                body.AngularVelocity = BurstSpin;
            }
        }
    }

    public void debrisExplode()
    {
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, Transform.Position);
        }
    }

    public override void OnStart()
    {
        lifeTime = Random.Range(1f, 3f);
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
        gameController = FindObjectOfType<GameController>();
    }

    public override void OnCollisionEnter(Collision collision) => debrisExplode();

    public override void OnUpdate()
    {
        if (_burst)
        {
            return;
        }
        lifeTime -= DeltaTime;
        if (lifeTime > 0f)
        {
            return;
        }
        _burst = true;
        debrisExplode();
        if (gameController != null && gameController.audioEffectsOn)
        {
            var p = Transform.Position;
            Engine.PlayClipAtPoint(audioExplosion, new Vector3(p.X, p.Y, -cameraDistanceZ));
        }
        Remove(GameObject);
    }
}
