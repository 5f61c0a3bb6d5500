using System.Numerics;
using Vantix.Platform;

namespace Vantix.Ship;

/// <summary>
/// A short-lived picture (a hit spark, an explosion): it grows from <see cref="startScale"/> to
/// <see cref="endScale"/> while it fades out, and removes itself after <see cref="lifetime"/> seconds of game time.
/// </summary>
public sealed class FadingEffect : Component
{
    public float lifetime = 0.5f;
    public float startScale = 0.6f;
    public float endScale = 1.4f;
    public float elapsed;

    private SpriteRenderer? _renderer;

    public override void OnStart()
    {
        _renderer = GetComponent<SpriteRenderer>();
        Apply(0f);
    }

    public override void OnUpdate()
    {
        elapsed += DeltaTime;
        var t = lifetime > 0f ? elapsed / lifetime : 1f;
        if (t >= 1f)
        {
            Remove(GameObject);
            return;
        }
        Apply(t);
    }

    private void Apply(float t)
    {
        var s = GameMath.Lerp(startScale, endScale, t);
        Transform.LocalScale = new Vector2(s, s);
        if (_renderer != null)
        {
            _renderer.Color = _renderer.Color with { A = 1f - t };
        }
    }
}
