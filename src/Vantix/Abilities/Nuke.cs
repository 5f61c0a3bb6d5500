using System.Numerics;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Abilities;

/// <summary>
/// Ability 0: a bomb that rises from the ship and, <see cref="lifeTime"/> seconds after its first
/// step, destroys every enemy ship and boss on the field at once through their
/// <see cref="EnemyTarget"/>. Whatever arrives after the detonation is untouched.
/// </summary>
public sealed class Nuke : Component
{
    public float moveSpeed = 3f;
    public float lifeTime = 3f;
    public float timeElapsed;
    public ObjectTemplate? explosionTemplate;
    public AudioClip? explosionAudio;
    public GameController? gameController;
    public float cameraDistanceZ;

    private bool _detonated;
    private readonly List<EnemyTarget> _targets = new();

    public override void OnStart()
    {
        gameController = FindObjectOfType<GameController>();
        var camera = Engine.MainCamera;
        cameraDistanceZ = Transform.Position.Z - (camera?.Transform.Position.Z ?? 0f);
    }

    public override void OnUpdate()
    {
        timeElapsed += DeltaTime;
        if (timeElapsed >= lifeTime)
        {
            Detonate();
        }
        Transform.Translate(0f, moveSpeed * DeltaTime);
    }

    public void Detonate()
    {
        if (_detonated)
        {
            return;
        }
        _detonated = true;
        var p = Transform.Position;
        if (explosionTemplate != null)
        {
            Spawn(explosionTemplate, p);
        }
        if (explosionAudio != null && gameController != null && gameController.audioEffectsOn)
        {
            Engine.PlayClipAtPoint(explosionAudio, new Vector3(p.X, p.Y, -cameraDistanceZ));
        }
        KillAllEnemies();
        Remove(GameObject);
    }

    public void KillAllEnemies()
    {
        _targets.Clear();
        Engine.FindObjectsOfType(_targets);
        foreach (var target in _targets)
        {
            target.InstantlyKill();
        }
        _targets.Clear();
    }
}
