/*
 * Drives the leaderboard server with HTTP requests and checks both the replies and the rows they
 * leave in the database. A deriving class supplies the storage through CreateBackendAsync; a test
 * starts a TestServer on it, often with its own limits, row counts or clock, and queries the back
 * end directly once the replies are in. Players come from the server itself: a first post returns
 * a Player text, Identity.Parse turns it into an id and key, and later forms carry both. Tests of
 * accepted calls mostly read parsed replies from PostScoreAsync and BoardAsync, while tests of
 * refusals take the raw response to see its status.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Vantix.LeaderboardServer.Hosting;
using Vantix.LeaderboardServer.Tests.Support;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// The server's behaviour over real HTTP, run once per storage back end by the classes that
/// derive from this one. Every test starts its own server on a fresh database.
/// </summary>
public abstract partial class LeaderboardSuite
{
    /// <summary>
    /// The caller owns the result and disposes it with await using. Its tables must start without
    /// scores or players, because the tests compare absolute row counts such as 0, 1 or 2.
    /// </summary>
    protected abstract Task<TestBackend> CreateBackendAsync();

    /// <summary>The schema version this server brings the back end's databases to.</summary>
    protected abstract long SchemaVersion { get; }

    /// <summary>
    /// The tests rely on a permit limit of 0 switching a limit off, not on it refusing everything:
    /// the concurrent comparison test sends 216 posts under it. The one instance is shared by the
    /// tests, so pass it to the options and leave its values alone.
    /// </summary>
    private static readonly RateLimitWindow Unlimited = new() { PermitLimit = 0 };

    /// <summary>
    /// The cases are no key, an empty one, a wrong one, one that differs from the last case's key
    /// only in letter case, and one key given twice. The comparison must therefore respect case,
    /// and a repeated parameter must be refused even when both values agree.
    /// </summary>
    [StoreTheory]
    [InlineData("")]
    [InlineData("?api_key=")]
    [InlineData("?api_key=wrong")]
    [InlineData("?api_key=TEST-API-KEY-7HQ2ZP")]
    [InlineData("?api_key=test-api-key-7Hq2Zp&api_key=test-api-key-7Hq2Zp")]
    public async Task Missing_or_wrong_api_key_is_refused_and_stores_nothing(string query)
    {
        // Declared before the server on purpose: await using disposes in reverse order, so the
        // server stops while its storage still exists. Keep this order in new tests.
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // The paths are written out here instead of being built by TestServer.Url, so that the
        // query under test decides which api_key is sent.
        var post = await server.Client.PostAsync("v1/corvane/endgame/1/" + query, ScoreForm.New().ToContent());
        var board = await server.Client.PostAsync("v1/corvane/top/2/weekly" + query, new FormUrlEncodedContent([]));
        var get = await server.Client.GetAsync("v1/corvane/top/1/" + query);

        // One post to store a score, one board request by POST and one by GET: the key is demanded
        // on reads as well as on writes.
        foreach (var response in new[] { post, board, get })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
            Assert.Contains("api_key", await response.Content.ReadAsStringAsync());
        }
        // Count before the accepted post below, which stores a row itself. The single row in that
        // post's reply then confirms that the board was empty.
        Assert.Equal(0, await backend.CountAsync("scores"));
        // The same calls with the right key go through.
        Assert.Single((await server.PostScoreAsync(1, ScoreForm.New())).Rows);
    }

    /// <summary>
    /// Follows one player through the whole life of an identity: issued on the first post, accepted
    /// silently on the second, and refused when the key does not match the id.
    /// </summary>
    [StoreFact]
    public async Task First_post_issues_an_identity_that_later_requests_must_present()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        var first = await server.PostScoreAsync(1, ScoreForm.New(500));
        Assert.NotNull(first.Player);
        var identity = Identity.Parse(first.Player);
        Assert.True(identity.Id > 0);
        // 43 characters of the URL-safe Base64 alphabet is the unpadded length of 32 bytes: 256
        // bits at 6 bits a character, rounded up.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", identity.Key);
        Assert.Equal(identity.Id, Assert.Single(first.Rows).PlayerId);

        // Only a hash of the key is kept.
        var storedHash = (byte[]?)await backend.ScalarAsync("SELECT key_hash FROM players WHERE id = @id", ("id", identity.Id));
        // The hash covers the UTF-8 bytes of the key as the client sees it, not bytes decoded from
        // it. Hashing any other form would lock out players whose hashes are already stored.
        Assert.Equal(SHA256.HashData(Encoding.UTF8.GetBytes(identity.Key)), storedHash);

        var second = await server.PostScoreAsync(1, ScoreForm.For(identity, 700));
        // A reply carries a Player only when that post created one, so null here means that the id
        // and key were recognised.
        Assert.Null(second.Player);
        Assert.Equal([700, 500], second.Scores);
        Assert.All(second.Rows, row => Assert.Equal(identity.Id, row.PlayerId));

        // The last wrong key keeps the right length and changes only the final character; choosing
        // B when the key ends in A, and A otherwise, guarantees that it differs.
        foreach (var wrongKey in new[] { "", "not-the-key", identity.Key[..^1] + (identity.Key[^1] == 'A' ? 'B' : 'A') })
        {
            var forged = new Identity(identity.Id, wrongKey);
            using var post = await server.PostAsync("corvane/endgame/1/", ScoreForm.For(forged, 999_999).ToContent());
            Assert.Equal(HttpStatusCode.Forbidden, post.StatusCode);
            using var board = await server.PostAsync("corvane/top/1/", forged.BoardForm());
            Assert.Equal(HttpStatusCode.Forbidden, board.StatusCode);
        }
        // The two rows are the 500 and the 700. A known id with a wrong key gets 403 and leaves
        // nothing behind, neither a score nor a replacement player.
        Assert.Equal(2, await backend.CountAsync("scores"));
        Assert.Equal(1, await backend.CountAsync("players"));
    }

    /// <summary>
    /// An id that does not exist is treated differently from a wrong key for one that does: the
    /// post is accepted and a new player is made, instead of a 403.
    /// </summary>
    [StoreFact]
    public async Task Unknown_player_id_is_given_a_fresh_identity()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);
        var issued = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);

        // Only one player exists on this database, so an id 1000 higher cannot have been issued.
        var reply = await server.PostScoreAsync(1, ScoreForm.For(new Identity(issued.Id + 1000, "stale-key"), 20));

        var fresh = Identity.Parse(reply.Player!);
        // The server chooses the new id itself. Adopting the id in the request would let a client
        // pick its own.
        Assert.NotEqual(issued.Id + 1000, fresh.Id);
        Assert.NotEqual(issued.Id, fresh.Id);
        Assert.Equal(2, await backend.CountAsync("players"));
    }

    /// <summary>
    /// Each row is a field and one value that must be refused; an empty value and null are separate
    /// cases. 2147483648 is one above the largest int. A kills_log entry is number:number closed by
    /// a bar, so "3:2" lacks its end, "3:2|3:1|" names 3 twice and "|" holds an empty entry. A bar
    /// in player_name has to be refused because replies join the names of all rows with that
    /// character. The longest name here has 13 letters and the version 33, each refused for length.
    /// </summary>
    public static TheoryData<string, string?> MalformedFields => new()
    {
        { "score", "abc" },
        { "score", "1.5" },
        { "score", "" },
        { "score", " 12" },
        { "score", "+12" },
        { "score", "99999999999" },
        { "score", "2147483648" },
        { "score", null },
        { "player_id", "-1" },
        { "player_id", "x" },
        { "player_id", null },
        { "player_key", null },
        { "device_id", "1e3" },
        { "waves", "-1" },
        { "time", "-3" },
        { "kills", "many" },
        { "playerShipIndex", "6" },
        { "playerShipIndex", "-2" },
        { "ability", "6" },
        { "ability", "-2" },
        { "ability", null },
        { "kills_log", "3:2" },
        { "kills_log", "3:2|x" },
        { "kills_log", "a:b|" },
        { "kills_log", "3:2|3:1|" },
        { "kills_log", "3:-1|" },
        { "kills_log", "|" },
        { "kills_log", "1:1|'); DROP TABLE scores; --|" },
        { "kills_log", null },
        { "player_name", "" },
        { "player_name", "ABCDEFGHIJKLM" },
        { "player_name", "<b>X</b>" },
        { "player_name", "A|B" },
        { "player_name", "A'--" },
        { "player_name", "X\"; DROP TABLE players; --" },
        { "player_name", "OR 1=1" },
        { "player_name", "ÄÖÜ" },
        { "player_name", "A\nB" },
        { "player_name", null },
        { "game_version", new string('v', 33) },
        { "game_version", "1.0\t" },
        { "game_version", null },
    };

    /// <summary>
    /// A post is checked completely before anything is written.
    /// </summary>
    [StoreTheory]
    [MemberData(nameof(MalformedFields))]
    public async Task Malformed_post_is_refused_with_a_json_error_and_stores_nothing(string field, string? value)
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // Only the field under test departs from an otherwise good form, so the refusal can be put
        // down to that field.
        using var response = await server.PostAsync("corvane/endgame/2/", ScoreForm.New().With(field, value).ToContent());

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        using var error = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The error text has to contain the field's name exactly as the form spells it, so
        // rewording a message must keep the name.
        Assert.Contains(field, error.RootElement.GetProperty("error").GetString());
        Assert.Equal(0, await backend.CountAsync("scores"));
        // A good form of this kind would create a player, so zero players shows that the check
        // comes before the identity is issued, not just before the score is stored.
        Assert.Equal(0, await backend.CountAsync("players"));
    }

    [StoreFact]
    public async Task Repeated_field_oversized_body_and_non_form_body_are_refused()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // Add puts a second score beside the one already in the form, whereas With, used below,
        // sets a field's value. Two values are refused outright rather than one being picked.
        using var repeated = await server.PostAsync("corvane/endgame/1/", ScoreForm.New().Add("score", "5").ToContent());
        Assert.Equal(HttpStatusCode.BadRequest, repeated.StatusCode);

        // 9 * 1024 gives a version of 9,216 characters. It is also too long as a field, which
        // alone would give 400, so the 413 shows that the limit on the body answers first.
        using var oversized = await server.PostAsync("corvane/endgame/1/",
            ScoreForm.New().With("game_version", new string('9', 9 * 1024)).ToContent());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, oversized.StatusCode);

        // The JSON is well formed and uses known field names; it is refused for its format, and
        // with 400 rather than 415.
        using var json = await server.PostAsync("corvane/endgame/1/",
            new StringContent("""{"player_id":0,"score":5}""", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, json.StatusCode);

        // ByteArrayContent sets no content type by default, so this request has neither a body nor
        // a declared format.
        using var empty = await server.PostAsync("corvane/endgame/1/", new ByteArrayContent([]));
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);

        Assert.Equal(0, await backend.CountAsync("scores"));
    }

    /// <summary>
    /// Covers board numbers outside the known ones, text in place of a number, an unknown view, an
    /// unknown call and a surplus path segment. "01" is refused too: a board number has a single
    /// spelling and is not simply parsed as an integer.
    /// </summary>
    [StoreTheory]
    [InlineData("POST", "corvane/endgame/0/")]
    [InlineData("POST", "corvane/endgame/3/")]
    [InlineData("POST", "corvane/endgame/abc/")]
    [InlineData("POST", "corvane/endgame/01/")]
    [InlineData("POST", "corvane/top/9/")]
    [InlineData("POST", "corvane/top/2/monthly")]
    [InlineData("GET", "corvane/top/-1/all")]
    [InlineData("GET", "corvane/leaders/1/")]
    [InlineData("GET", "corvane/top/1/all/extra")]
    public async Task Unknown_board_or_call_is_404(string method, string call)
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // A good score form goes along with every case, the GETs included, so that only the path
        // can be at fault.
        using var request = new HttpRequestMessage(new HttpMethod(method), TestServer.Url(call)) { Content = ScoreForm.New().ToContent() };
        using var response = await server.Client.SendAsync(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Contains("error", await response.Content.ReadAsStringAsync());
        Assert.Equal(0, await backend.CountAsync("scores"));
    }

    /// <summary>
    /// The path is known and only the method is wrong, which calls for 405 where an unknown path
    /// gets 404.
    /// </summary>
    [StoreFact]
    public async Task Score_post_needs_POST()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        using var response = await server.Client.GetAsync(TestServer.Url("corvane/endgame/1/"));

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    /// <summary>
    /// game_version accepts quotes, angle brackets and semicolons, so such text does reach the
    /// database and must come back from it unchanged. "DROP TABLE" is an acceptable player name,
    /// being just letters and a space.
    /// </summary>
    [StoreTheory]
    [InlineData("'); DROP TABLE scores; --")]
    [InlineData("1' OR '1'='1")]
    [InlineData("<script>alert(1)</script>")]
    [InlineData("\"},{\"player\":\"1|x")]
    [InlineData("%00; DELETE FROM players")]
    public async Task Hostile_text_is_stored_as_data_and_the_database_stays_whole(string hostile)
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);
        var before = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(50, "DROP TABLE"))).Player!);

        var reply = await server.PostScoreAsync(1, ScoreForm.New(60).With("game_version", hostile));

        // The two posts score 50 and 60, so the score alone picks out the row with the hostile
        // text.
        Assert.Equal(hostile, await backend.ScalarAsync("SELECT game_version FROM scores WHERE score = @s", ("s", 60)));
        Assert.Equal("DROP TABLE", await backend.ScalarAsync("SELECT player_name FROM scores WHERE player_id = @p", ("p", before.Id)));
        Assert.Equal(2, await backend.CountAsync("scores"));
        Assert.Equal(2, await backend.CountAsync("players"));
        Assert.Equal(2, await backend.CountAsync("player_best"));
        Assert.Equal(["ABC", "DROP TABLE"], reply.Rows.Select(row => row.Name));
        // Of the five cases only the script one contains this character; for the others the check
        // holds anyway.
        Assert.DoesNotContain("<", reply.Json);
    }

    /// <summary>
    /// Sends all posts at once, each making its own player. No options are set, so the default test
    /// limits must let 300 new players through from one client.
    /// </summary>
    [StoreFact]
    public async Task Three_hundred_concurrent_posts_are_all_stored_and_answered()
    {
        const int posts = 300;
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // i runs from 1 to 300 and 1 + i % 2 sends even i to board 1 and odd i to board 2, 150
        // each. Scores are i * 10, so no two posts tie.
        var replies = await Task.WhenAll(Enumerable.Range(1, posts).Select(i =>
            server.PostScoreAsync(1 + i % 2, ScoreForm.New(i * 10, "P" + (i % 1000)).With("waves", (i % 40).ToString()))));

        var identities = replies.Select(reply => Identity.Parse(reply.Player!)).ToList();
        Assert.Equal(posts, identities.Select(identity => identity.Id).Distinct().Count());
        for (var i = 0; i < posts; i++)
        {
            // Task.WhenAll keeps the order of its tasks, so replies[i] answers post i + 1 and must
            // show a score of (i + 1) * 10. The row has to appear exactly once, even where the top
            // rows and the rows around the new score overlap.
            var own = Assert.Single(replies[i].Rows, row => row.PlayerId == identities[i].Id);
            Assert.Equal((i + 1) * 10, own.Score);
        }
        Assert.Equal(posts, await backend.CountAsync("scores"));
        Assert.Equal(posts, await backend.CountAsync("players"));
        Assert.Equal(posts / 2, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM scores WHERE board = 2")));

        // Board 2 holds the odd i, so its best is 2990 and its entries rank 1..150 by score.
        var top = await server.BoardAsync("corvane/top/2/");
        // Odd i are 2 apart, so scores fall in steps of 20 from 2990 to 2010. Exactly 50 rows are
        // expected, which ties this check to the default number of top rows.
        Assert.Equal(Enumerable.Range(0, 50).Select(k => 2990 - k * 20), top.Scores);
        Assert.Equal(Enumerable.Range(1, 50).Select(k => (long)k), top.Ranks);
    }

    /// <summary>
    /// Equal scores do not share a rank: the two 300s take ranks 1 and 2, the earlier post first.
    /// Negative scores are valid and sort below 0.
    /// </summary>
    [StoreFact]
    public async Task Board_ranks_higher_scores_first_and_earlier_posts_first_among_equals()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);
        var ids = new List<int>();
        // Awaiting each post before the next fixes the order of arrival that the tie depends on.
        foreach (var score in new[] { 100, 300, -5, 300, 200, 0 })
            ids.Add(Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(score))).Player!).Id);

        var board = await server.BoardAsync("corvane/top/1/");

        Assert.Equal([300, 300, 200, 100, 0, -5], board.Scores);
        Assert.Equal([1L, 2, 3, 4, 5, 6], board.Ranks);
        Assert.Equal([ids[1], ids[3], ids[4], ids[0], ids[5], ids[2]], board.Rows.Select(row => row.PlayerId));
    }

    /// <summary>
    /// A post's reply merges three parts in rank order: the top rows, the new score with its
    /// neighbours, and the player's best.
    /// </summary>
    [StoreFact]
    public async Task Post_reply_shows_the_top_the_new_score_with_its_neighbours_and_the_players_best()
    {
        await using var backend = await CreateBackendAsync();
        // With one top row and one neighbour on each side the three parts stay apart on a board of
        // 12, so a missing or doubled part shows.
        await using var server = await TestServer.StartAsync(backend, options =>
        {
            options.PostTopRows = 1;
            options.AroundRows = 1;
        });
        foreach (var score in new[] { 10, 20, 30, 40, 50, 60, 70, 80, 90, 100 })
            await server.PostScoreAsync(1, ScoreForm.New(score, "N" + score));
        var me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(95, "ME"))).Player!);

        // The name is stored with each score, so it is sent again here for both of the player's
        // rows to read ME.
        var reply = await server.PostScoreAsync(1, ScoreForm.For(me, 35).With("player_name", "ME"));

        // Board: 100, 95 (mine), 90, 80, 70, 60, 50, 40, 35 (mine, new), 30, 20, 10.
        Assert.Equal([1L, 2, 8, 9, 10], reply.Ranks);
        // 100 is the top row, 95 the player's best, and 40, 35 and 30 are the new score at rank 9
        // with a neighbour on each side. Ranks are places on the whole board, hence the jump from
        // 2 to 8.
        Assert.Equal([100, 95, 40, 35, 30], reply.Scores);
        Assert.Equal(["N100", "ME", "N40", "ME", "N30"], reply.Rows.Select(row => row.Name));
        Assert.Equal(2, reply.Rows.Count(row => row.PlayerId == me.Id));
    }

    [StoreFact]
    public async Task Board_request_adds_the_players_own_best_row_below_the_top()
    {
        await using var backend = await CreateBackendAsync();
        // Two top rows leave the player's best of 100 just outside, at rank 3.
        await using var server = await TestServer.StartAsync(backend, options => options.TopRows = 2);
        await server.PostScoreAsync(2, ScoreForm.New(300));
        await server.PostScoreAsync(2, ScoreForm.New(200));
        var me = Identity.Parse((await server.PostScoreAsync(2, ScoreForm.New(100))).Player!);
        // A second, lower score must not appear: the reply adds the player's best row, not all of
        // their rows.
        await server.PostScoreAsync(2, ScoreForm.For(me, 50));

        // The four calls agree because all posts are recent and the other two players have one
        // score each. Without an identity the reply stops at the top rows.
        foreach (var call in new[] { "corvane/top/2/", "corvane/top/2/all", "corvane/top/2/players", "corvane/top/2/weekly" })
        {
            var mine = await server.BoardAsync(call, me);
            Assert.Equal([300, 200, 100], mine.Scores);
            Assert.Equal([1L, 2, 3], mine.Ranks);
            Assert.Equal(me.Id, mine.Rows[^1].PlayerId);

            var anonymous = await server.BoardAsync(call);
            Assert.Equal([300, 200], anonymous.Scores);
        }
    }

    [StoreFact]
    public async Task Board_reply_bytes_and_headers_are_the_serialized_reply_across_a_post()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => options.TopRows = 2);
        // Names the serializer escapes ("+") and a post form that goes through the general form reader.
        var first = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(500, "A+B"))).Player!);
        var second = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(300, "x.y!"))).Player!);
        var third = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(100, "Q*#?"))).Player!);
        using var ping = await server.Client.GetAsync(TestServer.Url("ping"));

        // Fetches board 1, by GET for an anonymous caller and by POST with the player's form
        // otherwise, and compares the body character for character with a reply built from the
        // given rows. Any change in property order, escaping or separators fails here.
        async Task Expect(Identity? who, params (long Rank, Identity Player, string Name, int Score)[] rows)
        {
            using var response = who is null
                ? await server.Client.GetAsync(TestServer.Url("corvane/top/1/"))
                : await server.PostAsync("corvane/top/1/", who.BoardForm());
            // Each column is one string with a value per row, joined by bars. Using the server's
            // own serializer context makes escapes such as the one for "+" match. Waves is 5
            // throughout, the value these forms post.
            var expected = JsonSerializer.Serialize(new Api.BoardReply
            {
                PlayerRank = string.Join('|', rows.Select(row => row.Rank)),
                PlayerName = string.Join('|', rows.Select(row => row.Name)),
                PlayerId = string.Join('|', rows.Select(row => row.Player.Id)),
                Score = string.Join('|', rows.Select(row => row.Score)),
                Waves = string.Join('|', rows.Select(_ => 5)),
            }, Api.LeaderboardJsonContext.Default.BoardReply);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal(expected, await response.Content.ReadAsStringAsync());
            Assert.Equal("application/json; charset=utf-8", response.Content.Headers.ContentType?.ToString());
            // The ping reply serves as the model for the headers: a board reply must have the same
            // content type and the same framing. For Content-Length only its presence is compared,
            // since the bodies differ in size.
            Assert.Equal(ping.Content.Headers.ContentType, response.Content.Headers.ContentType);
            Assert.Equal(ping.Headers.TransferEncodingChunked, response.Headers.TransferEncodingChunked);
            Assert.Equal(ping.Content.Headers.ContentLength is null, response.Content.Headers.ContentLength is null);
        }

        // With two top rows, the first player is already listed and gains no extra row, while the
        // third is added at rank 3.
        await Expect(null, (1, first, "A+B", 500), (2, second, "x.y!", 300));
        await Expect(first, (1, first, "A+B", 500), (2, second, "x.y!", 300));
        await Expect(third, (1, first, "A+B", 500), (2, second, "x.y!", 300), (3, third, "Q*#?", 100));

        // A post that changes the top rows: the reply follows it, for players in and out of them.
        await server.PostScoreAsync(1, ScoreForm.For(third, 900).With("player_name", "Q*#?"));
        // The 900 lifts the third player to rank 1 and pushes the second out of the top rows. A
        // reply remembered from before the post, for the top or for a player's own row, would fail
        // one of these three checks.
        await Expect(third, (1, third, "Q*#?", 900), (2, first, "A+B", 500));
        await Expect(second, (1, third, "Q*#?", 900), (2, first, "A+B", 500), (3, second, "x.y!", 300));
        await Expect(null, (1, third, "Q*#?", 900), (2, first, "A+B", 500));
    }

    [StoreFact]
    public async Task Weekly_all_and_players_views_list_what_they_promise()
    {
        // The server takes its time from this clock, so moving Now ages the stored posts without
        // waiting.
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => options.TimeProvider = time);

        var p1 = Identity.Parse((await server.PostScoreAsync(2, ScoreForm.New(500, "ONE"))).Player!);
        // Must come after the first post and before the rest: ten days put the 500 outside the
        // weekly view and leave the others inside it.
        time.Now = time.Now.AddDays(10);
        var p2 = Identity.Parse((await server.PostScoreAsync(2, ScoreForm.New(300, "TWO"))).Player!);
        await server.PostScoreAsync(2, ScoreForm.For(p2, 250).With("player_name", "TWO"));
        await server.PostScoreAsync(2, ScoreForm.For(p1, 100).With("player_name", "ONE"));
        // The highest score of all goes to the other board; it would head every list below if
        // boards were mixed.
        await server.PostScoreAsync(1, ScoreForm.New(9999));

        var all = await server.BoardAsync("corvane/top/2/all");
        Assert.Equal([500, 300, 250, 100], all.Scores);
        Assert.Equal([p1.Id, p2.Id, p2.Id, p1.Id], all.Rows.Select(row => row.PlayerId));
        // A call without a view gives the same reply as "all".
        Assert.Equal(all.Json, (await server.BoardAsync("corvane/top/2/")).Json);

        var weekly = await server.BoardAsync("corvane/top/2/weekly");
        // Weekly ranks are counted within the week: 300 is rank 1 here but rank 2 in the full
        // list.
        Assert.Equal([300, 250, 100], weekly.Scores);
        Assert.Equal([1L, 2, 3], weekly.Ranks);

        var players = await server.BoardAsync("corvane/top/2/players");
        // One row per player, the best one: the 250 and the 100 drop out because their owners have
        // better scores.
        Assert.Equal([500, 300], players.Scores);
        Assert.Equal(["ONE", "TWO"], players.Rows.Select(row => row.Name));

        // With or without the trailing slash, by POST or by GET.
        foreach (var call in new[] { "corvane/top/2/weekly/", "corvane/top/2/players/", "corvane/top/2/all/", "corvane/top/2" })
        {
            var expected = call.Contains("weekly") ? weekly : call.Contains("players") ? players : all;
            Assert.Equal(expected.Json, (await server.BoardAsync(call)).Json);
        }
        // Player ONE's best of all time, 500, is older than a week and must not be added; their
        // best within the week, 100, is already listed.
        Assert.Equal(weekly.Scores, (await server.BoardAsync("corvane/top/2/weekly", p1)).Scores);
        Assert.Equal([9999], (await server.BoardAsync("corvane/top/1/")).Scores);
    }

    [StoreFact]
    public async Task Empty_board_answers_without_columns_so_the_game_shows_no_rows()
    {
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend);

        // A form without fields names no player and is accepted for reading a board, although an
        // empty body is refused when posting a score.
        using var response = await server.PostAsync("corvane/top/1/", new FormUrlEncodedContent([]));
        var empty = await TestServer.ReadOkAsync(response);

        Assert.Empty(empty.Rows);
        // Columns without rows are left out of the JSON altogether, rather than sent as empty
        // strings.
        Assert.Equal("{}", empty.Json);
    }

    /// <summary>
    /// Runs with a single limit in force and the others off, so a 429 can only come from the limit
    /// named by the case.
    /// </summary>
    [StoreTheory]
    [InlineData("address")]
    [InlineData("player")]
    public async Task Requests_over_a_configured_limit_get_429(string limit)
    {
        // The window lasts an hour so that no permits come back while the test runs.
        var three = new RateLimitWindow { PermitLimit = 3, WindowSeconds = 3600 };
        await using var backend = await CreateBackendAsync();
        await using var server = await TestServer.StartAsync(backend, options => options.RateLimits = new LeaderboardRateLimits
        {
            PerAddress = limit == "address" ? three : Unlimited,
            PerPlayer = limit == "player" ? three : Unlimited,
            NewPlayersPerAddress = Unlimited,
        });
        Identity? me = null;
        // Only the player case needs an identity. In the address case me stays null and the calls
        // below are anonymous reads.
        if (limit == "player") me = Identity.Parse((await server.PostScoreAsync(1, ScoreForm.New(10))).Player!);

        // Reading boards spends the allowance. In the player case the refused call is a post, so
        // reads and posts draw on the same permits.
        for (var i = 0; i < 3; i++) await server.BoardAsync("corvane/top/1/", me);
        using var refused = me is null
            ? await server.Client.GetAsync(TestServer.Url("corvane/top/1/"))
            : await server.PostAsync("corvane/endgame/1/", ScoreForm.For(me, 20).ToContent());

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        // The one row in the player case is the post that made the player; the refused 20 was not
        // stored.
        Assert.Equal(limit == "player" ? 1 : 0, await backend.CountAsync("scores"));
        if (limit == "player")
        {
            // Someone else is not held back by this player's limit.
            Assert.NotNull((await server.PostScoreAsync(1, ScoreForm.New(30))).Player);
        }
    }

    [StoreFact]
    public async Task Restart_keeps_every_answered_post_and_migrating_again_changes_nothing()
    {
        await using var backend = await CreateBackendAsync();
        Identity me;
        // The block ends the first server before the second starts, so whatever the second knows
        // has come from the database.
        await using (var first = await TestServer.StartAsync(backend))
        {
            me = Identity.Parse((await first.PostScoreAsync(2, ScoreForm.New(1234))).Player!);
        }

        await using var second = await TestServer.StartAsync(backend);

        // Starting twice on one database must leave a single version row; a migration that ran
        // again and recorded itself would make it two.
        Assert.Equal(1L, Convert.ToInt64(await backend.ScalarAsync("SELECT COUNT(*) FROM schema_version")));
        Assert.Equal(SchemaVersion, Convert.ToInt64(await backend.ScalarAsync("SELECT MAX(version) FROM schema_version")));
        Assert.Equal([1234], (await second.BoardAsync("corvane/top/2/", me)).Scores);
        // A null Player shows that the key issued before the restart is still accepted.
        Assert.Null((await second.PostScoreAsync(2, ScoreForm.For(me, 1))).Player);
    }

    /// <summary>
    /// Concurrent posts from a few players on both boards, then every view and every player's own
    /// row as served from memory, compared with a second server that loads the boards afresh from
    /// the database and with the ranks the database itself gives.
    /// </summary>
    [StoreFact]
    public async Task Boards_in_memory_match_the_database_after_concurrent_posts()
    {
        await using var backend = await CreateBackendAsync();
        var time = new ManualTime(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        Action<LeaderboardServerOptions> configure = options =>
        {
            options.TimeProvider = time;
            // Board 2 ends with 112 scores and board 1 with 104, so 500 top rows keep the lists
            // whole and the comparison complete.
            options.TopRows = 500;
            options.RateLimits = new LeaderboardRateLimits { PerAddress = Unlimited, PerPlayer = Unlimited, NewPlayersPerAddress = Unlimited };
        };
        await using var server = await TestServer.StartAsync(backend, configure);
        // Even p start on board 1 and odd p on board 2. All eight then post 900 or more on board
        // 2.
        var players = new List<Identity>();
        for (var p = 0; p < 8; p++)
            players.Add(Identity.Parse((await server.PostScoreAsync(1 + p % 2, ScoreForm.New(p * 10))).Player!));
        // Old posts first, so the weekly window has something to drop.
        await Task.WhenAll(players.Select((me, p) => server.PostScoreAsync(2, ScoreForm.For(me, 900 + p))));
        // Eight days put the posts so far just outside the weekly window. The clock may move only
        // once they have all been answered.
        time.Now = time.Now.AddDays(8);
        // With 8 players and 2 boards, even i always pairs an even player with board 1 and odd i
        // an odd player with board 2. i * 37 % 50 keeps the parity of i, so each board gets 25
        // different scores, four times each, and the many ties put the order among equals to the
        // test.
        await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            server.PostScoreAsync(1 + i % 2, ScoreForm.For(players[i % players.Count], i * 37 % 50))));

        // Started only after the last post has been answered, so it loads the finished boards.
        await using var fresh = await TestServer.StartAsync(backend, configure);
        foreach (var call in new[] { "corvane/top/1/", "corvane/top/2/", "corvane/top/2/weekly", "corvane/top/2/players", "corvane/top/1/players" })
        {
            var served = await server.BoardAsync(call);
            Assert.Equal((await fresh.BoardAsync(call)).Json, served.Json);
            Assert.Equal(Enumerable.Range(1, served.Rows.Count).Select(k => (long)k), served.Ranks);
            foreach (var me in players)
                Assert.Equal((await fresh.BoardAsync(call, me)).Json, (await server.BoardAsync(call, me)).Json);
        }
        var weekly = await server.BoardAsync("corvane/top/2/weekly");
        Assert.DoesNotContain(weekly.Scores, score => score >= 900);
        // These are the 100 posts with odd i; the twelve older ones on board 2 are left out.
        Assert.Equal(100, weekly.Rows.Count);

        // Each player's best on board 1, ranked by the database (half the players never posted there).
        foreach (var me in players)
        {
            // The list is in rank order and holds all of a player's scores, so the first match is
            // their best.
            var own = (await server.BoardAsync("corvane/top/1/", me)).Rows.FirstOrDefault(row => row.PlayerId == me.Id);
            var posted = Convert.ToInt64(await backend.ScalarAsync(
                "SELECT COUNT(*) FROM player_best WHERE board = 1 AND player_id = @p", ("p", me.Id)));
            // player_best holds at most one row per player and board. The odd players have none on
            // board 1 and must get no row of their own.
            Assert.Equal(posted == 1, own is not null);
            if (own is null) continue;
            // A rank is one more than the number of better entries: a higher score, or an equal
            // score with a smaller id. With scores 49, 48, 48, the second 48 has two better
            // entries and so ranks 3.
            var better = Convert.ToInt64(await backend.ScalarAsync(
                "SELECT COUNT(*) FROM scores s, player_best b WHERE b.board = 1 AND b.player_id = @p AND s.board = 1 " +
                "AND (s.score > b.score OR (s.score = b.score AND s.id < b.entry_id))", ("p", me.Id)));
            Assert.Equal(better + 1, own.Rank);
        }
    }
}
