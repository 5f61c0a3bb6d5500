namespace Vantix.Platform;

/// <summary>The game's three rumbles, from lightest to heaviest.</summary>
public static class Rumbles
{
    public static readonly RumbleRequest Hit = new(0.35f, 0.15f);
    public static readonly RumbleRequest ShipLost = new(1f, 0.6f);
    public static readonly RumbleRequest BossDown = new(0.8f, 1f);
}
