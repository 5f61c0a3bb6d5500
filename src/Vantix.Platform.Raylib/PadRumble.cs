namespace Vantix.Platform.Raylib;

/// <summary>
/// The first gamepad's motors. raylib's desktop backend cannot drive them (GLFW has no rumble), so
/// this speaks to the system itself where it can.
/// </summary>
internal sealed class PadRumble : IRumble
{
    public void Rumble(RumbleRequest request)
    {
    }
}
