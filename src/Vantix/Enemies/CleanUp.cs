using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>Removes its object after <see cref="lifeTime"/> seconds of game time (explosions, hit sparks).</summary>
public sealed class CleanUp : Component
{
    public float lifeTime = 3f;

    public override void OnUpdate()
    {
        lifeTime -= DeltaTime;
        if (lifeTime <= 0f)
        {
            Remove(GameObject);
        }
    }
}
