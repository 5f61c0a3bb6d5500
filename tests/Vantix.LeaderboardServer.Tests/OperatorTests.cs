using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// The server as an operator runs it: its own processes over one PostgreSQL, behind nginx, with
/// health probes and metrics. Each test states its figures.
/// </summary>
public sealed class OperatorTests
{
    private const int RefreshMilliseconds = 1_000;

    /// <summary>The program's environment over <paramref name="backend"/>: limits off unless set, metrics on.</summary>
    private static Dictionary<string, string> ProgramEnvironment(PostgresBackend backend, params (string Key, string Value)[] extra)
    {
        var options = new LeaderboardServerOptions();
        backend.Apply(options);
        var environment = new Dictionary<string, string>
        {
            [LeaderboardServerOptions.ApiKeysEnvironmentVariable] = TestServer.ApiKey,
            ["Leaderboard__PostgresConnectionString"] = options.PostgresConnectionString!,
            ["Leaderboard__DatabasePath"] = "",
            ["Leaderboard__PeerRefreshMilliseconds"] = RefreshMilliseconds.ToString(CultureInfo.InvariantCulture),
            ["Leaderboard__Metrics__Exporter"] = "Prometheus",
            ["Leaderboard__RateLimits__PerAddress__PermitLimit"] = "0",
            ["Leaderboard__RateLimits__PerPlayer__PermitLimit"] = "0",
            ["Leaderboard__RateLimits__NewPlayersPerAddress__PermitLimit"] = "0",
            ["Leaderboard__MaxConnectionsPerAddress"] = "0",
        };
        foreach (var (key, value) in extra) environment[key] = value;
        return environment;
    }

    private static async Task<(ServerProgram Program, Uri BaseAddress)> StartProgramAsync(string folder, Dictionary<string, string> environment)
    {
        var port = ServerProgram.FreePort();
        var address = new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/");
        var program = ServerProgram.Start(folder, environment, null, "--urls", address.AbsoluteUri.TrimEnd('/'));
        await program.WaitUntilServingAsync(address, TimeSpan.FromSeconds(60));
        return (program, address);
    }

    /// <summary>
    /// Two server processes over one database, 3,000 posts from 24 clients spread over both at
    /// once (scores from a small range, so ties are many). One refresh time after the last answer,
    /// every post is on the other instance's board with the same rank as on its own, and neither
    /// read a board whole after its start, by the metrics endpoint.
    /// </summary>
    [OperatorFact]
    public async Task Two_programs_over_one_database_hold_every_post_in_the_same_order_without_whole_reloads()
    {
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var folder = Directory.CreateTempSubdirectory("vantix-two-").FullName;
        var environment = ProgramEnvironment(backend);
        var (firstProgram, first) = await StartProgramAsync(folder, environment);
        await using var _ = firstProgram;
        var (secondProgram, second) = await StartProgramAsync(folder, environment);
        await using var __ = secondProgram;
        Uri[] instances = [first, second];
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { Timeout = TimeSpan.FromSeconds(60) };

        const int clients = 24, postsEach = 125;
        var posted = new ConcurrentBag<(Identity Player, int Instance)>();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            var random = new Random(c);
            for (var i = 0; i < postsEach; i++)
            {
                var instance = c % 2;
                using var reply = await client.PostAsync(new Uri(instances[instance], TestServer.Url("corvane/endgame/1/")),
                    ScoreForm.New(random.Next(0, 500)).ToContent());
                posted.Add((Identity.Parse((await TestServer.ReadOkAsync(reply)).Player!), instance));
            }
        })));
        Assert.Equal(clients * postsEach, posted.Count);
        await Task.Delay(RefreshMilliseconds);

        // Each player's own row, asked of both instances, once each: no retry.
        var ranks = await Task.WhenAll(posted.Select(async post =>
        {
            var seen = new long[2];
            for (var instance = 0; instance < 2; instance++)
            {
                using var reply = await client.PostAsync(new Uri(instances[instance], TestServer.Url("corvane/top/1/")), post.Player.BoardForm());
                var rows = (await TestServer.ReadOkAsync(reply)).Rows;
                var own = rows.SingleOrDefault(row => row.PlayerId == post.Player.Id);
                Assert.True(own is not null, $"player {post.Player.Id}, posted through instance {post.Instance + 1}, missing on instance {instance + 1}");
                seen[instance] = own.Rank;
            }
            return (post.Player.Id, First: seen[0], Second: seen[1]);
        }));
        Assert.All(ranks, rank => Assert.Equal(rank.First, rank.Second));
        Assert.Equal(Enumerable.Range(1, posted.Count).Select(r => (long)r), ranks.Select(rank => rank.First).Order());

        using var metrics = new HttpClient();
        for (var instance = 0; instance < 2; instance++)
        {
            var scrape = await MetricsScrape.ReadAsync(metrics, new Uri(instances[instance], "metrics"));
            Assert.Equal(0, scrape.Sum("vantix_board_refreshes_total", ("kind", "full")));
            Assert.True(scrape.Sum("vantix_board_refreshes_total", ("kind", "incremental")) > 0, $"instance {instance + 1} never refreshed");
            Assert.Equal(clients * postsEach / 2, scrape.Sum("vantix_posts_stored_total"));
        }
        // Stopped as systemd stops it: SIGTERM, and a clean exit once the writer has drained.
        Assert.Equal(0, await firstProgram.StopAsync());
        Assert.Equal(0, await secondProgram.StopAsync());
    }

    /// <summary>
    /// Two instances behind a real nginx that trust it as their proxy (and only it): a client's
    /// requests count against its own address, not nginx's, so one client's flood leaves another
    /// client served; a request straight to an instance that claims a forwarded address is
    /// counted by the address it really came from.
    /// </summary>
    [OperatorFact(NeedsNginx = true)]
    public async Task Behind_nginx_the_limits_count_the_client_and_a_forged_forwarded_address_is_ignored()
    {
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var folder = Directory.CreateTempSubdirectory("vantix-nginx-").FullName;
        const int limit = 5;
        var environment = ProgramEnvironment(backend,
            ("Leaderboard__RateLimits__PerAddress__PermitLimit", limit.ToString(CultureInfo.InvariantCulture)),
            ("Leaderboard__RateLimits__PerAddress__WindowSeconds", "600"),
            ("Leaderboard__TrustedProxies__0", "127.0.0.1"));
        var (firstProgram, first) = await StartProgramAsync(folder, environment);
        await using var _ = firstProgram;
        var (secondProgram, second) = await StartProgramAsync(folder, environment);
        await using var __ = secondProgram;
        await using var nginx = await Nginx.StartAsync([first, second]);

        // Each instance counts on its own: at most twice the limit gets through, in any balance.
        using var flooder = LocalAddress.Client(nginx.BaseAddress, LocalAddress.Of(1));
        var flood = new List<HttpStatusCode>();
        for (var i = 0; i < 4 * limit; i++)
        {
            using var reply = await flooder.GetAsync(TestServer.Url("corvane/top/1/"));
            flood.Add(reply.StatusCode);
        }
        Assert.InRange(flood.Count(status => status == HttpStatusCode.OK), limit, 2 * limit);
        Assert.Contains(HttpStatusCode.TooManyRequests, flood);
        using var other = LocalAddress.Client(nginx.BaseAddress, LocalAddress.Of(2));
        using (var reply = await other.GetAsync(TestServer.Url("corvane/top/1/")))
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);

        // Straight to an instance, each request naming another forwarded address.
        using var forger = LocalAddress.Client(first, LocalAddress.Of(3));
        var forged = new List<HttpStatusCode>();
        for (var i = 0; i < limit + 1; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, TestServer.Url("corvane/top/1/"));
            request.Headers.Add("X-Forwarded-For", "127.0.9." + (i + 1).ToString(CultureInfo.InvariantCulture));
            using var reply = await forger.SendAsync(request);
            forged.Add(reply.StatusCode);
        }
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, limit), HttpStatusCode.TooManyRequests], forged);
    }

    /// <summary>
    /// /healthz answers while the process runs; /readyz answers 503 with the reason while the
    /// database is unreachable and 200 once it is back, neither with the game's key nor counted
    /// against the per-address limit (here 3 a window, far below the probes sent).
    /// </summary>
    [OperatorFact]
    public async Task Health_and_readiness_follow_the_storage_as_it_stops_and_starts_again()
    {
        await using var backend = new PostgresBackend();
        await backend.CreateAsync();
        var probe = new LeaderboardServerOptions();
        backend.Apply(probe);
        var direct = new Npgsql.NpgsqlConnectionStringBuilder(probe.PostgresConnectionString);
        await using var relay = new TcpRelay(direct.Host!, direct.Port);
        relay.Start();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.PostgresConnectionString = new Npgsql.NpgsqlConnectionStringBuilder(probe.PostgresConnectionString)
            {
                Host = "127.0.0.1",
                Port = relay.Port,
                Timeout = 2,
            }.ConnectionString;
            options.RateLimits.PerAddress = new RateLimitWindow { PermitLimit = 3, WindowSeconds = 600 };
        });
        await server.PostScoreAsync(1, ScoreForm.New(40));

        Assert.Equal((HttpStatusCode.OK, "ok"), await StatusAsync(server, "healthz"));
        Assert.Equal((HttpStatusCode.OK, "ready"), await StatusAsync(server, "readyz"));

        relay.Stop();
        var stopped = await UntilAsync(server, HttpStatusCode.ServiceUnavailable);
        Assert.Contains("storage", stopped.Reason);
        Assert.Equal((HttpStatusCode.OK, "ok"), await StatusAsync(server, "healthz"));

        relay.Start();
        await UntilAsync(server, HttpStatusCode.OK);
        Assert.Equal([40, 50], (await server.PostScoreAsync(1, ScoreForm.New(50))).Scores.Order());
    }

    private static async Task<(HttpStatusCode Status, string Text)> StatusAsync(TestServer server, string path)
    {
        using var reply = await server.Client.GetAsync(path);
        using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        return (reply.StatusCode, json.RootElement.GetProperty("status").GetString()!);
    }

    /// <summary>Asks /readyz every 100 ms, for at most 30 s, until it answers <paramref name="wanted"/>.</summary>
    private static async Task<(int Probes, string? Reason)> UntilAsync(TestServer server, HttpStatusCode wanted)
    {
        for (var probes = 1; probes <= 300; probes++)
        {
            using var reply = await server.Client.GetAsync("readyz");
            if (reply.StatusCode == wanted)
            {
                using var json = System.Text.Json.JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
                return (probes, json.RootElement.TryGetProperty("reason", out var reason) ? reason.GetString() : null);
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("/readyz never answered " + wanted);
    }
}
