/*
 * Posts scores from a game host to a real leaderboard server on loopback while the server or its
 * reply is taken away, and checks that a score is kept in a queue file and stored once in the end.
 * xUnit makes a new instance for each test, so each has its own folder with the database and the
 * sender's state, and its own server. The end-to-end tests call SetRun, Launch and
 * PostToLeaderboard, pump frames until the call is answered, and read the stored rows back through
 * Board. The other tests work on PendingScores and its file directly.
 */
using System.Net.Http;
using Vantix.Leaderboard;
using Vantix.LeaderboardServer.Hosting;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Leaderboard;

/// <summary>Scores posted while the leaderboard cannot take them are kept and sent later, against the real server.</summary>
public sealed class PendingScoreTests : IAsyncLifetime
{
    private const string ApiKey = "test-build-key_1";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-pending-" + Guid.NewGuid().ToString("N"));
    private LeaderboardServerHandle? _server;
    private string _baseUrl = "";

    private string StateFolder => Path.Combine(_folder, "state");

    /// <summary>
    /// The same file the sender writes when Launch points it at StateFolder, so tests can read it
    /// or put damaged content there before opening it.
    /// </summary>
    private string QueueFile => Path.Combine(StateFolder, PendingScores.FileName);

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(StateFolder);
        // Port 0 picks a free port. The resulting address is kept in _baseUrl so that a test can
        // later restart the server at the place where the game expects it.
        await StartServerAsync("http://127.0.0.1:0");
        _baseUrl = _server!.BaseUrl;
    }

    public async Task DisposeAsync()
    {
        // The server has to stop first, as it works on the database inside the folder deleted
        // next. If a file is still held, the IOException is ignored and the folder stays behind
        // without failing the test.
        await StopServerAsync();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The database path is the same on every start, so a restarted server still has the rows and
    /// players stored before it was stopped.
    /// </summary>
    private async Task StartServerAsync(string urls) =>
        _server = await LeaderboardServerHost.StartAsync(new LeaderboardServerOptions
        {
            DatabasePath = Path.Combine(_folder, "leaderboard.db"),
            ApiKeys = [ApiKey],
            Urls = urls,
        });

    private async Task StopServerAsync()
    {
        // Clearing the handle lets DisposeAsync call this again after a test has already stopped
        // the server.
        if (_server != null)
        {
            await _server.DisposeAsync();
            _server = null;
        }
    }

    private static void SetRun(int score)
    {
        // These fields are static, so they outlive a BoardHost: a relaunched game still sees them
        // unless the test changes them. The kill log adds up to the kill count of 12.
        GameController.score = score;
        GameController.wavesCount = 4;
        GameController.timePlayed = 60f;
        GameController.killCount = 12;
        GameController.kills_log = new Dictionary<int, int> { [1] = 12 };
    }

    /// <summary>A session of the small leaderboard layout with the run controller and the sender, its kept posts in the test's state folder.</summary>
    private BoardHost Launch(IHttpClient http) =>
        new(http, withRunController: true, baseUrl: _baseUrl, data: d =>
        {
            d.device_key = ApiKey;
            d.playerName = "OFF";
            // Launching twice with the same folder is what lets a second session find the posts
            // the first one left on disk.
            d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>().folder = StateFolder;
        });

    private static PendingScoreSender Sender(BoardHost game) => game.Host.Engine.FindObjectOfType<PendingScoreSender>()!;

    private static void RunUntil(BoardHost game, Func<bool> done, string what, int seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
            game.Host.Step();
        }
        // The condition is checked once more after the loop, so one that came true on the very
        // last step still passes.
        Assert.True(done(), what + " within " + seconds + " s");
    }

    private static void RunUntilAnswered(BoardHost game)
    {
        game.Host.Step();
        RunUntil(game, () => !game.Board.waiting_on_api && !game.Api.loadingAPI, "no reply");
    }

    /// <summary>The rows of the normal board as the server has them now, through a fresh session.</summary>
    private string[][] Board(IHttpClient http)
    {
        // This callback sets the key but adds no PendingScoreSender, unlike Launch, so looking at
        // the board is not meant to send kept posts.
        using var viewer = new BoardHost(http, baseUrl: _baseUrl, data: d => d.device_key = ApiKey);
        viewer.Board.GetLeaderboard();
        RunUntilAnswered(viewer);
        Assert.False(viewer.Api.result_error, viewer.Api.result as string);
        // ToArray reads the row texts now, before the viewer that owns them is disposed on return.
        return viewer.Rows().Select(BoardHost.Texts).ToArray();
    }

    /// <summary>
    /// With false the running session sends the kept post itself; with true a new session has to
    /// find it in the queue file.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_score_posted_while_the_server_is_down_is_kept_and_stored_once_when_it_is_back(bool relaunch)
    {
        await StopServerAsync();
        SetRun(2468);
        using var http = new SystemHttpClient(TimeSpan.FromSeconds(5));
        var game = Launch(http);
        string key;
        try
        {
            game.Board.PostToLeaderboard();
            RunUntilAnswered(game);
            // Copied out because the host may be disposed and replaced below, while the key is
            // needed once more at the end.
            key = game.Board.idempotency_key!;
            Assert.True(game.Api.result_error);
            Assert.Equal(ScoreBoard.KeptText, game.Loader.Text);
            var kept = Assert.Single(Sender(game).Queue.Posts);
            Assert.Equal("corvane/endgame/1/", kept.Path);
            Assert.Equal(game.Board.idempotency_key, kept.IdempotencyKey);
            Assert.Equal("2468", kept.Field("score"));
            // The post must be on disk as soon as the failure is shown, not only when the game
            // closes, or a crash would lose it.
            Assert.Contains(game.Board.idempotency_key!, File.ReadAllText(QueueFile));

            // Tries while it is still down keep the post.
            game.Host.RunSeconds(25);
            // Frames can run ahead of the network, so a try may still be under way here. The count
            // is checked only after it has ended.
            RunUntil(game, () => !Sender(game).Sending, "the try did not end");
            Assert.Equal(1, Sender(game).Queue.Count);

            // Restarts at the address the game already holds; a new port would leave the post with
            // nowhere to go.
            await StartServerAsync(_baseUrl.TrimEnd('/'));
            if (relaunch)
            {
                game.Dispose();
                // With the live score at zero, the 2468 found on the server can only have come
                // from the kept post.
                GameController.score = 0;
                game = Launch(http);
            }
            RunUntil(game, () => Sender(game).Queue.Count == 0, "the kept score was not sent", seconds: 60);
            Assert.True(game.Data.central_playerId > 0, "the identity issued with the kept post was not stored");
            Assert.Contains(game.Host.Log.Lines, l => l.StartsWith("Kept score posted (score 2468", StringComparison.Ordinal));
        }
        finally
        {
            // Disposes whichever session is current: the first one, or the one that replaced it on
            // relaunch.
            game.Dispose();
        }
        var rows = Board(http);
        // The sender tried several times, so a single row shows that no try was stored twice. The
        // last text is 3 although SetRun gave a wavesCount of 4.
        var row = Assert.Single(rows);
        Assert.Equal(["#1", "OFF", "2468", "3"], row);
        // The queue file itself must still exist, since reading it would throw otherwise; only the
        // sent post is gone from it.
        Assert.DoesNotContain(key, File.ReadAllText(QueueFile));
    }

    /// <summary>
    /// The post reaches the server and is stored, but its reply never comes (a time-out): the game
    /// keeps it, sends it again later with the same idempotency key, and the server stores it once.
    /// </summary>
    [Fact]
    public void A_post_whose_reply_was_lost_is_sent_again_and_stored_once()
    {
        SetRun(1357);
        using var http = new LosingClient(loseReplies: 1);
        using (var game = Launch(http))
        {
            game.Board.PostToLeaderboard();
            RunUntilAnswered(game);
            Assert.Equal(ScoreBoard.KeptText, game.Loader.Text);
            // A time-out leaves it open whether the server stored the score, unlike a refused
            // connection, and the kept post records that doubt.
            Assert.True(Assert.Single(Sender(game).Queue.Posts).MayHaveArrived);
            // The server has made a player by now, but the reply with its id was lost, so the game
            // does not know it yet.
            Assert.Equal(0, game.Data.central_playerId);

            game.Host.RunSeconds(11);
            RunUntil(game, () => Sender(game).Queue.Count == 0, "the kept score was not sent");
            // The repeat is answered as the first post was: with the player that post made.
            Assert.True(game.Data.central_playerId > 0);
            // Counts the post whose reply was lost and its repeat. Two arrivals and one row below
            // show that the server recognised the idempotency key.
            Assert.Equal(2, http.Posts);
        }
        var row = Assert.Single(Board(http));
        Assert.Equal("1357", row[2]);
    }

    [Fact]
    public void A_retry_from_the_finish_screen_that_gets_through_forgets_the_kept_post()
    {
        SetRun(999);
        using var http = new LosingClient(loseReplies: 1);
        using var game = Launch(http);
        game.Board.PostToLeaderboard();
        RunUntilAnswered(game);
        Assert.Equal(1, Sender(game).Queue.Count);

        // This retry comes from the board and not from the sender, yet its success must also empty
        // the sender's queue.
        game.Board.RetryApi();
        RunUntilAnswered(game);
        Assert.False(game.Api.result_error, game.Api.result as string);
        Assert.Equal(0, Sender(game).Queue.Count);
        // Gives the sender time to post again if it still held the score; the count staying at two
        // shows that it did not.
        game.Host.RunSeconds(15);
        Assert.Equal(2, http.Posts);
        Assert.Single(Board(http));
    }

    /// <summary>
    /// The cases are JSON that breaks off, posts as an object instead of a list, a date that cannot
    /// be parsed, a path outside the score posts, and a form without an idempotency key. The last
    /// two are well-formed JSON, so parsing alone is not enough to accept a file.
    /// </summary>
    [Theory]
    [InlineData("{ \"version\": 1, \"posts\": [ ")]
    [InlineData("{ \"version\": 1, \"posts\": { } }")]
    [InlineData("{ \"version\": 1, \"posts\": [ { \"path\": \"corvane/endgame/1/\", \"queuedAt\": \"yesterday\", \"form\": [] } ] }")]
    // A path that is not a score post (edited by hand or by something else) is not sent anywhere.
    [InlineData("{ \"version\": 1, \"posts\": [ { \"path\": \"corvane/endgame/../../admin\", \"queuedAt\": \"2026-12-24T10:00:00Z\", \"form\": [[\"idempotency_key\", \"abcdefghijklmnop\"]] } ] }")]
    [InlineData("{ \"version\": 1, \"posts\": [ { \"path\": \"corvane/endgame/1/\", \"queuedAt\": \"2026-12-24T10:00:00Z\", \"form\": [[\"score\", \"5\"]] } ] }")]
    public void A_damaged_queue_file_is_moved_aside_with_a_log_line(string content)
    {
        File.WriteAllText(QueueFile, content);
        var log = new DevLog(toStandardError: false);
        var queue = PendingScores.Open(QueueFile, log);
        Assert.Equal(0, queue.Count);
        Assert.False(File.Exists(QueueFile));
        var aside = Assert.Single(Directory.GetFiles(StateFolder, PendingScores.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains("is damaged") && l.Contains("kept as " + aside));

        // After the damaged file has been moved, the same queue must still work at the old path.
        // Opening the file again proves that Add wrote the post to disk.
        queue.Add(Post("fresh-key-0000001", 10));
        Assert.Equal("fresh-key-0000001", Assert.Single(PendingScores.Open(QueueFile, log).Posts).IdempotencyKey);
    }

    [Fact]
    public void The_queue_keeps_the_newest_posts_and_says_which_went()
    {
        var log = new DevLog(toStandardError: false);
        var queue = PendingScores.Open(QueueFile, log);
        // Three posts more than fit, so those numbered 0, 1 and 2, with scores 100, 101 and 102,
        // are pushed out and number 3 becomes the oldest.
        for (var i = 0; i < PendingScores.MaxPosts + 3; i++)
        {
            queue.Add(Post($"key-{i:D12}", 100 + i));
        }
        Assert.Equal(PendingScores.MaxPosts, queue.Count);
        Assert.Equal("key-000000000003", queue.Posts[0].IdempotencyKey);
        // The unfinished "score 10" matches 100, 101 and 102 alike, hence three lines; the comma
        // in the next check pins down 100 itself.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("the oldest (score 10")));
        Assert.Contains(log.Lines, l => l.Contains("the oldest (score 100,"));

        // Reopening compares keys and scores in sequence, so the order of the posts has to survive
        // the file as well.
        var reopened = PendingScores.Open(QueueFile, log);
        Assert.Equal(queue.Posts.Select(p => p.IdempotencyKey), reopened.Posts.Select(p => p.IdempotencyKey));
        Assert.Equal(queue.Posts.Select(p => p.Field("score")), reopened.Posts.Select(p => p.Field("score")));
    }

    /// <summary>
    /// Builds the smallest post these tests need: an accepted path, a score and a key. The
    /// invariant culture keeps the score's text the same on every machine.
    /// </summary>
    private static PendingScore Post(string key, int score) =>
        new("corvane/endgame/1/", [new("score", score.ToString(System.Globalization.CultureInfo.InvariantCulture)), new(PendingScore.KeyField, key)],
            new DateTime(2026, 12, 24, 10, 0, 0, DateTimeKind.Utc));

    /// <summary>Real HTTP; the first few score posts reach the server, but their replies are reported as timed out.</summary>
    private sealed class LosingClient(int loseReplies) : HttpClientBase, IDisposable
    {
        private readonly HttpClient _client = new() { Timeout = TimeSpan.FromSeconds(10) };
        private int _toLose = loseReplies;
        private int _posts;

        /// <summary>
        /// The counter is raised on pool threads and read on the test's thread, hence the volatile
        /// read.
        /// </summary>
        public int Posts => Volatile.Read(ref _posts);

        /// <summary>
        /// Send returns at once and the exchange runs on the thread pool, so the game keeps
        /// stepping while the request is in flight.
        /// </summary>
        protected override void Send(HttpRequest request) => _ = Task.Run(async () =>
        {
            try
            {
                using var message = new HttpRequestMessage(request.Method == "POST" ? HttpMethod.Post : HttpMethod.Get, request.Url);
                // Only score posts count, so reading the board through the same client neither
                // raises Posts nor uses up a loss.
                var post = request.Method == "POST" && request.Url.Contains("/endgame/", StringComparison.Ordinal);
                if (request.Method == "POST")
                {
                    message.Content = new FormUrlEncodedContent(request.Form);
                }
                using var reply = await _client.SendAsync(message);
                var body = await reply.Content.ReadAsStringAsync();
                // By now the server has answered, so a lost post is already stored. The increment
                // is there to count and is above zero in these tests. With loseReplies 1 the first
                // decrement gives 0 and the reply is dropped; the second gives -1 and the reply
                // goes through.
                if (post && Interlocked.Increment(ref _posts) > 0 && Interlocked.Decrement(ref _toLose) >= 0)
                {
                    request.Fail("Request timeout after 10 s", HttpFailure.TimedOut);
                    return;
                }
                request.Complete((int)reply.StatusCode, body);
            }
            catch (HttpRequestException e)
            {
                request.Fail(e.Message, HttpFailure.Offline);
            }
        });

        public void Dispose() => _client.Dispose();
    }
}
