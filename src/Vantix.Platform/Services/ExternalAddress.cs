namespace Vantix.Platform;

public static class ExternalAddress
{
    /// <summary>Only absolute http and https addresses leave the game; no file, script or custom scheme.</summary>
    public static bool IsAllowed(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host);
}
