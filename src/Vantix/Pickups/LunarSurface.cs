using System.Numerics;
using Vantix.Platform;

namespace Vantix.Pickups;

/// <summary>
/// Scrolls the moon's picture along its vertical axis, <see cref="lunarSurfaceSpeed"/> picture
/// heights per second. It follows the real time since launch, not game time, so the ground keeps
/// moving under a paused game.
/// </summary>
public sealed class LunarSurface : Component
{
    public float lunarSurfaceSpeed = 0.2f;
    public SpriteRenderer? rend;

    public override void OnStart() => rend = GetComponent<SpriteRenderer>();

    public override void OnUpdate()
    {
        if (rend == null)
        {
            return;
        }
        // Within one picture height: the picture repeats, and a long session keeps its precision.
        var travelled = Engine.Time.RealTimeSinceLaunch * lunarSurfaceSpeed;
        rend.TextureOffset = new Vector2(0f, -(float)(travelled - Math.Floor(travelled)));
    }

    /// <summary>Shows the surface.</summary>
    public void Activate() => GameObject.SetActive(true);
}
