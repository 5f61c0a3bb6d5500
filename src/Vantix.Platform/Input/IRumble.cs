namespace Vantix.Platform;

/// <summary>A gamepad's motors, where the host has any; a pad that cannot rumble ignores the ask.</summary>
public interface IRumble
{
    void Rumble(RumbleRequest request);
}
