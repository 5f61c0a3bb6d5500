/*
 * Checks how the server is configured, started and exposed over HTTP, apart from how scores are
 * stored. Most tests start a TestServer over a fresh SqliteBackend, adjust the options in a
 * callback, then judge the replies, the log text or a raw socket. The tests of bad options, the
 * connection cap and configuration binding work without that pair and call the hosting types
 * directly. Servers and back ends are declared with await using, server last, so the server stops
 * before its storage goes away.
 */
using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>Hosting concerns that do not depend on the storage back end; run on SQLite.</summary>
public sealed class ServerHostingTests
{
    [Fact]
    public async Task The_api_key_never_reaches_the_logs_even_at_trace_level()
    {
        // Collects the log output in memory, so the whole text can be searched once the requests
        // are done.
        var capture = new CapturingLoggerProvider();
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.ApiKeys = [TestServer.ApiKey, "second-key-Zr81"];
            // One permit an hour makes the player's later board request come back as 429, so the
            // rejection path also writes to the captured log.
            options.RateLimits.PerPlayer = new RateLimitWindow { PermitLimit = 1, WindowSeconds = 3600 };
            options.ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(capture);
            };
        });

        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        await server.BoardAsync("corvane/top/1/", me);
        using var limited = await server.PostAsync("corvane/top/1/", me.BoardForm());
        using var wrongPlayer = await server.PostAsync("corvane/top/1/", new Identity(me.Id, "bad").BoardForm());
        using var badField = await server.PostAsync("corvane/endgame/1/", ScoreForm.New().With("score", "x").ToContent());
        using var unknown = await server.Client.GetAsync(TestServer.Url("corvane/nothing/"));
        // %5F is an encoded underscore. The server accepts this as api_key (200 below), so
        // redaction that only looked for the literal name in the raw query would let the key
        // through.
        using var encodedName = await server.Client.GetAsync("v1/corvane/top/1/?api%5Fkey=" + TestServer.ApiKey);
        using var otherKey = await server.Client.GetAsync(TestServer.Url("corvane/top/2/", "second-key-Zr81"));
        // This key is not configured, so masking only the known keys would leave it in the log.
        using var wrongKey = await server.Client.GetAsync(TestServer.Url("corvane/top/2/", "someone-elses-secret"));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(HttpStatusCode.OK, encodedName.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherKey.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        // Stopping the server first brings its shutdown messages into the text read next. The
        // await using declaration disposes it again at the end of the method, so DisposeAsync has
        // to tolerate a second call.
        await server.DisposeAsync();

        var logged = capture.AllText;
        // The request lines were logged (so this test would see a leak) ...
        Assert.Contains("/v1/corvane/top/1/", logged);
        Assert.Contains("api_key=" + "[redacted]", logged);
        // ... but no key, configured or not, survived.
        Assert.DoesNotContain(TestServer.ApiKey, logged);
        Assert.DoesNotContain("second-key-Zr81", logged);
        Assert.DoesNotContain("someone-elses-secret", logged);
        Assert.DoesNotContain(me.Key, logged);
    }

    /// <summary>
    /// Each name needs a matching case in the switch below; without one the options stay valid and
    /// the expected exception never comes.
    /// </summary>
    public static TheoryData<string> BadOptions => new() { "no keys", "empty key", "no storage", "two stores", "tiny body limit", "negative limit", "too many new players", "negative connection cap" };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Bad_options_stop_the_server_from_starting(string problem)
    {
        // Starts from one key and one store, so each case breaks a single rule and the exception
        // can be put down to it.
        var options = new LeaderboardServerOptions { ApiKeys = ["k-123456"], DatabasePath = Path.Combine(Path.GetTempPath(), "never-created.db") };
        switch (problem)
        {
            case "no keys": options.ApiKeys = []; break;
            // A good key beside the blank one shows that every entry is checked, not just that the
            // list has something in it.
            case "empty key": options.ApiKeys = ["k-123456", " "]; break;
            case "no storage": options.DatabasePath = null; break;
            // DatabasePath is still set here, so both stores are named at once.
            case "two stores": options.PostgresConnectionString = "Host=127.0.0.1"; break;
            case "tiny body limit": options.MaxBodyBytes = 10; break;
            case "negative limit": options.RateLimits.PerAddress = new RateLimitWindow { PermitLimit = -1 }; break;
            // 121 a minute, said as 2 a second.
            case "too many new players": options.RateLimits.NewPlayersPerAddress = new RateLimitWindow { PermitLimit = 242, WindowSeconds = 120 }; break;
            case "negative connection cap": options.MaxConnectionsPerAddress = -1; break;
        }

        await Assert.ThrowsAsync<LeaderboardConfigurationException>(() => LeaderboardServerHost.StartAsync(options));
    }

    [Theory]
    [InlineData(TestServer.ApiKey, HttpStatusCode.OK)]
    [InlineData("wrong-key", HttpStatusCode.Unauthorized)]
    [InlineData("", HttpStatusCode.Unauthorized)]
    public async Task Ping_answers_a_tiny_json_object_behind_the_same_key_check(string key, HttpStatusCode expected)
    {
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend);
        using var reply = await server.Client.GetAsync(TestServer.Url("ping", key));
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.OK)
        {
            Assert.Equal("{\"ok\":true}", (await reply.Content.ReadAsStringAsync()).Trim());
        }
    }

    [Fact]
    public async Task In_process_server_binds_loopback_and_serves_under_its_path_base()
    {
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options => options.PathBase = "/leaderboard/");

        var address = server.Handle.BaseAddress;
        Assert.Equal("127.0.0.1", address.Host);
        // Port 0 only asks the system to choose one, so BaseAddress has to report the port really
        // bound.
        Assert.NotEqual(0, address.Port);
        Assert.EndsWith("/leaderboard/", server.Handle.BaseUrl);
        Assert.Single((await server.PostScoreAsync(2, ScoreForm.New(77))).Rows);

        using var root = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{address.Port}/") };
        // The same relative URL, key included, but without the path base: the 404 comes from the
        // path and not from a missing key.
        using var outside = await root.GetAsync(TestServer.Url("corvane/top/2/"));
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task An_idle_keep_alive_connection_is_closed_after_KeepAliveSeconds()
    {
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options => options.KeepAliveSeconds = 1);
        // A raw socket, because HttpClient would quietly open a new connection and hide the close.
        using var idle = await LocalAddress.ConnectAsync(server.Handle.BaseAddress, System.Net.IPAddress.Loopback);
        Assert.True(await LocalAddress.PingAsync(idle, "/" + TestServer.Url("ping")));

        // Kestrel checks its timeouts about once a second; the close shows as the end of the stream.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        // PingAsync must have consumed its whole reply, or leftover bytes would be read here
        // instead of the 0 that marks a close. If the server never closes, the token cancels the
        // read and the test fails rather than hangs.
        var read = await idle.ReceiveAsync(new byte[16], timeout.Token);

        Assert.Equal(0, read);
    }

    [Fact]
    public void The_connection_cap_keeps_to_half_the_open_files_the_process_may_have()
    {
        // With no known file limit the configured cap stands. Otherwise the smaller of the cap and
        // half the limit wins: 20,000 / 2 = 10,000 leaves 2,000, while 1,024 / 2 = 512 lowers it.
        // A configured 0 sets no cap of its own, so half the limit applies.
        Assert.Equal(2_000, ConnectionCaps.EffectiveTotal(2_000, null));
        Assert.Equal(2_000, ConnectionCaps.EffectiveTotal(2_000, 20_000));
        Assert.Equal(512, ConnectionCaps.EffectiveTotal(2_000, 1_024));
        Assert.Equal(10_000, ConnectionCaps.EffectiveTotal(0, 20_000));
        Assert.NotNull(ConnectionCaps.OpenFilesLimit());
    }

    [Fact]
    public void Configuration_section_and_environment_supply_the_options()
    {
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Leaderboard:DatabasePath"] = "/tmp/x.db",
                ["Leaderboard:ApiKeys:0"] = "from-config",
                ["Leaderboard:TopRows"] = "20",
                ["Leaderboard:RateLimits:PerPlayer:PermitLimit"] = "5",
                ["Leaderboard:RateLimits:PerPlayer:WindowSeconds"] = "10",
            })
            .Build();
        // Environment variables belong to the whole process, so the old value is kept and put back
        // in the finally block even when an assertion fails; a null there removes the variable.
        var previous = Environment.GetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable);
        // Mixes a comma, a space and a semicolon to show that both separators split the list and
        // that blanks around a key are dropped.
        Environment.SetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable, "env-one, env-two;env-three");
        try
        {
            var options = LeaderboardServerOptions.FromConfiguration(configuration);

            // Keys from the environment are added after those from the configuration and do not
            // replace them.
            Assert.Equal(["from-config", "env-one", "env-two", "env-three"], options.ApiKeys);
            Assert.Equal("/tmp/x.db", options.DatabasePath);
            Assert.Equal(20, options.TopRows);
            Assert.Equal(5, options.RateLimits.PerPlayer.PermitLimit);
            Assert.Equal(10, options.RateLimits.PerPlayer.WindowSeconds);
            // The configuration sets only PerPlayer, so PerAddress must keep its default.
            Assert.Equal(1200, options.RateLimits.PerAddress.PermitLimit);
            options.Validate();
        }
        finally
        {
            Environment.SetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable, previous);
        }
    }
}
