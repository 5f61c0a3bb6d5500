/*
 * Drives the game's leaderboard client and board against a server started inside the test process,
 * with requests going over loopback HTTP. xUnit builds a new instance of the class for each test,
 * so InitializeAsync gives the test its own server and empty database, and DisposeAsync takes both
 * away again. A test builds a BoardHost on a SystemHttpClient, asks the board for something, and
 * calls RunUntilAnswered, because replies are only taken in while frames are stepped. The run to
 * be posted sits in static GameController fields, which have to be set before the post.
 */
using System.Net;
using System.Net.Sockets;
using Vantix.Leaderboard;
using Vantix.LeaderboardServer.Hosting;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Leaderboard;

/// <summary>The game's client and service against the real server, over real HTTP on loopback.</summary>
public sealed class RealServerTests : IAsyncLifetime
{
    private const string ApiKey = "test-build-key_1";
    /// <summary>
    /// The GUID gives each test instance its own folder, so no scores or identities carry over and
    /// a first post can count on being rank 1.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-lb-" + Guid.NewGuid().ToString("N"));
    private LeaderboardServerHandle? _server;

    /// <summary>
    /// xUnit awaits this before the test body runs, which is why the tests may use _server without
    /// a null check.
    /// </summary>
    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_folder);
        _server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions
        {
            DatabasePath = Path.Combine(_folder, "leaderboard.db"),
            ApiKeys = [ApiKey],
        });
    }

    public async Task DisposeAsync()
    {
        if (_server != null)
        {
            // The server goes first because it works on the database file in the folder, and an
            // open file can block the delete on Windows.
            await _server.DisposeAsync();
        }
        // A file that is still held leaves a stray temp folder behind instead of failing a test
        // whose assertions passed. Only IOException is swallowed; other exceptions still surface.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs frames (with a little real time between them) until the service has its reply.</summary>
    private static void RunUntilAnswered(BoardHost game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        game.Host.Step();
        // Both the board and the API object must have finished. A refused identity leads to a
        // second request while the board is still waiting, so one call of this method covers both
        // round trips. The deadline keeps a lost reply from hanging the test run.
        while ((game.Board.waiting_on_api || game.Api.loadingAPI) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            game.Host.Step();
        }
        Assert.False(game.Board.waiting_on_api, "no reply within 20 s");
    }

    [Fact]
    public void A_posted_score_comes_back_as_the_own_tinted_row_and_the_issued_identity_is_stored_and_works()
    {
        GameController.score = 4321;
        GameController.wavesCount = 8;
        GameController.timePlayed = 95f;
        GameController.killCount = 30;
        GameController.kills_log = new Dictionary<int, int> { [1] = 25, [7] = 5 };
        // Declared before the game so that it is disposed after it: using declarations are
        // released in reverse order.
        using var http = new SystemHttpClient(Brackwell_API.TransferTimeout);
        using var game = new BoardHost(http, withRunController: true, baseUrl: _server!.BaseUrl, data: d =>
        {
            d.device_key = ApiKey;
            d.playerName = "ZED";
            d.shipIndex = 1;
            d.abilityIndex = 2;
        });

        game.Board.PostToLeaderboard();
        RunUntilAnswered(game);

        Assert.False(game.Api.result_error, game.Api.result as string);
        Assert.True(game.Data.central_playerId > 0);
        Assert.Equal(43, game.Data.central_playerKey.Length);
        var row = Assert.Single(game.Rows());
        // The wave column is one less than wavesCount: 8 is set above and 7 comes back. The rank
        // is 1 because the database started empty.
        Assert.Equal(["#1", "ZED", "4321", "7"], BoardHost.Texts(row));
        Assert.Equal(new Color(1f, 0.8896552f, 0f, 1f), BoardHost.Label(row, "PlayerScore").Color);
        Assert.False(game.Loader.GameObject.ActiveSelf);

        // The stored identity is accepted: a second post files under it, and the board lists both scores as ours.
        var id = game.Data.central_playerId;
        game.Board.PostToLeaderboard();
        RunUntilAnswered(game);
        Assert.False(game.Api.result_error, game.Api.result as string);
        Assert.Equal(id, game.Data.central_playerId);

        game.Board.GetLeaderboard();
        RunUntilAnswered(game);
        var rows = game.Rows();
        // The same run was posted twice and gives two rows, so the server files posts by request
        // and does not merge equal scores of one player.
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.True(BoardHost.Label(r, "PlayerName").Italic));
    }

    [Fact]
    public void When_the_server_refuses_the_stored_identity_the_game_is_issued_a_new_one_under_the_same_name()
    {
        GameController.score = 500;
        GameController.wavesCount = 3;
        GameController.kills_log = new Dictionary<int, int>();
        using var http = new SystemHttpClient(Brackwell_API.TransferTimeout);
        using var game = new BoardHost(http, withRunController: true, baseUrl: _server!.BaseUrl, data: d =>
        {
            d.device_key = ApiKey;
            d.playerName = "ZED";
        });
        game.Board.PostToLeaderboard();
        RunUntilAnswered(game);
        var issued = game.Data.central_playerId;
        Assert.True(issued > 0, game.Api.result as string);

        // The same id with a key the server never gave out (a reinstalled server would see the same).
        game.Data.SetPlayerData(issued, "not-the-key");
        game.Board.PostToLeaderboard();
        RunUntilAnswered(game);

        Assert.Contains($"Leaderboard refused the stored identity (player id {issued}); asking for a new one", game.Host.Log.Lines);
        Assert.False(game.Api.result_error, game.Api.result as string);
        Assert.NotEqual(issued, game.Data.central_playerId);
        Assert.True(game.Data.central_playerId > 0);
        Assert.Equal(43, game.Data.central_playerKey.Length);
        Assert.Equal("ZED", game.Data.playerName);
        // Preferences hold name, id and key joined by bars. The key differs on each run, so only
        // the part before it is compared.
        Assert.StartsWith("ZED|" + game.Data.central_playerId + "|", game.Host.Engine.Preferences.GetString("player_data"));
    }

    [Fact]
    public void A_wrong_api_key_ends_as_an_error_with_the_retry_button()
    {
        using var http = new SystemHttpClient(Brackwell_API.TransferTimeout);
        using var game = new BoardHost(http, baseUrl: _server!.BaseUrl, data: d => d.device_key = "not-the-key");
        game.Board.GetVantixLeaderboardExtra("weekly");
        RunUntilAnswered(game);

        Assert.True(game.Api.result_error);
        Assert.Equal("HTTP/1.1 401 Unauthorized", game.Api.result);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_into_the_error_and_the_retry_button()
    {
        // Port 0 lets the system pick a free port. Nothing accepts the connection, but the
        // listening socket's backlog still completes it, so the client gets connected and then
        // waits in vain: a timeout, not a refused connection.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        using var http = new SystemHttpClient(TimeSpan.FromMilliseconds(300));
        using var game = new BoardHost(http, baseUrl: $"http://127.0.0.1:{port}/");
        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        Assert.True(game.Api.result_error);
        Assert.StartsWith("Request timeout", game.Api.result as string);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_no_leaderboard_configured_a_request_ends_as_an_error_not_a_crash()
    {
        using var http = new SystemHttpClient(Brackwell_API.TransferTimeout);
        // With no address there is no server to answer, yet the board must still stop waiting, or
        // RunUntilAnswered would fail after its 20 seconds.
        using var game = new BoardHost(http, baseUrl: "");
        game.Board.GetLeaderboard();
        RunUntilAnswered(game);

        Assert.True(game.Api.result_error);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }
}
