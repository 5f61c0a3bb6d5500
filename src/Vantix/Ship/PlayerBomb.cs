using System.Numerics;
using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// A projectile that bursts into <see cref="pieceCount"/> pieces when its time runs out or it touches
/// anything. It hurts only through its pieces: receivers look for <see cref="PlayerLaser"/>, which
/// the piece template carries.
/// </summary>
public sealed class PlayerBomb : Component
{
    public PlayerController? playerController;
    public float laserLifetime = 3f;
    public float damage = 10f;
    public bool isPlayer;
    public ObjectTemplate? piece;
    public int pieceCount;
    public ObjectTemplate? explosion;

    // Each piece lands a little further from the last (0.2 to 0.4 units per axis) and is flung
    // outward with a one-off force of 200 to 500, the sign of both drawn per piece.
    private const float OffsetMin = 0.2f;
    private const float OffsetMax = 0.4f;
    private const float ForceMin = 200f;
    private const float ForceMax = 500f;

    private bool _burst;

    public override void OnStart()
    {
        if (!isPlayer)
        {
            return;
        }
        playerController = FindObjectOfType<PlayerController>();
        if (playerController != null)
        {
            damage *= playerController.currentDamageMultiplier + 1f;
        }
    }

    public override void OnUpdate()
    {
        laserLifetime -= DeltaTime;
        if (laserLifetime <= 0f)
        {
            ScatterShot();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        ScatterShot();
        Remove(GameObject);
    }

    public override void OnTriggerEnter(Collider other) => ScatterShot();

    /// <summary>
    /// Bursts once: a bomb touching two things in one step, or timing out in the frame it touches
    /// something, still makes one burst (it is already gone at the end of the frame).
    /// </summary>
    public void ScatterShot()
    {
        if (_burst)
        {
            return;
        }
        _burst = true;
        var q = Transform.Position;
        if (explosion != null)
        {
            Spawn(explosion, q);
        }
        for (var i = 0; i < pieceCount && piece != null; i++)
        {
            var copy = Spawn(piece, q);
            var sx = Random.Range(0f, 1f);
            var sy = Random.Range(0f, 1f);
            var ox = Random.Range(OffsetMin, OffsetMax);
            var oy = Random.Range(OffsetMin, OffsetMax);
            var fx = Random.Range(ForceMin, ForceMax);
            var fy = Random.Range(ForceMin, ForceMax);
            if (sx > 0.5f)
            {
                ox = -ox;
                fx = -fx;
            }
            if (sy > 0.5f)
            {
                oy = -oy;
                fy = -fy;
            }
            q += new Vector3(ox, oy, 0f);
            copy.Transform.Position = q;
            copy.GetComponent<Rigidbody>()?.AddForce(new Vector2(fx, fy));
            copy.Layer = GameObject.Layer;
        }
        Remove(GameObject);
    }

    public float GetDamage() => damage;
}
