/*
 * Checks how the server starts, takes its settings and is reached over the network, including what
 * it logs, which options it refuses and what it reports as metrics. Some tests host a TestServer
 * inside the test process over a fresh SqliteBackend; two launch the program as a process of its
 * own through ServerProgram and must wait until it serves before sending anything. The backend is
 * declared ahead of the server that uses it, so await using disposes the server first. Option and
 * connection cap checks call the code directly, with no server running.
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
        var capture = new CapturingLoggerProvider();
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.ApiKeys = [TestServer.ApiKey, "second-key-Zr81"];
            // One permit an hour lets a player's second board read be refused within the test,
            // which brings the rate limiter's log lines into the capture.
            options.RateLimits.PerPlayer = new RateLimitWindow { PermitLimit = 1, WindowSeconds = 3600 };
            options.ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Trace);
                logging.AddProvider(capture);
            };
        });

        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        await server.BoardAsync("corvane/top/1/", me);
        // The read just before took this player's only permit, so the same form now gets 429.
        using var limited = await server.PostAsync("corvane/top/1/", me.BoardForm());
        // The replies to this and the next two requests are not asserted; they are sent for what a
        // bad player key, a malformed score and an unknown route cause to be logged.
        using var wrongPlayer = await server.PostAsync("corvane/top/1/", new Identity(me.Id, "bad").BoardForm());
        using var badField = await server.PostAsync("corvane/endgame/1/", ScoreForm.New().With("score", "x").ToContent());
        using var unknown = await server.Client.GetAsync(TestServer.Url("corvane/nothing/"));
        // %5F is an encoded underscore, so the server reads this parameter as api_key and answers
        // 200. A redaction that looked just for the literal text "api_key=" would let this key
        // through to the logs.
        using var encodedName = await server.Client.GetAsync("v1/corvane/top/1/?api%5Fkey=" + TestServer.ApiKey);
        using var otherKey = await server.Client.GetAsync(TestServer.Url("corvane/top/2/", "second-key-Zr81"));
        using var wrongKey = await server.Client.GetAsync(TestServer.Url("corvane/top/2/", "someone-elses-secret"));

        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Equal(HttpStatusCode.OK, encodedName.StatusCode);
        Assert.Equal(HttpStatusCode.OK, otherKey.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongKey.StatusCode);
        // Stopping the server before reading the capture brings in lines written during shutdown.
        // The await using disposes it again at the end of the method, so DisposeAsync has to bear
        // a second call.
        await server.DisposeAsync();

        var logged = capture.AllText;
        // The request lines were logged (so this test would see a leak) ...
        Assert.Contains("/v1/corvane/top/1/", logged);
        Assert.Contains("api_key=" + "[redacted]", logged);
        // ... but no key, configured or not, survived.
        Assert.DoesNotContain(TestServer.ApiKey, logged);
        Assert.DoesNotContain("second-key-Zr81", logged);
        Assert.DoesNotContain("someone-elses-secret", logged);
        // This key was issued to the player in the first reply and is not among the options, so
        // redacting the configured API keys alone would not hide it.
        Assert.DoesNotContain(me.Key, logged);
    }

    /// <summary>
    /// Each name selects a case in the switch below. The switch has no default, so a name without a
    /// case would leave the options unchanged.
    /// </summary>
    public static TheoryData<string> BadOptions => new() { "no keys", "empty key", "no storage", "two stores", "tiny body limit", "negative limit", "too many new players", "negative connection cap" };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public async Task Bad_options_stop_the_server_from_starting(string problem)
    {
        // The starting options hold one key and one store, so each case spoils a single thing and
        // the exception can be put down to it.
        var options = new LeaderboardServerOptions { ApiKeys = ["k-123456"], DatabasePath = Path.Combine(Path.GetTempPath(), "never-created.db") };
        switch (problem)
        {
            case "no keys": options.ApiKeys = []; break;
            // A usable key stands beside the blank one: a single blank entry is enough for
            // refusal.
            case "empty key": options.ApiKeys = ["k-123456", " "]; break;
            case "no storage": options.DatabasePath = null; break;
            // DatabasePath is still set from above, so this names a second store rather than
            // replacing the first.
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
        // Only the accepted key gets the JSON body; for a refusal the status alone is checked.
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
        // Port 0 is a request for any free port, so the handle has to report the port actually
        // bound.
        Assert.NotEqual(0, address.Port);
        Assert.EndsWith("/leaderboard/", server.Handle.BaseUrl);
        Assert.Single((await server.PostScoreAsync(2, ScoreForm.New(77))).Rows);

        // This client uses the same port but leaves out the path base, so the 404 shows that the
        // route answers under /leaderboard/ and not at the root as well.
        using var root = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{address.Port}/") };
        using var outside = await root.GetAsync(TestServer.Url("corvane/top/2/"));
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }

    [Fact]
    public async Task An_idle_keep_alive_connection_is_closed_after_KeepAliveSeconds()
    {
        await using var backend = new SqliteBackend();
        await using var server = await TestServer.StartAsync(backend, options => options.KeepAliveSeconds = 1);
        // A connection held by the test itself is needed here: HttpClient would pool connections
        // and hide the moment the server closes one.
        using var idle = await LocalAddress.ConnectAsync(server.Handle.BaseAddress, System.Net.IPAddress.Loopback);
        // One answered request turns the connection into an idle keep-alive one. The ping has to
        // read its whole reply, because leftover bytes would make the receive below return more
        // than 0.
        Assert.True(await LocalAddress.PingAsync(idle, "/" + TestServer.Url("ping")));

        // Kestrel checks its timeouts about once a second; the close shows as the end of the stream.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        // Zero bytes means the server closed its side in order. If it never closes, the token
        // cancels the receive after 15 seconds and the test fails with an exception instead of
        // hanging.
        var read = await idle.ReceiveAsync(new byte[16], timeout.Token);

        Assert.Equal(0, read);
    }

    [Fact]
    public void The_connection_cap_keeps_to_half_the_open_files_the_process_may_have()
    {
        // With no known file limit the configured cap stands. Otherwise the smaller of the cap and
        // half the limit wins: 20,000 / 2 leaves 2,000 alone, while 1,024 / 2 lowers it to 512. A
        // configured 0 sets no cap of its own, so half of 20,000 applies.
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
        // in the finally block even when an assertion fails.
        var previous = Environment.GetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable);
        // The value mixes a comma with a space and a semicolon, so the expected list holds only if
        // both separators split and the names are trimmed. These keys are added after the one from
        // the configuration and do not replace it.
        Environment.SetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable, "env-one, env-two;env-three");
        try
        {
            var options = LeaderboardServerOptions.FromConfiguration(configuration);

            Assert.Equal(["from-config", "env-one", "env-two", "env-three"], options.ApiKeys);
            Assert.Equal("/tmp/x.db", options.DatabasePath);
            Assert.Equal(20, options.TopRows);
            Assert.Equal(5, options.RateLimits.PerPlayer.PermitLimit);
            Assert.Equal(10, options.RateLimits.PerPlayer.WindowSeconds);
            // The section sets nothing for PerAddress, so its default must survive the binding of
            // PerPlayer beside it.
            Assert.Equal(1200, options.RateLimits.PerAddress.PermitLimit);
            // Validate reports a problem by throwing, so returning is the check.
            options.Validate();
        }
        finally
        {
            // A null previous value removes the variable again.
            Environment.SetEnvironmentVariable(LeaderboardServerOptions.ApiKeysEnvironmentVariable, previous);
        }
    }

    /// <summary>
    /// The scrape endpoint of the program, read as Prometheus reads it: the server's own
    /// instruments (posts, batches, commit time, refusals, board sizes) beside ASP.NET's requests
    /// by route and status and the runtime's, all without the game's key. A process of its own:
    /// instruments are counted per process, and this one's hold only this server's requests.
    /// </summary>
    [Fact]
    public async Task Metrics_are_scraped_in_the_Prometheus_form_and_parsed()
    {
        await using var backend = new SqliteBackend();
        // The port is picked before the program starts because the same address goes to its --urls
        // argument and to the clients here.
        var port = ServerProgram.FreePort();
        var address = new Uri($"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}/");
        // A double underscore in a variable name stands for the colon between configuration
        // sections, so Leaderboard__Metrics__Exporter sets Leaderboard:Metrics:Exporter.
        await using var program = ServerProgram.Start(backend.Folder, new Dictionary<string, string>
        {
            [LeaderboardServerOptions.ApiKeysEnvironmentVariable] = TestServer.ApiKey,
            ["Leaderboard__DatabasePath"] = backend.DatabasePath,
            ["Leaderboard__Metrics__Exporter"] = "Prometheus",
            ["Leaderboard__RateLimits__PerPlayer__PermitLimit"] = "1",
            ["Leaderboard__RateLimits__PerPlayer__WindowSeconds"] = "3600",
        }, null, "--urls", address.AbsoluteUri.TrimEnd('/'));
        await program.WaitUntilServingAsync(address, TimeSpan.FromSeconds(60));
        // Over attaches the test client to the program already running at this address.
        await using var server = TestServer.Over(address);
        // The requests from here on fix the numbers asserted below: one post to board 1, two to
        // board 2, one board read that is served and one that is refused.
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);
        await server.PostScoreAsync(2, ScoreForm.New(20));
        await server.PostScoreAsync(2, ScoreForm.New(30));
        await server.BoardAsync("corvane/top/1/", me);
        using (var limited = await server.PostAsync("corvane/top/1/", me.BoardForm()))
            Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);

        var scrape = await MetricsScrape.ReadAsync(server.Client, new Uri(address, "metrics"));

        Assert.Equal(3, scrape.Sum("vantix_posts_stored_total"));
        // Each post is awaited before the next is sent, so three posts make three batches. Sent
        // together they could share a commit and lower this count.
        Assert.Equal(3, scrape.Sum("vantix_batch_size_count"));
        Assert.True(scrape.Sum("vantix_batch_commit_duration_seconds_sum") > 0);
        Assert.Equal(1, scrape.Sum("vantix_refusals_total", ("limit", "per_player")));
        Assert.Equal(1, scrape.Sum("vantix_board_entries", ("board", "1")));
        Assert.Equal(2, scrape.Sum("vantix_board_entries", ("board", "2")));
        // The route label is the template and not the path requested, so posts to boards 1 and 2
        // add up under one label to 3.
        Assert.Equal(3, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/v1/corvane/endgame/{board}"), ("http_response_status_code", "200")));
        Assert.Equal(1, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/v1/corvane/top/{board}"), ("http_response_status_code", "429")));
        Assert.Equal(1, scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/v1/corvane/top/{board}"), ("http_response_status_code", "200")));
        // Any metric whose name starts with dotnet_ is enough, so the check does not hang on one
        // runtime instrument.
        Assert.True(scrape.Has("dotnet_gc_collections_total") || scrape.Samples.Any(sample => sample.Name.StartsWith("dotnet_", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Started by a service manager from its state folder, the program still reads the
    /// appsettings.json beside it: here its only API key and its database path come from there.
    /// </summary>
    [Fact]
    public async Task The_program_started_from_another_folder_reads_its_own_appsettings()
    {
        await using var backend = new SqliteBackend();
        var program = Path.Combine(backend.Folder, "program");
        // The program runs from a copy because its appsettings.json is overwritten next, and the
        // shared build folder must stay as it is for other tests.
        CopyFolder(ServerProgram.BuildFolder, program);
        var port = ServerProgram.FreePort();
        var url = $"http://127.0.0.1:{port.ToString(System.Globalization.CultureInfo.InvariantCulture)}";
        await File.WriteAllTextAsync(Path.Combine(program, "appsettings.json"), $$"""
            { "Urls": "{{url}}", "Leaderboard": { "ApiKeys": [ "key-from-its-own-file" ], "DatabasePath": "state/board.db" } }
            """);
        var state = Path.Combine(backend.Folder, "elsewhere");
        Directory.CreateDirectory(state);

        // The working folder is the empty state folder and no variables are passed, so the
        // settings have to come from the file in the program folder.
        await using var server = ServerProgram.Start(state, new Dictionary<string, string>(), program);
        // The address too is given only in that file, under Urls, so being reachable here already
        // shows that it was read.
        await server.WaitUntilServingAsync(new Uri(url + "/"), TimeSpan.FromSeconds(60));
        using var client = new HttpClient { BaseAddress = new Uri(url + "/") };
        using var reply = await client.GetAsync(TestServer.Url("corvane/top/1/", "key-from-its-own-file"));

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        // A relative database path stays relative to the working folder, the service's state.
        Assert.True(File.Exists(Path.Combine(state, "state", "board.db")));
    }

    /// <summary>
    /// Copies the files at the top of the build folder and, of its subfolders, just runtimes. The
    /// target must not hold these files yet, since File.Copy without an overwrite flag throws on an
    /// existing one.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var name = Path.GetFileName(file);
            // The longer prefix with .Tests skips the test project's own output while files such
            // as Vantix.LeaderboardServer.dll are still copied.
            if (name.StartsWith("Vantix.LeaderboardServer.Tests", StringComparison.Ordinal) || name.StartsWith("xunit", StringComparison.Ordinal)) continue;
            File.Copy(file, Path.Combine(to, name));
        }
        // The name serves as a search pattern, so when there is no runtimes folder the loop simply
        // does nothing.
        foreach (var folder in Directory.EnumerateDirectories(from, "runtimes")) CopyTree(folder, Path.Combine(to, "runtimes"));
    }

    /// <summary>
    /// Copies a folder with all its levels and without the name filter above, creating each target
    /// folder before the files that go into it.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var folder in Directory.EnumerateDirectories(from)) CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
    }
}
