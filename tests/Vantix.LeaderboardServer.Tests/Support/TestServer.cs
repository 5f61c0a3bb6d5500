using System.Net;
using Vantix.LeaderboardServer.Hosting;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>A real server on 127.0.0.1 with a client that speaks the game's URL form.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ApiKey = "test-api-key-7Hq2Zp";

    private TestServer(LeaderboardServerHandle? handle, Uri baseAddress)
    {
        _handle = handle;
        // Within the server's connections per address, as a client sharing one address should be.
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 })
        {
            BaseAddress = baseAddress,
            Timeout = TimeSpan.FromSeconds(60),
        };
    }

    private readonly LeaderboardServerHandle? _handle;

    /// <summary>A client for a server running elsewhere (the program in its own process).</summary>
    public static TestServer Over(Uri baseAddress) => new(null, baseAddress);

    public LeaderboardServerHandle Handle => _handle ?? throw new InvalidOperationException("not an in-process server");
    public HttpClient Client { get; }

    public static async Task<TestServer> StartAsync(TestBackend backend, Action<LeaderboardServerOptions>? configure = null)
    {
        var options = new LeaderboardServerOptions { ApiKeys = [ApiKey] };
        // Most tests make many players from one address; the tests of that limit set it themselves.
        options.RateLimits.NewPlayersPerAddress = new RateLimitWindow { PermitLimit = 0 };
        backend.Apply(options);
        configure?.Invoke(options);
        var handle = await LeaderboardServerHost.StartAsync(options);
        return new TestServer(handle, handle.BaseAddress);
    }

    /// <summary>The game's URL: base, "v1/", the call path, "?api_key=" and the key.</summary>
    public static string Url(string call, string? key = ApiKey) => "v1/" + call + "?api_key=" + key;

    public Task<HttpResponseMessage> PostAsync(string call, HttpContent content, string? key = ApiKey) =>
        Client.PostAsync(Url(call, key), content);

    public async Task<Reply> PostScoreAsync(int board, ScoreForm form)
    {
        using var response = await PostAsync($"corvane/endgame/{board}/", form.ToContent());
        return await ReadOkAsync(response);
    }

    public async Task<Reply> BoardAsync(string call, Identity? identity = null)
    {
        using var response = identity is null
            ? await Client.GetAsync(Url(call))
            : await PostAsync(call, identity.BoardForm());
        return await ReadOkAsync(response);
    }

    public static async Task<Reply> ReadOkAsync(HttpResponseMessage response)
    {
        var body = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == HttpStatusCode.OK, $"expected 200, got {(int)response.StatusCode}: {body}");
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        return Reply.Parse(body);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        if (_handle is not null) await _handle.DisposeAsync();
    }
}
