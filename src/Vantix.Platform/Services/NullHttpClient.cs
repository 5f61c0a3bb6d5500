namespace Vantix.Platform;

/// <summary>A host with no network: every transfer fails at the next frame.</summary>
public sealed class NullHttpClient : HttpClientBase
{
    protected override void Send(HttpRequest request) => request.Fail("Cannot connect to destination host", HttpFailure.Offline);
}
