namespace Vantix.Platform;

/// <summary>One ask for a gamepad's motors: how hard (0 to 1) and for how long.</summary>
public readonly record struct RumbleRequest(float Strength, float Seconds);
