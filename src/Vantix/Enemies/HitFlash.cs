using Vantix.Platform;

namespace Vantix.Enemies;

/// <summary>
/// A hull's picture flashes hot for a moment when a shot lands, so a player sees that their fire
/// is getting through (an armoured boss's hits score little, and a spark alone is easily missed).
/// Only the tint of the hull's own picture changes, and it goes back to what it was; the component
/// sleeps between flashes.
/// </summary>
public sealed class HitFlash : Component
{
    /// <summary>Seconds of game time a flash lasts.</summary>
    public float duration = 0.08f;

    /// <summary>The tint at the flash's peak: red and warm, as the pictures can be darkened, not brightened.</summary>
    public Color flashColor = new(1f, 0.45f, 0.4f, 1f);

    private SpriteRenderer? _renderer;
    private Color _rest;
    private float _left;

    /// <summary>The hull's flash, added the first time it is asked for.</summary>
    public static HitFlash On(GameObject hull) => hull.GetComponent<HitFlash>() ?? hull.AddComponent<HitFlash>();

    public bool Flashing => _left > 0f;

    public void Flash()
    {
        _renderer ??= GetComponent<SpriteRenderer>();
        if (_renderer == null)
        {
            return;
        }
        if (!Flashing)
        {
            _rest = _renderer.Color;
        }
        _left = duration;
        _renderer.Color = flashColor with { A = _rest.A };
        Enabled = true;
    }

    public override void OnUpdate()
    {
        _left -= DeltaTime;
        if (_left > 0f || _renderer == null)
        {
            return;
        }
        _left = 0f;
        _renderer.Color = _rest;
        Enabled = false;
    }
}
