namespace Vantix.Platform;

/// <summary>One ask for a gamepad's motors: how hard (0 to 1) and for how long.</summary>
public readonly record struct RumbleRequest(float Strength, float Seconds);

/// <summary>A gamepad's motors, where the host has any; a pad that cannot rumble ignores the ask.</summary>
public interface IRumble
{
    void Rumble(RumbleRequest request);
}

/// <summary>No motors: a host without a gamepad.</summary>
public sealed class NoRumble : IRumble
{
    public static readonly NoRumble Instance = new();

    public void Rumble(RumbleRequest request)
    {
    }
}

/// <summary>Keeps every ask, in order, for the headless host's tests to read.</summary>
public sealed class RumbleLog : IRumble
{
    private readonly List<RumbleRequest> _requests = new();

    public IReadOnlyList<RumbleRequest> Requests => _requests;

    public void Rumble(RumbleRequest request) => _requests.Add(request);
}

/// <summary>The game's three rumbles, from lightest to heaviest.</summary>
public static class Rumbles
{
    public static readonly RumbleRequest Hit = new(0.35f, 0.15f);
    public static readonly RumbleRequest ShipLost = new(1f, 0.6f);
    public static readonly RumbleRequest BossDown = new(0.8f, 1f);
}
