using System.Numerics;
using Vantix.Platform;

namespace Vantix.Pickups;

/// <summary>
/// A fragment of a meteoroid: a chip of random proportions pushed off once in a random diagonal,
/// bursting into <see cref="explosionTemplate"/> after <see cref="lifeTime"/> seconds.
/// </summary>
public sealed class MeteoroidPiece : Component
{
    public float lifeTime = 5f;
    public ObjectTemplate? explosionTemplate;

    public override void OnStart()
    {
        var a = Random.Range(0.3f, 1f);
        var b = Random.Range(0.2f, 1f);
        Transform.LocalScale = new Vector2(a, b);
        var p = Random.Range(20f, 50f);
        var q = Random.Range(20f, 50f);
        if (Random.Range(0f, 1f) > 0.5f)
        {
            p = -p;
        }
        if (Random.Range(0f, 1f) > 0.5f)
        {
            q = -q;
        }
        GetComponent<Rigidbody>()?.AddForce(new Vector2(p, q));
    }

    public override void OnUpdate()
    {
        lifeTime -= DeltaTime;
        if (lifeTime <= 0f)
        {
            MeteoroidPieceExplode();
        }
    }

    public void MeteoroidPieceExplode()
    {
        if (GameObject.IsRemovalPending)
        {
            return;
        }
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, Transform.Position);
        }
        Remove(GameObject);
    }
}
