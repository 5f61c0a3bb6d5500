namespace Vantix.Platform;

/// <summary>No motors: a host without a gamepad.</summary>
public sealed class NoRumble : IRumble
{
    public static readonly NoRumble Instance = new();

    public void Rumble(RumbleRequest request)
    {
    }
}
