/*
 * Runs the leaderboard board and SystemHttpClient over loopback sockets against replies that are
 * oversized, slow, malformed, refused or not there at all, and checks the failure kind, the text
 * and the retry button the player is left with. A test points a BoardHost at the server's address,
 * starts a board call and pumps frames through RunUntilAnswered, because the transfer runs in real
 * time while the game takes in its outcome only as it steps. The host is declared last, so it is
 * disposed before the HTTP client and the server it uses.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Tests.Leaderboard;

/// <summary>
/// The real HTTP client and the leaderboard service against a server that answers badly: every
/// transfer must end (as an error where no reply can be taken), quickly, having read little.
/// </summary>
public sealed class HostileServerTests
{
    /// <summary>Runs frames (with a little real time between them) until the service has its outcome.</summary>
    private static void RunUntilAnswered(BoardHost game, int seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        // One frame runs before the first check, so the flags are never judged on the state the
        // call left before any step.
        game.Host.Step();
        while ((game.Board.waiting_on_api || game.Api.loadingAPI) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            game.Host.Step();
        }
        // Running out of time ends here as a failed assertion with the limit in its message, not
        // as a hung test run.
        Assert.False(game.Board.waiting_on_api, $"no outcome within {seconds} s");
    }

    /// <summary>
    /// One block is 65,536 bytes, so sixteen of them make exactly the 1,048,576 byte limit and the
    /// next byte goes over it.
    /// </summary>
    private static readonly byte[] Ones = Encoding.ASCII.GetBytes(new string('1', 64 * 1024));

    public static TheoryData<string> Floods => new() { "declared 1.5 GB", "no length, never ends", "chunked, never ends" };

    [Theory]
    [MemberData(nameof(Floods))]
    public void A_reply_larger_than_a_megabyte_ends_as_an_error_having_read_little_of_it(string kind)
    {
        // Declared apart from its construction because the lambda calls Flood on the server it is
        // being passed to. The lambda runs only once a client connects, when the variable is set.
        HostileHttpServer? server = null;
        server = new HostileHttpServer(async (s, c) =>
        {
            // The first head declares 1.5 * 1024^3 = 1610612736 bytes, so the size is known before
            // any body arrives. The other two give no length, so the limit can only be noticed
            // while reading.
            var head = kind switch
            {
                "declared 1.5 GB" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 1610612736\r\n\r\n",
                "no length, never ends" => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\n\r\n",
                _ => "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n",
            };
            await HostileHttpServer.Write(s, head, c);
            // A chunk is its length in hex, a line break, the data and another line break; 65,536
            // bytes are announced as 10000.
            var chunk = kind.StartsWith("chunked", StringComparison.Ordinal)
                ? Encoding.ASCII.GetBytes($"{Ones.Length:x}\r\n{Encoding.ASCII.GetString(Ones)}\r\n")
                : Ones;
            // Flood adds to Sent after each write, which Write does not do. It ends when a write
            // throws because the client hung up, and the server's accept code swallows that
            // exception.
            await server!.Flood(s, chunk, c);
        });
        using var _ = server;
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
        using var game = new BoardHost(http, baseUrl: server.BaseUrl);

        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        Assert.True(game.Api.result_error);
        Assert.Equal(HttpFailure.TooLarge, game.Api.result_failure);
        Assert.Equal("Reply larger than 1048576 bytes", game.Api.result);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
        // What the socket took before the client hung up: buffers' worth, not the gigabytes offered.
        Thread.Sleep(200);
        // 64 MiB is 1,024 blocks: ample room for socket buffers on both sides, yet a small part of
        // the 1.5 GB declared in the first case.
        Assert.True(server.Sent < 64L * 1024 * 1024, $"the server sent {server.Sent} bytes");
    }

    /// <summary>
    /// The first value only labels the case in assertion messages; the second picks the branch in
    /// the server's switch.
    /// </summary>
    public static TheoryData<string, string> BrokenReplies => new()
    {
        { "a body that trickles in past the time-out", "slow" },
        { "not HTTP at all", "garbage" },
        { "a hang-up before any reply", "hangup" },
        { "a hang-up halfway through the body", "cut" },
        { "a broken chunk", "chunk" },
        { "an impossible status", "status" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void A_broken_or_slow_reply_ends_as_an_error_with_the_retry_button(string what, string kind)
    {
        using var server = new HostileHttpServer(async (s, c) =>
        {
            switch (kind)
            {
                case "slow":
                    await HostileHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n{", c);
                    // One space every 50 ms for 1,000 rounds lasts about 50 s against a time-out
                    // of 1.5 s. Bytes never stop for long, so the time-out has to cover the whole
                    // transfer and not just the gaps between reads.
                    for (var i = 0; i < 1000; i++)
                    {
                        await Task.Delay(50, c);
                        await HostileHttpServer.Write(s, " ", c);
                    }
                    break;
                case "garbage":
                    await HostileHttpServer.Write(s, "NOT HTTP AT ALL\r\n\u0001\u0002\r\n\r\n", c);
                    break;
                case "hangup":
                    // Returning without writing makes the server dispose the connection, so the
                    // client sees it close with no status line.
                    break;
                case "cut":
                    // Promises 5,000 bytes, sends 17 and closes, so the client must not pass the
                    // fragment on as a finished reply.
                    await HostileHttpServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n{\"player_rank\":\"1", c);
                    break;
                case "chunk":
                    // A chunk size has to be hexadecimal, and "zz" is not.
                    await HostileHttpServer.Write(s, "HTTP/1.1 200 OK\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n", c);
                    break;
                default:
                    await HostileHttpServer.Write(s, "HTTP/1.1 999999 Odd\r\nContent-Length: 2\r\n\r\n{}", c);
                    break;
            }
        });
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(1.5));
        using var game = new BoardHost(http, baseUrl: server.BaseUrl);

        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        Assert.True(game.Api.result_error, what);
        Assert.NotEqual(HttpFailure.None, game.Api.result_failure);
        Assert.Equal(kind == "slow" ? HttpFailure.TimedOut : HttpFailure.Other, game.Api.result_failure);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf, what);
    }

    /// <summary>
    /// Only the status differs between these cases, as the body is the same. 429 and 503 share the
    /// busy text, 426 has its own, and 500 and 404 get the general error.
    /// </summary>
    [Theory]
    [InlineData(429, ScoreBoard.BusyText)]
    [InlineData(503, ScoreBoard.BusyText)]
    [InlineData(426, ScoreBoard.TooOldText)]
    [InlineData(500, ScoreBoard.ErrorText)]
    [InlineData(404, ScoreBoard.ErrorText)]
    public void The_player_is_told_what_they_can_do_about_a_refusal(int status, string text)
    {
        using var server = HostileHttpServer.Replying(status, "{\"error\":\"no\"}");
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
        using var game = new BoardHost(http, baseUrl: server.BaseUrl);

        game.Board.GetVantixLeaderboardExtra("weekly");
        RunUntilAnswered(game);

        Assert.Equal(status, game.Api.result_status);
        Assert.Equal(text, game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_server_that_is_not_there_reads_as_offline()
    {
        // A port that was just free: nothing listens on it, so the connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, so the number is known only after Start has bound it.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
        using var game = new BoardHost(http, baseUrl: $"http://127.0.0.1:{port}/");

        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        Assert.Equal(HttpFailure.Offline, game.Api.result_failure);
        Assert.Equal(ScoreBoard.OfflineText, game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_reply_listing_a_hundred_thousand_rows_builds_only_the_rows_the_board_can_hold_and_logs_the_rest()
    {
        const int rows = 100_000;
        // 100,000 ones and 99,999 separators make 199,999 characters a column. Five columns plus
        // 72 characters of names and punctuation come to 1,000,067 bytes, just under the limit.
        var column = string.Join('|', Enumerable.Repeat("1", rows));
        var body = $"{{\"player_rank\":\"{column}\",\"player_name\":\"{column}\",\"player_id\":\"{column}\",\"score\":\"{column}\",\"waves\":\"{column}\"}}";
        Assert.True(body.Length < SystemHttpClient.DefaultMaxReplyBytes, "the reply must fit the size limit to reach the rows");
        using var server = HostileHttpServer.Replying(200, body);
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(10));
        using var game = new BoardHost(http, baseUrl: server.BaseUrl);

        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        // After a failure result holds the error text, which then becomes the assertion message.
        Assert.False(game.Api.result_error, game.Api.result as string);
        Assert.Equal(ScoreBoardData.MaxRows, game.Rows().Count);
        Assert.Contains($"Leaderboard reply lists {rows} rows; showing the first {ScoreBoardData.MaxRows}", game.Host.Log.Lines);
        Assert.False(game.Loader.GameObject.ActiveSelf);
    }
}
