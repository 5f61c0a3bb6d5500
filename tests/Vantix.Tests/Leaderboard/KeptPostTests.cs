/*
 * Runs a PendingScoreSender in a small leaderboard scene over a fake HTTP client, so each test
 * decides what lies in the queue file and how a request is answered. Tests either write the queue
 * file before launching the game or let the finish screen's failed post fill it. They then step
 * the game by hand and look at the requests sent, the queue in memory and the file on disk. Waits
 * are measured on the game's own clock, so minutes of pause cost almost no real time. xUnit makes
 * a new instance per case, which gives each its own folder and client.
 */
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Tests.Leaderboard;

/// <summary>What a kept score is sent to, and what takes it out of the queue, with every reply chosen by the test.</summary>
public sealed class KeptPostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantix-kept-" + Guid.NewGuid().ToString("N"));
    private readonly FakeHttpClient _http = new();

    public KeptPostTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// Runs after the test method has returned, when its game is already disposed; queue files that
    /// were set aside go with the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string QueueFile => Path.Combine(_folder, PendingScores.FileName);

    /// <summary>
    /// Replaces the whole file with a single post, so calling it again starts over from one entry.
    /// It must come before the game is made, because BoardHost boots and steps the scene in its
    /// constructor.
    /// </summary>
    private void WriteQueue(string path) => File.WriteAllText(QueueFile, System.Text.Json.JsonSerializer.Serialize(new
    {
        version = 1,
        posts = new[] { new { path, queuedAt = "2026-12-24T10:00:00Z", form = new[] { new[] { "score", "5" }, new[] { PendingScore.KeyField, "abcdefghijklmnop" } } } },
    }));

    /// <summary>
    /// The callback runs while the scene is being built, so the sender has its folder before the
    /// first frame.
    /// </summary>
    private BoardHost Launch() => new(_http, data: d => d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>().folder = _folder);

    private static PendingScoreSender Sender(BoardHost game) => game.Host.Engine.FindObjectOfType<PendingScoreSender>()!;

    public static TheoryData<string, int?> KeptPaths => new()
    {
        { "corvane/endgame/1/", 1 },
        { "corvane/endgame/2/", 2 },
        { "corvane/endgame/%2e%2e/%2e%2e/admin", null },
        { "corvane/endgame/%2E%2E/stats/1/", null },
        { "corvane/endgame/1/%2e%2e/%2e%2e/", null },
        { "corvane/endgame/1/#", null },
        { "corvane/endgame/1/?api_key=other&", null },
        { "corvane/endgame/1/?score=999999", null },
        { "corvane/endgame/3/", null },
        { "corvane/endgame/0/", null },
        { "corvane/endgame/1", null },
        { "corvane/endgame/1//", null },
        { "corvane/endgame/01/", null },
        { "corvane/endgame/1/ ", null },
        { "Corvane/endgame/1/", null },
        { "corvane/endgame/\uFF11/", null },
        { "corvane/endgame/1/\u0000", null },
        { "corvane/endgame/1/..", null },
        { "corvane/endgame/1/@evil.example/", null },
        { "corvane/endgame//evil.example/", null },
    };

    [Theory]
    [MemberData(nameof(KeptPaths))]
    public void A_kept_post_goes_only_to_the_score_post_address_of_board_1_or_2(string stored, int? board)
    {
        WriteQueue(stored);
        using var game = Launch();
        // Several steps, so that a post which should stay back has time to go out, and a valid one
        // left unanswered has time to be wrongly sent twice.
        for (var i = 0; i < 5; i++)
        {
            game.Host.Step();
        }
        if (board is { } b)
        {
            var sent = Assert.Single(_http.Requests);
            Assert.Equal($"{BoardHost.Base}v1/corvane/endgame/{b}/?api_key={BoardHost.Key}", sent.Url);
            Assert.Equal("abcdefghijklmnop", sent.Form.Single(f => f.Key == PendingScore.KeyField).Value);
            return;
        }
        // A refused path leaves the queue without being lost: the file is set aside under a
        // "damaged" name, and the log gives both the reason and that name.
        Assert.Empty(_http.Requests);
        Assert.Equal(0, Sender(game).Queue.Count);
        var aside = Assert.Single(Directory.GetFiles(_folder, PendingScores.FileName + ".damaged-*"));
        Assert.Contains(game.Host.Log.Lines, l => l.Contains("not a score post of board 1 or 2") && l.Contains(aside));
    }

    /// <summary>
    /// A complete board reply; its player id, 4, must end up in central_playerId.
    /// </summary>
    private const string GoodReply = "{\"player_rank\":\"1\",\"player_name\":\"ACE\",\"player_id\":\"4\",\"score\":\"5\",\"waves\":\"1\",\"player\":\"4|k\"}";

    /// <summary>
    /// Status, body, and whether the post leaves the queue. A 200 is not enough, since a network's
    /// sign-in page or a cut reply also arrives as 200 while the score may not be stored. The last
    /// two 200 rows are whole JSON objects with one malformed value each: a rank holding a bar, and
    /// a player without one.
    /// </summary>
    public static TheoryData<int, string, bool> Replies => new()
    {
        { 200, GoodReply, true },
        { 200, "", false },
        { 200, "<html>Sign in to the network</html>", false },
        { 200, "{\"player_rank\":\"1\",\"player_na", false },
        { 200, "{}", false },
        { 200, "[]", false },
        { 200, "{\"player_rank\":\"1|2\",\"player_name\":\"A\",\"player_id\":\"4\",\"score\":\"5\",\"waves\":\"1\"}", false },
        { 200, "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"4\",\"score\":\"5\",\"waves\":\"1\",\"player\":\"x\"}", false },
        { 204, "", false },
        // A refusal that can never succeed drops it; one that passes keeps it.
        { 400, "", true },
        { 503, "", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_kept_post_leaves_the_queue_only_on_a_board_reply_or_a_lasting_refusal(int status, string body, bool leaves)
    {
        WriteQueue("corvane/endgame/1/");
        using var game = Launch();
        game.Host.Step();
        Assert.Single(_http.Requests).Complete(status, body);
        game.Host.Step();
        game.Host.Step();
        Assert.Equal(leaves ? 0 : 1, Sender(game).Queue.Count);
        // Reopens the file, because a change made only in memory would be undone at the next
        // launch.
        Assert.Equal(leaves ? 0 : 1, PendingScores.Open(QueueFile, new DevLog(false)).Count);
        if (!leaves)
        {
            // The request did go out, so the kept post must remember that the server may already
            // have the score.
            Assert.True(Sender(game).Queue.Posts[0].MayHaveArrived);
        }
        // A 400 also empties the queue but carries no board, so the player id stays 0.
        Assert.Equal(leaves && status == 200 ? 4 : 0, game.Data.central_playerId);
    }

    [Fact]
    public void A_retry_from_the_finish_screen_forgets_the_kept_post_only_when_its_reply_is_a_board()
    {
        using var game = new BoardHost(_http, withRunController: true, data: d => d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>().folder = _folder);
        // Completes the newest request, then steps three times so the reply is handled and the
        // queue updated before the next assertion.
        void Answer(int status, string body)
        {
            _http.Last.Complete(status, body);
            for (var i = 0; i < 3; i++)
            {
                game.Host.Step();
            }
        }
        game.Board.PostToLeaderboard();
        game.Host.Step();
        Answer(503, "");
        // The failed post is now kept. The retries below must neither add a second entry nor drop
        // this one before a real board comes back.
        Assert.Equal(1, Sender(game).Queue.Count);

        game.Board.RetryApi();
        game.Host.Step();
        Answer(200, "<html>Sign in to the network</html>");
        Assert.Equal(1, Sender(game).Queue.Count);

        game.Board.RetryApi();
        game.Host.Step();
        Answer(200, GoodReply);
        Assert.Equal(0, Sender(game).Queue.Count);
    }

    /// <summary>Steps the game on its own clock until the next request goes out; the game time it went at.</summary>
    private double UntilNextRequest(BoardHost game, double limit)
    {
        // Counts from here on, so earlier requests don't end the wait. The limit is a point on the
        // game clock, not a duration, and steps of 0.25 s make the result late by up to about that
        // much.
        var before = _http.Requests.Count;
        var engine = game.Host.Engine;
        while (_http.Requests.Count == before && engine.Time.RealTimeSinceLaunch < limit)
        {
            game.Host.Step(0.25f);
        }
        Assert.True(_http.Requests.Count > before, "nothing was sent by " + limit + " s");
        return engine.Time.RealTimeSinceLaunch;
    }

    /// <summary>
    /// A Retry-After shorter than the first pause changes nothing, a longer one replaces it, and
    /// one beyond the longest allowed is cut to that limit.
    /// </summary>
    public static TheoryData<int, double?, double> Waits => new()
    {
        // status, Retry-After (s), the shortest wait allowed (the pause, or what the server asked).
        { 503, null, PendingScoreSender.FirstPauseSeconds },
        { 503, 3, PendingScoreSender.FirstPauseSeconds },
        { 503, 120, 120 },
        { 429, 600, 600 },
        { 429, 2 * PendingScoreSender.LongestRetryAfterSeconds, PendingScoreSender.LongestRetryAfterSeconds },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void A_kept_post_is_sent_again_no_earlier_than_the_servers_retry_after_and_jittered(int status, double? retryAfter, double shortest)
    {
        var sentAt = new HashSet<double>();
        for (ulong seed = 1; seed <= 4; seed++)
        {
            // The four games share this client and folder, so requests and queue are reset for
            // each; otherwise Assert.Single would count the previous game's posts.
            _http.Requests.Clear();
            WriteQueue("corvane/endgame/1/");
            using var game = new BoardHost(_http, data: d =>
            {
                var sender = d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>();
                sender.folder = _folder;
                sender.jitterSeed = seed;
            });
            game.Host.Step();
            var first = game.Host.Engine.Time.RealTimeSinceLaunch;
            Assert.Single(_http.Requests).Complete(status, "", retryAfter is { } r ? TimeSpan.FromSeconds(r) : null);
            var wait = UntilNextRequest(game, first + 2 * shortest) - first;
            // Jitter may only lengthen the wait, by up to half, and 0.5 s covers the step size:
            // for 120 s the range is 120 to 180.5 s.
            Assert.InRange(wait, shortest, 1.5 * shortest + 0.5);
            sentAt.Add(Math.Round(wait, 1));
        }
        Assert.True(sentAt.Count > 1, "four games came back at the same moment");
    }

    [Theory]
    [InlineData(null, 0.0)]
    [InlineData(3.0, 3.0)]
    [InlineData(120.0, 120.0)]
    public void A_screens_answer_sends_the_kept_posts_at_once_but_not_before_the_retry_after(double? retryAfter, double shortest)
    {
        WriteQueue("corvane/endgame/1/");
        using var game = Launch();
        game.Host.Step();
        var first = game.Host.Engine.Time.RealTimeSinceLaunch;
        Assert.Single(_http.Requests).Complete(503, "", retryAfter is { } r ? TimeSpan.FromSeconds(r) : null);
        // Lets the sender take in the 503 and start its pause before another answer arrives to
        // lift it.
        game.Host.Step();
        Sender(game).ServerAnswered(null);
        var wait = UntilNextRequest(game, first + 300) - first;
        // The ordinary pause no longer counts: with no Retry-After the post goes within a second,
        // and with 3 s it goes between 3 and 4 s.
        Assert.InRange(wait, shortest, shortest + 1);
    }

    [Fact]
    public void Without_an_answer_in_between_the_pause_doubles_and_is_jittered_above_it()
    {
        WriteQueue("corvane/endgame/1/");
        using var game = new BoardHost(_http, data: d =>
        {
            var sender = d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>();
            sender.folder = _folder;
            sender.jitterSeed = 7;
        });
        game.Host.Step();
        var pause = PendingScoreSender.FirstPauseSeconds;
        for (var i = 0; i < 4; i++)
        {
            var last = game.Host.Engine.Time.RealTimeSinceLaunch;
            _http.Last.Complete(503, "");
            var wait = UntilNextRequest(game, last + 2 * pause) - last;
            // The ranges of successive rounds don't overlap for a pause above 1 s, since 2p is
            // then more than 1.5p + 0.5; a pause that failed to double would fall below the next
            // range.
            Assert.InRange(wait, pause, 1.5 * pause + 0.5);
            pause *= 2;
        }
    }

    [Theory]
    [InlineData("120", null, 120.0)]
    [InlineData("0", null, 0.0)]
    [InlineData("Tue, 05 Jan 2027 10:01:30 GMT", "Tue, 05 Jan 2027 10:00:00 GMT", 90.0)]
    [InlineData("Tue, 05 Jan 2027 09:59:00 GMT", "Tue, 05 Jan 2027 10:00:00 GMT", 0.0)]
    // No Date of its own: from the time the reply came.
    [InlineData("Tue, 05 Jan 2027 10:02:00 GMT", null, 120.0)]
    [InlineData("soon", null, null)]
    [InlineData(null, null, null)]
    public void The_desktop_client_reads_retry_after_as_seconds_or_a_date(string? header, string? date, double? seconds)
    {
        using var reply = new System.Net.Http.HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable);
        if (header != null)
        {
            // Added without validation, because the typed header would reject a value such as
            // "soon" before the client could read it.
            reply.Headers.TryAddWithoutValidation("Retry-After", header);
        }
        if (date != null)
        {
            reply.Headers.TryAddWithoutValidation("Date", date);
        }
        // The reply's arrival time, which counts when there is no Date header: 10:02:00 less
        // 10:00:00 gives 120 s. With a Date, 10:01:30 less 10:00:00 gives 90 s, and a moment
        // already past gives 0.
        var now = new DateTimeOffset(2027, 1, 5, 10, 0, 0, TimeSpan.Zero);
        Assert.Equal(seconds, SystemHttpClient.RetryAfterOf(reply, now)?.TotalSeconds);
    }

    [Fact]
    public void A_post_the_finish_screen_kept_waits_for_the_retry_after_its_refusal_carried()
    {
        using var game = new BoardHost(_http, withRunController: true, data: d => d.Engine.CreateObject("PendingScores").AddComponent<PendingScoreSender>().folder = _folder);
        game.Board.PostToLeaderboard();
        game.Host.Step();
        var first = game.Host.Engine.Time.RealTimeSinceLaunch;
        _http.Last.Complete(503, "", TimeSpan.FromSeconds(200));
        for (var i = 0; i < 3; i++)
        {
            game.Host.Step();
        }
        Assert.Equal(1, Sender(game).Queue.Count);
        // Measured from before the refusal, so the three steps above are included. Half of 200 s
        // as jitter plus the step size gives 300.5 s, just inside the upper bound.
        Assert.InRange(UntilNextRequest(game, first + 400) - first, 200, 301);
    }
}
