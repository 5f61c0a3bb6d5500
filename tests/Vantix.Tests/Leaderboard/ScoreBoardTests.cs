/*
 * Checks how the score board turns game state into requests and replies into rows, loader texts, a
 * retry button and a stored identity, using a fake HTTP client instead of a network. A test
 * usually sets up a run with FinishedRun, builds a BoardHost, calls a board method and inspects
 * http.Last, which is filled as soon as the call returns. Reply then completes that request and
 * steps frames so that the board takes the answer in, after which rows, loader and preferences can
 * be checked. The run lives in static GameController fields, so tests that depend on it set it
 * first.
 */
using System.Numerics;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Tests.Leaderboard;

public class ScoreBoardTests
{
    /// <summary>
    /// Tint of a row that belongs to the stored player id. LastRun replaces it when the row's score
    /// also equals that of the run just played; rows of other players stay white.
    /// </summary>
    private static readonly Color Highlight = new(0f, 0.8759382f, 1f, 1f);
    private static readonly Color LastRun = new(1f, 0.8896552f, 0f, 1f);

    /// <summary>
    /// The reply is stored by column, with cells joined by bars, and a row is made of the cells at
    /// one index. Index 1 gives rank 2, "XY ", id 17, score 750 and 9 waves. Its id and score are
    /// what the first-post test uses to get a tinted row, and its trailing blank must survive to
    /// the label.
    /// </summary>
    private const string ThreeRows =
        "{\"player_rank\":\"1|2|3\",\"player_name\":\"ABC|XY |QQQ\",\"player_id\":\"5|17|9\",\"score\":\"900|750|120\",\"waves\":\"12|9|3\"}";

    /// <summary>The run the play scene leaves behind for the finish scene.</summary>
    private static void FinishedRun(int score)
    {
        // Some values change on their way into the form: 13 waves are posted as 12, 61.5 seconds
        // as 62, and the kill log becomes "3:40|11:2|" with a bar after each entry, the last
        // included.
        GameController.score = score;
        GameController.wavesCount = 13;
        GameController.timePlayed = 61.5f;
        GameController.killCount = 42;
        GameController.kills_log = new Dictionary<int, int> { [3] = 40, [11] = 2 };
    }

    private static void Reply(BoardHost game, FakeHttpClient http, int status, string body)
    {
        // This completes the newest request. The board may send another one during the frames that
        // follow, as it does after a refused identity, and http.Last then means that new request.
        http.Last.Complete(status, body);
        game.Host.RunFrames(2);
    }

    [Fact]
    public void A_first_post_sends_the_run_without_identity_stores_the_issued_one_and_tints_the_own_row_in_the_same_reply()
    {
        // The score equals that of the second row in ThreeRows, so that row can take the last-run
        // tint.
        FinishedRun(750);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true, data: d =>
        {
            d.shipIndex = 2;
            d.abilityIndex = 4;
        });
        game.Board.PostToLeaderboard();

        var post = http.Last;
        Assert.Equal("POST", post.Method);
        Assert.Equal("http://lb.test/v1/corvane/endgame/1/?api_key=key-1", post.Url);
        // The comparison covers the order of the fields as well as their values. The last field is
        // left out because its value is new for each post; the lines below check its name and
        // shape instead.
        Assert.Equal(
            [
                "player_id=0", "player_key=", "player_name=ACE", "device_id=7", "score=750", "waves=12", "time=62",
                "kills=42", "playerShipIndex=2", "kills_log=3:40|11:2|", "ability=4", "game_version=0.3.0",
            ],
            post.Form.SkipLast(1).Select(f => f.Key + "=" + f.Value));
        Assert.Equal("idempotency_key", post.Form[^1].Key);
        Assert.Matches("^[A-Za-z0-9_-]{22}$", post.Form[^1].Value);
        Assert.True(game.Board.waiting_on_api);
        Assert.True(game.Loader.GameObject.ActiveSelf);
        Assert.False(game.Retry.GameObject.ActiveSelf);

        // ThreeRows has a single closing brace, so the replacement appends one property to the
        // object. The reply both issues id 17 and lists a row of id 17; the tint below therefore
        // requires the identity to be taken in before the rows are coloured.
        Reply(game, http, 200, ThreeRows.Replace("}", ",\"player\":\"17|k3y_-Z\"}"));

        Assert.Equal(17, game.Data.central_playerId);
        Assert.Equal("k3y_-Z", game.Data.central_playerKey);
        Assert.Equal("ACE|17|k3y_-Z", game.Host.Engine.Preferences.GetString("player_data"));
        Assert.False(game.Board.waiting_on_api);
        Assert.False(game.Loader.GameObject.ActiveSelf);

        var rows = game.Rows();
        Assert.Equal(3, rows.Count);
        Assert.Equal(["#2", "XY ", "750", "9"], BoardHost.Texts(rows[1]));
        foreach (var name in new[] { "PlayerRank", "PlayerName", "PlayerScore", "PlayerWaves" })
        {
            Assert.Equal(LastRun, BoardHost.Label(rows[1], name).Color);
            Assert.True(BoardHost.Label(rows[1], name).Italic);
            Assert.Equal(Color.White, BoardHost.Label(rows[0], name).Color);
            Assert.False(BoardHost.Label(rows[0], name).Italic);
        }
        // The static copy holds the body exactly as it was received, including the part with the
        // issued key.
        Assert.Equal(ThreeRows.Replace("}", ",\"player\":\"17|k3y_-Z\"}"), ScoreBoard.raw_api_response);
    }

    /// <summary>
    /// The mode is read from the game data and picks the board number that ends the path: 1
    /// normally, 2 with modeVantix set.
    /// </summary>
    [Theory]
    [InlineData(false, "corvane/endgame/1/")]
    [InlineData(true, "corvane/endgame/2/")]
    public void The_post_goes_to_the_board_of_the_mode(bool vantix, string path)
    {
        FinishedRun(100);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true, data: d => d.modeVantix = vantix);
        game.Board.PostToLeaderboard();
        Assert.Equal("http://lb.test/v1/" + path + "?api_key=key-1", http.Last.Url);
    }

    /// <summary>
    /// The first argument does two jobs: a value starting with "Get" names the method to call, and
    /// any other value is the view handed to GetVantixLeaderboardExtra.
    /// </summary>
    [Theory]
    [InlineData("GetLeaderboard", "corvane/top/1/")]
    [InlineData("GetVantixLeaderboard", "corvane/top/2/")]
    [InlineData("weekly", "corvane/top/2/weekly")]
    [InlineData("players", "corvane/top/2/players")]
    public void Board_requests_post_the_identity_to_their_path(string request, string path)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, data: d =>
        {
            d.central_playerId = 17;
            d.central_playerKey = "pk";
        });
        switch (request)
        {
            case "GetLeaderboard": game.Board.GetLeaderboard(); break;
            case "GetVantixLeaderboard": game.Board.GetVantixLeaderboard(); break;
            default: game.Board.GetVantixLeaderboardExtra(request); break;
        }

        Assert.Equal("POST", http.Last.Method);
        Assert.Equal("http://lb.test/v1/" + path + "?api_key=key-1", http.Last.Url);
        Assert.Equal(["player_id=17", "player_key=pk", "device_id=7"], http.Last.Form.Select(f => f.Key + "=" + f.Value));
        // For an extra view the recorded call is the method's name and not the view. RetryApi
        // chooses what to repeat from this string, so renaming a board method has to keep the two
        // in step.
        Assert.Equal(request.StartsWith("Get") ? request : "GetVantixLeaderboardExtra", game.Board.last_api_call);
    }

    [Fact]
    public void Rows_are_placed_25_65_105_below_the_template_under_the_container_with_the_example_texts()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        // A spare copy of the row is spawned just to read where an unplaced row sits. The count of
        // 3 below shows that it is not taken for one of the board's rows.
        var template = game.Host.Engine.Spawn(game.Board.scoreBoardRow!).GetComponent<UiRect>()!.Position;
        game.Board.GetLeaderboard();
        Reply(game, http, 200, ThreeRows);

        var rows = game.Rows();
        Assert.Equal(3, rows.Count);
        // The offset is 25 plus 40 per index, so indexes 0, 1 and 2 give 25, 65 and 105. Y grows
        // downwards, which puts better ranks higher on the screen.
        Assert.Equal([25f, 65f, 105f], rows.Select(r => r.GetComponent<UiRect>()!.Position.Y - template.Y));
        Assert.All(rows, r => Assert.Equal(template.X, r.GetComponent<UiRect>()!.Position.X));
        Assert.All(rows, r => Assert.Equal("UIRow", r.Tag));
        Assert.Equal(["#1", "ABC", "900", "12"], BoardHost.Texts(rows[0]));
        Assert.Equal(["#2", "XY ", "750", "9"], BoardHost.Texts(rows[1]));
        Assert.Equal(["#3", "QQQ", "120", "3"], BoardHost.Texts(rows[2]));
        // Rows draw below one another on the canvas.
        Assert.True(rows[0].GetComponent<UiRect>()!.CanvasRect.Bottom <= rows[1].GetComponent<UiRect>()!.CanvasRect.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_own_rows_are_tinted_and_only_the_last_runs_score_gets_the_last_run_tint(bool finishScene)
    {
        FinishedRun(750);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: finishScene, data: d => d.central_playerId = 17);
        game.Board.GetLeaderboard();
        // Id 17 owns the first and third rows, but only the third has the run's 750 points.
        // Matching on the id alone would give both the last-run tint; matching on the score alone
        // could tint a stranger's row.
        Reply(game, http, 200,
            "{\"player_rank\":\"1|2|3\",\"player_name\":\"ACE|XY |ACE\",\"player_id\":\"17|5|17\",\"score\":\"900|800|750\",\"waves\":\"12|9|3\"}");

        var rows = game.Rows();
        Assert.Equal(Highlight, BoardHost.Label(rows[0], "PlayerScore").Color);
        Assert.Equal(Color.White, BoardHost.Label(rows[1], "PlayerScore").Color);
        // On the stats scene there is no run: the score to match is 0, so no row gets the last-run tint.
        Assert.Equal(finishScene ? LastRun : Highlight, BoardHost.Label(rows[2], "PlayerScore").Color);
        Assert.True(BoardHost.Label(rows[0], "PlayerName").Italic);
        Assert.True(BoardHost.Label(rows[2], "PlayerName").Italic);
    }

    [Fact]
    public void A_board_request_clears_the_old_rows_and_an_empty_reply_says_there_are_no_scores_yet()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        Reply(game, http, 200, ThreeRows);
        Assert.Equal(3, game.Rows().Count);

        game.Board.GetVantixLeaderboard();
        // The old rows are gone after one frame, while the new request is still unanswered, so the
        // rows of one board do not stand under another board's loading text.
        game.Host.Step();
        Assert.Empty(game.Rows());
        // An object without any columns is a valid, empty board: it gets its own text and no retry
        // button. Leaving out just one column is treated as malformed instead, as MalformedReplies
        // shows.
        Reply(game, http, 200, "{}");
        Assert.Empty(game.Rows());
        Assert.True(game.Loader.GameObject.ActiveSelf);
        Assert.Equal(ScoreBoard.EmptyText, game.Loader.Text);
        Assert.False(game.Retry.GameObject.ActiveSelf);

        // A board with rows again hides the note.
        game.Board.GetLeaderboard();
        game.Host.Step();
        Reply(game, http, 200, ThreeRows);
        Assert.Equal(3, game.Rows().Count);
        Assert.False(game.Loader.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_post_keeps_the_rows_shown_before_it()
    {
        FinishedRun(10);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true);
        game.Board.GetLeaderboard();
        Reply(game, http, 200, ThreeRows);
        game.Board.PostToLeaderboard();
        game.Host.Step();
        // The post is still unanswered here. Unlike a board request, it leaves the earlier rows in
        // place while it waits.
        Assert.Equal(3, game.Rows().Count);
    }

    [Fact]
    public void While_waiting_the_loader_is_rewritten_every_frame()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        game.Host.Step();
        // Text written by anything else lasts until the next frame at most, since the board sets
        // the loader again on each frame while it waits.
        game.Loader.Text = "something else";
        game.Host.Step();
        Assert.Equal("Loading leaderboard...", game.Loader.Text);
    }

    /// <summary>
    /// The two cases take different ways in: the first is an answer with an error status, the
    /// second a transfer that broke before any answer. When failure is set, status and body are not
    /// used, which is why the body may be null there.
    /// </summary>
    [Theory]
    [InlineData(500, "{\"error\":\"boom\"}", null)]
    [InlineData(0, null, "Request timeout after 10 s")]
    public void A_failed_request_shows_the_error_and_retry_rebuilds_the_form_from_the_current_data(int status, string? body, string? failure)
    {
        FinishedRun(300);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true);
        game.Board.PostToLeaderboard();
        // Read before the retry, because http.Last moves on to the new request as soon as the
        // button is clicked.
        var postKey = http.Last.Form.Single(f => f.Key == "idempotency_key").Value;
        if (failure != null)
        {
            http.Last.Fail(failure);
            game.Host.RunFrames(2);
        }
        else
        {
            Reply(game, http, status, body!);
        }

        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Loader.GameObject.ActiveSelf);
        Assert.True(game.Retry.GameObject.ActiveSelf);
        Assert.Empty(game.Rows());

        // Name and identity change between the two attempts, so the retry can only pass if it
        // reads them again rather than sending the first form once more.
        game.Data.SavePlayerName("BOB");
        game.Data.SetPlayerData(4, "kk");
        game.Retry.Click();

        Assert.Equal(2, http.Requests.Count);
        Assert.Equal("http://lb.test/v1/corvane/endgame/1/?api_key=key-1", http.Last.Url);
        var form = http.Last.Form.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(("4", "kk", "BOB", "300"), (form["player_id"], form["player_key"], form["player_name"], form["score"]));
        // The twelve run and identity fields plus the idempotency key.
        Assert.Equal(13, http.Last.Form.Count);
        // The retry is the same post: the server may have filed the first and lost only its answer.
        Assert.Equal(postKey, form["idempotency_key"]);
        Assert.False(game.Retry.GameObject.ActiveSelf);
        // The button disappears with the click itself, but the loader is rewritten during a frame,
        // so one has to pass before the text is compared.
        game.Host.Step();
        Assert.Equal("Loading leaderboard...", game.Loader.Text);

        Reply(game, http, 200, ThreeRows);
        Assert.Equal(3, game.Rows().Count);
        Assert.False(game.Loader.GameObject.ActiveSelf);
    }

    [Fact]
    public void Retry_repeats_the_extra_board_view_with_its_argument()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetVantixLeaderboardExtra("weekly");
        Reply(game, http, 429, "{\"error\":\"slow down\"}");
        game.Board.RetryApi();
        Assert.Equal("http://lb.test/v1/corvane/top/2/weekly?api_key=key-1", http.Last.Url);
        Assert.Equal(2, http.Requests.Count);

        // A name that RetryApi does not know sends nothing and does not throw: the count stays at
        // 2.
        game.Board.last_api_call = "Something";
        game.Board.RetryApi();
        Assert.Equal(2, http.Requests.Count);
    }

    /// <summary>
    /// Each entry pairs a label, used in assertion messages, with a body that is delivered with
    /// status 200. The bodies fail in one of four ways: the top level is not an object with text
    /// columns, the columns differ in length, an id does not fit a 32-bit integer (99999999999 is
    /// above 2147483647), or "player" is not exactly a number, a bar and a non-empty key.
    /// </summary>
    public static TheoryData<string, string> MalformedReplies => new()
    {
        { "not JSON", "<html>502 Bad Gateway</html>" },
        { "empty body", "" },
        { "an array", "[\"1\",\"2\"]" },
        { "a string", "\"player_rank\"" },
        { "null", "null" },
        { "a column of the wrong type", "{\"player_rank\":5}" },
        { "a short name column", "{\"player_rank\":\"1|2\",\"player_name\":\"A\",\"player_id\":\"1|2\",\"score\":\"9|8\",\"waves\":\"1|1\"}" },
        { "a missing score column", "{\"player_rank\":\"1|2\",\"player_name\":\"A|B\",\"player_id\":\"1|2\",\"waves\":\"1|1\"}" },
        { "a long waves column", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"1\",\"score\":\"9\",\"waves\":\"1|1\"}" },
        { "an id that is not a number", "{\"player_rank\":\"1|2\",\"player_name\":\"A|B\",\"player_id\":\"1|x2\",\"score\":\"9|8\",\"waves\":\"1|1\"}" },
        { "an id beyond 32 bits", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"99999999999\",\"score\":\"9\",\"waves\":\"1\"}" },
        { "a player without a bar", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"17\",\"score\":\"9\",\"waves\":\"1\",\"player\":\"17\"}" },
        { "a player id that is not a number", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"17\",\"score\":\"9\",\"waves\":\"1\",\"player\":\"x|key\"}" },
        { "a player with an empty key", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"17\",\"score\":\"9\",\"waves\":\"1\",\"player\":\"17|\"}" },
        { "a player with three pieces", "{\"player_rank\":\"1\",\"player_name\":\"A\",\"player_id\":\"17\",\"score\":\"9\",\"waves\":\"1\",\"player\":\"17|a|b\"}" },
    };

    [Theory]
    [MemberData(nameof(MalformedReplies))]
    public void A_malformed_reply_shows_the_error_and_the_retry_button_builds_no_rows_and_keeps_the_identity(string what, string body)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, data: d =>
        {
            // An identity is present beforehand, so a half-read "player" value such as "17" or
            // "17|" would show up as a changed id or key.
            d.central_playerId = 3;
            d.central_playerKey = "old";
        });
        game.Board.GetLeaderboard();
        Reply(game, http, 200, body);

        Assert.True(game.Loader.GameObject.ActiveSelf, what);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf, what);
        // Some bodies start with a usable row, for example ids "1|x2". No rows at all means that
        // the whole reply is checked before anything is shown.
        Assert.Empty(game.Rows());
        Assert.False(game.Board.waiting_on_api);
        Assert.Equal((3, "old"), (game.Data.central_playerId, game.Data.central_playerKey));
        Assert.Contains(game.Host.Log.Lines, l => l.StartsWith("Leaderboard reply unreadable: ", StringComparison.Ordinal));

        // The game carries on: the retry works once the server answers properly.
        game.Retry.Click();
        Reply(game, http, 200, ThreeRows);
        Assert.Equal(3, game.Rows().Count);
    }

    [Fact]
    public void An_issued_identity_is_kept_even_when_the_rows_of_its_reply_are_unusable()
    {
        FinishedRun(50);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true);
        game.Board.PostToLeaderboard();
        // Two ranks against one name make the rows unusable, while the "player" value is well
        // formed. The identity must be stored all the same: if it were lost, the next post would
        // go out as player 0 again and the score just filed would no longer count as the player's
        // own.
        Reply(game, http, 200, "{\"player_rank\":\"1|2\",\"player_name\":\"A\",\"player_id\":\"1|2\",\"score\":\"9|8\",\"waves\":\"1|1\",\"player\":\"21|fresh\"}");

        Assert.Equal((21, "fresh"), (game.Data.central_playerId, game.Data.central_playerKey));
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
        Assert.Empty(game.Rows());
    }

    [Fact]
    public void The_finish_screen_finds_the_service_by_name_while_the_leaderboard_page_is_hidden()
    {
        FinishedRun(10);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true);
        // Hides the object two levels above the row container. The service has to sit outside that
        // branch to be found and to go on handling frames while the page is hidden.
        game.Board.scoreBoardRows_parent!.Parent!.Parent!.GameObject.SetActive(false);
        // The method is called by its name as a string, so renaming PostToLeaderboard compiles
        // without complaint and breaks here.
        game.Host.Engine.FindObjectByName("ScoreBoard")!.SendMessage("PostToLeaderboard");
        Assert.Single(http.Requests);
        Reply(game, http, 200, ThreeRows);
        Assert.Equal(3, game.Rows().Count);
    }

    [Fact]
    public void A_refused_identity_is_dropped_and_the_post_sent_again_without_it_keeping_the_name_and_storing_the_new_one()
    {
        FinishedRun(640);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true, data: d =>
        {
            d.central_playerId = 17;
            d.central_playerKey = "stale";
        });
        game.Board.PostToLeaderboard();
        var first = http.Last.Form.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal(("17", "stale"), (first["player_id"], first["player_key"]));

        // Only the first request is answered. The board sends the second by itself during these
        // frames, without a click on retry, and goes on waiting for it.
        Reply(game, http, 403, "{\"error\":\"player_key does not match player_id\"}");

        Assert.Equal(2, http.Requests.Count);
        var again = http.Last.Form.ToDictionary(f => f.Key, f => f.Value);
        Assert.Equal("http://lb.test/v1/corvane/endgame/1/?api_key=key-1", http.Last.Url);
        // Id 0 with an empty key is how a form says that there is no identity. The name and the
        // run are carried over unchanged.
        Assert.Equal(("0", "", "ACE", "640"), (again["player_id"], again["player_key"], again["player_name"], again["score"]));
        // A new post under a new identity, not a repeat of the refused one.
        Assert.NotEqual(first["idempotency_key"], again["idempotency_key"]);
        // The refused identity is already gone from the preferences before the new one arrives, so
        // a game closed at this point would not offer the stale key again.
        Assert.Equal("ACE|0|", game.Host.Engine.Preferences.GetString("player_data"));
        Assert.Contains("Leaderboard refused the stored identity (player id 17); asking for a new one", game.Host.Log.Lines);
        Assert.True(game.Board.waiting_on_api);

        Reply(game, http, 200, "{\"player_rank\":\"1\",\"player_name\":\"ACE\",\"player_id\":\"42\",\"score\":\"640\",\"waves\":\"12\",\"player\":\"42|fresh\"}");
        Assert.Equal((42, "fresh", "ACE"), (game.Data.central_playerId, game.Data.central_playerKey, game.Data.playerName));
        Assert.Equal("ACE|42|fresh", game.Host.Engine.Preferences.GetString("player_data"));
        // The row carries the new id 42, so the tint shows that rows are matched against the
        // identity issued in this very reply and not against the refused 17.
        Assert.Equal(LastRun, BoardHost.Label(Assert.Single(game.Rows()), "PlayerName").Color);
    }

    [Fact]
    public void A_board_refusing_the_identity_is_asked_again_without_it_and_a_refusal_without_one_is_an_error_not_a_loop()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, data: d =>
        {
            d.central_playerId = 17;
            d.central_playerKey = "stale";
        });
        game.Board.GetVantixLeaderboardExtra("players");
        Reply(game, http, 403, "{}");

        Assert.Equal(2, http.Requests.Count);
        Assert.Equal("http://lb.test/v1/corvane/top/2/players?api_key=key-1", http.Last.Url);
        Assert.Equal(["player_id=0", "player_key=", "device_id=7"], http.Last.Form.Select(f => f.Key + "=" + f.Value));
        Assert.Equal((0, "", "ACE"), (game.Data.central_playerId, game.Data.central_playerKey, game.Data.playerName));

        // The second refusal meets a request that had no identity left to drop. That is what ends
        // the repetition: still two requests, and the error with the retry button.
        Reply(game, http, 403, "{}");
        Assert.Equal(2, http.Requests.Count);
        Assert.Equal("Error loading.", game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_post_has_its_own_idempotency_key_and_a_retry_keeps_it()
    {
        FinishedRun(90);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http, withRunController: true);
        // Reads the newest request at the time of the call, so a key has to be saved before the
        // next request is sent.
        string Key() => http.Last.Form.Single(f => f.Key == "idempotency_key").Value;

        game.Board.PostToLeaderboard();
        var first = Key();
        Reply(game, http, 500, "{}");
        game.Board.RetryApi();
        Assert.Equal(first, Key());
        Reply(game, http, 200, ThreeRows);

        // The previous post was answered with success, so this one is a new filing and must not
        // share its key, even though the run is the same.
        game.Board.PostToLeaderboard();
        Assert.NotEqual(first, Key());
        // Board requests are reads: they carry none.
        game.Board.GetLeaderboard();
        Assert.DoesNotContain(http.Last.Form, f => f.Key == "idempotency_key");
    }

    [Theory]
    [InlineData(HttpFailure.Offline, ScoreBoard.OfflineText)]
    [InlineData(HttpFailure.TimedOut, ScoreBoard.ErrorText)]
    [InlineData(HttpFailure.TooLarge, ScoreBoard.ErrorText)]
    [InlineData(HttpFailure.Other, ScoreBoard.ErrorText)]
    public void A_transfer_failure_says_offline_only_when_no_connection_could_be_made(HttpFailure failure, string text)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        // The message is the same for all cases, so the text shown can only depend on the kind of
        // failure. Offline has its own wording; the other kinds share the general error, and all
        // of them offer a retry.
        http.Last.Fail("it broke", failure);
        game.Host.RunFrames(2);
        Assert.Equal(text, game.Loader.Text);
        Assert.True(game.Retry.GameObject.ActiveSelf);
    }

    [Fact]
    public void Hostile_text_is_shown_without_control_characters_cut_to_a_sane_length_and_ellipsized_to_its_column()
    {
        // The doubled backslashes put JSON escapes into the body, so the characters appear only
        // once the reply is parsed. Bell, line feed, right-to-left override, carriage return and
        // tab are dropped, and "EVIL" and "eman" close up to "EVILeman".
        var name = "EVIL\\u0007\\n\\u202Eeman\\r\\t" + new string('W', 5000);
        var score = new string('9', 400);
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        Reply(game, http, 200,
            $"{{\"player_rank\":\"1\\u0000|2\",\"player_name\":\"{name}|OK\",\"player_id\":\"5|6\",\"score\":\"{score}|10\",\"waves\":\"\\u001b[31m3|1\"}}");

        var rows = game.Rows();
        Assert.Equal(2, rows.Count);
        var texts = BoardHost.Texts(rows[0]);
        Assert.Equal("#1", texts[0]);
        // The limit counts characters that are left after the dropping. "EVILeman" uses 8 of them,
        // the rest are W, and the three dots come on top of the limit.
        Assert.Equal("EVILeman" + new string('W', ScoreBoard.MaxCellChars - 8) + "...", texts[1]);
        Assert.Equal(new string('9', ScoreBoard.MaxCellChars) + "...", texts[2]);
        // Only the escape character is removed. What follows it is ordinary printable text and
        // stays in the cell.
        Assert.Equal("[31m3", texts[3]);
        Assert.All(texts, t => Assert.DoesNotContain(t, c => char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format));
        Assert.Equal(["#2", "OK", "10", "1"], BoardHost.Texts(rows[1]));
        // The character limit does not depend on how wide a column is, so each label also has to
        // shorten its text to fit when it is drawn.
        Assert.All(new[] { "PlayerRank", "PlayerName", "PlayerScore", "PlayerWaves" },
            n => Assert.Equal(TextOverflow.Ellipsis, BoardHost.Label(rows[0], n).Overflow));
    }

    /// <summary>
    /// A valid surrogate pair stays whole. The last case loses a zero-width space, a line separator
    /// and a soft hyphen; the line separator is neither a control nor a format character, so the
    /// filter has to cover more than those two categories.
    /// </summary>
    [Theory]
    [InlineData("ABC", "ABC")]
    [InlineData("", "")]
    [InlineData("A\uD83D\uDE80B", "A\uD83D\uDE80B")]
    [InlineData("\u200Bzero\u2028width\u00AD", "zerowidth")]
    public void Cell_text_keeps_what_can_be_drawn_and_drops_what_cannot(string reply, string shown) =>
        Assert.Equal(shown, ScoreBoard.CellText(reply));

    /// <summary>
    /// The letter B stands between the two halves, so neither belongs to a pair. Each is dropped
    /// alone and the letters around them stay.
    /// </summary>
    [Fact]
    public void Cell_text_drops_broken_surrogates()
    {
        // Built in code: attribute arguments are stored as UTF-8, which cannot carry a lone surrogate.
        Assert.Equal("ABC", ScoreBoard.CellText("A" + '\uD83D' + "B" + '\uDE80' + "C"));
    }

    [Fact]
    public void The_cells_of_a_row_lie_side_by_side_inside_the_row_so_an_ellipsized_cell_never_reaches_the_next()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        Reply(game, http, 200, ThreeRows);
        var row = game.Rows()[0];
        // Listed from left to right, since the loop compares each cell with the one before it. A
        // changed column order in the row has to be repeated here.
        var cells = new[] { "PlayerRank", "PlayerName", "PlayerScore", "PlayerWaves" }
            .Select(n => BoardHost.Label(row, n).CanvasRect).ToArray();
        var whole = row.GetComponent<UiRect>()!.CanvasRect;
        for (var i = 0; i < cells.Length; i++)
        {
            Assert.True(cells[i].X >= whole.X && cells[i].Right <= whole.Right, $"cell {i} leaves the row");
            if (i > 0)
            {
                // Edges may touch but not overlap. Text is shortened to its own cell, so this
                // gap-or-touch rule is what keeps a long name off the score.
                Assert.True(cells[i - 1].Right <= cells[i].X, $"cell {i - 1} reaches into cell {i}");
            }
        }
    }
}
