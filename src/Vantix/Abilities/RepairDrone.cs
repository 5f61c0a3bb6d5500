using System.Numerics;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Ship;

namespace Vantix.Abilities;

/// <summary>
/// Ability 4: a small craft that flies beside the ship for <see cref="timeDuration"/> seconds,
/// turned toward it and linked to it by a repair beam. On its first step it gives the hull a boost
/// of the ship's full starting hull; after that, every <see cref="healTick"/> seconds, it repairs
/// whatever the hull is missing below its maximum. At the end of its service it blows up
/// harmlessly; it cannot be shot.
///
/// Its template carries a child named "Drone" (the picture it turns); the beam becomes a second
/// child when it first becomes active. When the ship is gone there is nothing left to repair: the
/// drone ends its service at once, as at its end of time.
/// </summary>
public sealed class RepairDrone : Component
{
    public const string DroneChild = "Drone";

    // The beam picture is this long at scale 1, so a scale of 10 / 1.2 per unit of distance spans it.
    private const float BeamScalePerUnit = 10f / 1.2f;

    public PlayerController? _player;
    public float playerXOffset = 2f;
    public float playerYOffset;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public GameController? gameController;
    public float timeDuration = 60f;
    public float moveSpeed = 5f;
    public float healTick = 1f;
    public ObjectTemplate? repairBeamTemplate;
    public ObjectTemplate? explosionTemplate;
    /// <summary>Kept for the templates; nothing reads it.</summary>
    public bool disengage;
    public float playerBaseHP;
    public float elapsedTime;
    public float lifeTime;
    public bool firstHeal;
    public GameObject? _repairBeam;
    public GameObject? _drone;

    public override void OnStart()
    {
        _player = FindObjectOfType<PlayerController>();
        if (repairBeamTemplate != null)
        {
            _repairBeam = Spawn(repairBeamTemplate, Transform.Position);
            _repairBeam.Transform.SetParent(Transform, keepWorldPosition: true);
        }
        _drone = Transform.Find(DroneChild)?.GameObject;
    }

    public override void OnUpdate()
    {
        if (_player == null || !_player.GameObject.IsAlive)
        {
            Explode();
            return;
        }
        var ship = _player.Transform.Position;
        var station = new Vector2(ship.X + playerXOffset, ship.Y + playerYOffset);
        var p = Transform.Position;
        var at = GameMath.MoveTowards(new Vector2(p.X, p.Y), station, moveSpeed * DeltaTime);
        Transform.Position = new Vector3(at, 0f);

        var toShip = new Vector2(ship.X, ship.Y) - at;
        var d = toShip.LengthSquared() > 0f ? Vector2.Normalize(toShip) : Vector2.Zero;
        var facing = MathF.Atan2(d.Y, d.X) * 57.29578f;
        if (_drone != null)
        {
            _drone.Transform.Rotation = facing - 90f;
        }

        if (!firstHeal)
        {
            playerBaseHP = _player.maxHitpoints;
            HealPlayer(playerBaseHP);
            firstHeal = true;
        }

        lifeTime += DeltaTime;
        elapsedTime += DeltaTime;
        if (elapsedTime >= healTick)
        {
            HealPlayer(_player.MissingHealth());
            elapsedTime = 0f;
        }

        if (_repairBeam != null)
        {
            var mid = (Transform.Position + ship) * 0.5f;
            var beam = _repairBeam.Transform;
            beam.Position = mid;
            beam.LocalScale = beam.LocalScale with { X = MathF.Max(toShip.Length() * BeamScalePerUnit, 0f) };
            // The beam's length runs along its own x: turned along the line, it joins the two
            // wherever the drone lags behind its station.
            beam.Rotation = facing;
        }

        if (lifeTime > timeDuration)
        {
            Explode();
        }
    }

    /// <summary>Repairs the amount rounded to the nearest whole point (halves to even); less than half a point repairs nothing.</summary>
    public void HealPlayer(float healAmount)
    {
        var n = GameMath.RoundToInt(healAmount);
        if (n > 0 && _player != null)
        {
            _player.AddHealth(n);
        }
    }

    /// <summary>Its explosion where it is; the beam goes with it. No sound, no debris.</summary>
    public void Explode()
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
