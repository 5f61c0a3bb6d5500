using Vantix.Platform;

namespace Vantix.Tests.Leaderboard;

/// <summary>Records every request and lets the test decide when and how each one completes.</summary>
public sealed class FakeHttpClient : HttpClientBase
{
    public List<HttpRequest> Requests { get; } = new();

    public HttpRequest Last => Requests[^1];

    protected override void Send(HttpRequest request) => Requests.Add(request);
}
