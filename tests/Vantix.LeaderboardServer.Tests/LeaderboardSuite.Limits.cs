using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// Floods and limits, on each storage back end, at a scale that shows each limit without coming
/// near the machine's file descriptors: the figures are in each test.
/// </summary>
public abstract partial class LeaderboardSuite
{
    /// <summary>
    /// 15 connections from one address and 5 from each of 10 others (65 in all) against caps of 30
    /// in all and 5 per address, while one connection opened before the flood is held throughout.
    /// </summary>
    [StoreFact]
    public async Task Connection_flood_is_capped_in_all_and_per_address_and_held_connections_keep_answering()
    {
        var capture = new CapturingLoggerProvider();
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.MaxConnections = 30;
            options.MaxConnectionsPerAddress = 5;
            options.RateLimits.PerAddress = Unlimited;
            options.ConfigureLogging = logging => logging.AddProvider(capture);
        });
        var ping = "/" + TestServer.Url("ping");
        using var held = await LocalAddress.ConnectAsync(server.Handle.BaseAddress, IPAddress.Loopback);
        Assert.True(await LocalAddress.PingAsync(held, ping));

        var flood = new List<(int Address, Socket Socket)>();
        try
        {
            for (var i = 0; i < 15; i++) flood.Add((0, await LocalAddress.ConnectAsync(server.Handle.BaseAddress, LocalAddress.Of(0))));
            for (var a = 1; a <= 10; a++)
            {
                for (var i = 0; i < 5; i++) flood.Add((a, await LocalAddress.ConnectAsync(server.Handle.BaseAddress, LocalAddress.Of(a))));
            }
            var answered = await Task.WhenAll(flood.Select(f => LocalAddress.PingAsync(f.Socket, ping)));

            var served = flood.Where((_, i) => answered[i]).ToList();
            Assert.InRange(served.Count, 20, 29);
            Assert.InRange(served.Count(f => f.Address == 0), 1, 5);
            Assert.All(served.GroupBy(f => f.Address), group => Assert.InRange(group.Count(), 1, 5));
            // The connection held from before is still served, and the server said so once.
            Assert.True(await LocalAddress.PingAsync(held, ping));
            Assert.Single(capture.Lines, line => line.Contains("Connection cap reached"));
        }
        finally
        {
            foreach (var (_, socket) in flood) socket.Dispose();
        }

        // Once the flood lets go, a newcomer is served again (the server notices the closes a moment later).
        var deadline = DateTime.UtcNow.AddSeconds(20);
        bool newcomer;
        do
        {
            using var fresh = await LocalAddress.ConnectAsync(server.Handle.BaseAddress, LocalAddress.Of(0));
            newcomer = await LocalAddress.PingAsync(fresh, ping);
        } while (!newcomer && DateTime.UtcNow < deadline && await Delay());
        Assert.True(newcomer);
    }

    private static async Task<bool> Delay()
    {
        await Task.Delay(50);
        return true;
    }

    /// <summary>
    /// 40 addresses send 30 pings each (1,200 requests) against 20 per address: each is held to its
    /// own 20, and a fresh address and a known player are served at once.
    /// </summary>
    [StoreFact]
    public async Task A_flood_from_many_addresses_spends_only_their_own_allowance()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options =>
            options.RateLimits.PerAddress = new RateLimitWindow { PermitLimit = 20, WindowSeconds = 3600 });
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);

        var counts = await Task.WhenAll(Enumerable.Range(1, 40).Select(async a =>
        {
            using var client = LocalAddress.Client(server.Handle.BaseAddress, LocalAddress.Of(a));
            var ok = 0;
            var limited = 0;
            for (var i = 0; i < 30; i++)
            {
                using var response = await client.GetAsync(TestServer.Url("ping"));
                if (response.StatusCode == HttpStatusCode.OK) ok++;
                else if (response.StatusCode == HttpStatusCode.TooManyRequests && response.Headers.RetryAfter is not null) limited++;
            }
            return (ok, limited);
        }));

        Assert.All(counts, count => Assert.Equal((20, 10), count));
        using var fresh = LocalAddress.Client(server.Handle.BaseAddress, LocalAddress.Of(100));
        using var freshPing = await fresh.GetAsync(TestServer.Url("ping"));
        Assert.Equal(HttpStatusCode.OK, freshPing.StatusCode);
        Assert.Null((await server.PostScoreAsync(1, ScoreForm.For(me, 20))).Player);
    }

    /// <summary>5 new players per address and hour; nothing else counts against it.</summary>
    [StoreFact]
    public async Task Making_players_is_limited_per_address_on_its_own()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options =>
            options.RateLimits.NewPlayersPerAddress = new RateLimitWindow { PermitLimit = 5, WindowSeconds = 3600 });

        var made = new List<Identity>();
        for (var i = 0; i < 5; i++) made.Add(Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(i))).Player!));
        using var sixth = await server.PostAsync("corvane/endgame/1/", ScoreForm.New(99).ToContent());
        // An id this server never issued would make a player too.
        using var unknown = await server.PostAsync("corvane/endgame/1/", ScoreForm.For(new Identity(12345, "stale"), 98).ToContent());

        foreach (var refused in new[] { sixth, unknown })
        {
            Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
            Assert.NotNull(refused.Headers.RetryAfter);
        }
        // The players it made post on, and another address may still make one.
        Assert.Null((await server.PostScoreAsync(1, ScoreForm.For(made[0], 50))).Player);
        using var neighbour = LocalAddress.Client(server.Handle.BaseAddress, LocalAddress.Of(7));
        using var theirs = await neighbour.PostAsync(TestServer.Url("corvane/endgame/1/"), ScoreForm.New(60).ToContent());
        Assert.NotNull((await TestServer.ReadOkAsync(theirs)).Player);
        Assert.Equal(6, await backend.CountAsync("players"));
        Assert.Equal(7, await backend.CountAsync("scores"));
    }
}
