namespace Vantix.Platform;

/// <summary>Keeps every ask, in order, for the headless host's tests to read.</summary>
public sealed class RumbleLog : IRumble
{
    private readonly List<RumbleRequest> _requests = new();

    public IReadOnlyList<RumbleRequest> Requests => _requests;

    public void Rumble(RumbleRequest request) => _requests.Add(request);
}
