/*
 * Drives the leaderboard client through a BoardHost whose transport is a FakeHttpClient, so the
 * test itself decides when and how a request ends. A test usually sets up the key or the form map,
 * calls make_call, inspects the recorded request, completes or fails it, and then advances frames
 * before reading loadingAPI, result and result_error. That frame step matters, because the outcome
 * is checked on the client only after the host has run. Together the tests fix how a request is
 * built, in which order the state fields change, and which reply wins when calls overlap.
 */
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Tests.Leaderboard;

public class BrackwellApiTests
{
    /// <summary>
    /// The match is exact: "post" alone gives a POST, while "POST", "Post", "get" and the empty
    /// string fall through to GET. request_method holds the lower-case form of what was sent, not
    /// the argument, so passing "POST" leaves "get" there.
    /// </summary>
    [Theory]
    [InlineData("post", "POST")]
    [InlineData("POST", "GET")]
    [InlineData("Post", "GET")]
    [InlineData("get", "GET")]
    [InlineData("", "GET")]
    public void Only_lower_case_post_selects_a_post(string method, string sent)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.make_call("corvane/top/1/", method);
        Assert.Equal(sent, http.Last.Method);
        Assert.Equal(sent.ToLowerInvariant(), game.Api.request_method);
    }

    [Fact]
    public void An_empty_form_is_posted_to_the_url_built_from_base_version_path_and_the_unescaped_key()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        // The key holds characters with a meaning in a query string (+, &, =, /) and a non-ASCII
        // letter. The expected URL repeats them unchanged, so escaping the key would break this
        // test.
        game.Api.SetKey("a+b&c=d/é");
        game.Api.ClearDictionary();
        game.Api.make_call("corvane/top/1/", "post");

        var request = Assert.Single(http.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Empty(request.Form);
        Assert.Equal("http://lb.test/v1/corvane/top/1/?api_key=a+b&c=d/é", request.Url);
    }

    [Fact]
    public void The_form_goes_out_in_the_order_the_fields_were_added_and_a_cleared_map_starts_afresh()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.AddToDictionary("stale", "x");
        game.Api.ClearDictionary();
        // These keys are in neither ascending nor descending order, so a map that sorted its
        // entries would fail the comparison below.
        foreach (var key in new[] { "zeta", "alpha", "mid", "beta" })
        {
            game.Api.AddToDictionary(key, key.ToUpperInvariant());
        }
        game.Api.make_call("corvane/endgame/1/", "post");

        Assert.Equal(["zeta=ZETA", "alpha=ALPHA", "mid=MID", "beta=BETA"], http.Last.Form.Select(f => f.Key + "=" + f.Value));
        // The map keeps its entries after the call; the next caller clears it.
        Assert.Equal(4, game.Api.postArray.Count);
    }

    [Fact]
    public void A_get_sends_no_form()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        // The map is filled on purpose: the empty form below then comes from the method being GET
        // and not from there being nothing to send.
        game.Api.AddToDictionary("player_id", "3");
        game.Api.make_call("corvane/top/2/", "get");
        Assert.Equal("GET", http.Last.Method);
        Assert.Empty(http.Last.Form);
    }

    [Theory]
    [InlineData("post")]
    [InlineData("get")]
    public void A_404_sets_the_error_and_leaves_the_error_text_not_the_body(string method)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.make_call("corvane/top/9/", method);
        // The reply carries a JSON body, yet result must end up as the status line text, so
        // callers cannot read the server's own error message from it.
        http.Last.Complete(404, "{\"error\":\"no such board\"}");
        game.Host.Step();

        Assert.False(game.Api.loadingAPI);
        Assert.True(game.Api.result_error);
        Assert.Equal("HTTP/1.1 404 Not Found", game.Api.result);
    }

    [Fact]
    public void Right_after_make_call_it_is_loading_the_error_flag_is_kept_and_result_is_the_request_in_flight()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.make_call("corvane/top/1/", "post");
        // This first call fails so that result_error is already true when the second call starts.
        http.Last.Fail("Cannot connect to destination host");
        game.Host.Step();
        Assert.True(game.Api.result_error);
        Assert.Equal("Cannot connect to destination host", game.Api.result);

        game.Api.make_call("corvane/top/1/", "post");
        // The routine's first step runs inside make_call: the request is sent and is the result at once.
        Assert.True(game.Api.loadingAPI);
        // Still true from the failed call: make_call does not reset the flag, so it says nothing
        // about the new call until loadingAPI is false.
        Assert.True(game.Api.result_error);
        // result changes type over a call. It is the HttpRequest itself while loading and a string
        // once the call has ended, so code that reads it early gets the wrong kind of object.
        Assert.Same(http.Last, game.Api.result);
        Assert.Equal(2, http.Requests.Count);

        game.Host.RunFrames(3);
        Assert.True(game.Api.loadingAPI);
        http.Last.Complete(200, "{}");
        game.Host.Step();
        Assert.False(game.Api.loadingAPI);
        Assert.False(game.Api.result_error);
        Assert.Equal("{}", game.Api.result);
    }

    [Fact]
    public void A_poller_never_sees_loading_cleared_while_result_is_still_the_request()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        // The probe lives in the same engine as the client, so its OnUpdate runs within the same
        // frames and sees the state just as another component would.
        var probe = game.Host.Engine.CreateObject("Probe").AddComponent<PollProbe>();
        probe.api = game.Api;
        game.Api.make_call("corvane/top/1/", "post");
        game.Host.RunFrames(2);
        http.Last.Complete(200, "{\"player_rank\":\"1\"}");
        game.Host.RunFrames(4);

        // Assert.All passes on an empty list, so this line first makes sure the probe did see a
        // finished call.
        Assert.NotEmpty(probe.seenDone);
        Assert.All(probe.seenDone, r => Assert.Equal("{\"player_rank\":\"1\"}", r));
    }

    [Fact]
    public void A_call_made_while_another_is_loading_supersedes_it_and_the_earlier_reply_is_dropped()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.make_call("corvane/top/2/weekly", "post");
        var first = http.Last;
        game.Api.make_call("corvane/top/2/all", "post");
        var second = http.Last;
        Assert.Contains("Leaderboard call corvane/top/2/weekly superseded by corvane/top/2/all", game.Host.Log.Lines);

        // The superseded request completes first. The client must go on loading with the second
        // request as its result, or the weekly reply would be shown for the all-time call.
        first.Complete(200, "weekly");
        game.Host.RunFrames(3);
        Assert.True(game.Api.loadingAPI);
        Assert.Same(second, game.Api.result);

        second.Complete(200, "all");
        game.Host.RunFrames(2);
        Assert.False(game.Api.loadingAPI);
        Assert.Equal("all", game.Api.result);
        Assert.Equal("corvane/top/2/all", game.Api.api_call);
    }

    [Fact]
    public void A_superseded_reply_that_arrives_late_does_not_overwrite_the_newer_one()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Api.make_call("corvane/top/1/", "post");
        var first = http.Last;
        game.Api.make_call("corvane/top/2/", "post");
        http.Last.Complete(200, "second");
        game.Host.RunFrames(2);
        // Here the older request ends last, and with a failure, so a leak would show in
        // result_error as well as in result.
        first.Fail("Request timeout after 10 s");
        game.Host.RunFrames(2);

        Assert.False(game.Api.loadingAPI);
        Assert.False(game.Api.result_error);
        Assert.Equal("second", game.Api.result);
    }

    [Fact]
    public void A_call_made_while_the_address_is_pending_waits_for_it_and_goes_to_the_address_published_first()
    {
        var http = new FakeHttpClient();
        // Nothing is published yet, so the call has no address to go to. It counts as loading all
        // the same, which keeps pollers waiting instead of reading an empty outcome.
        var address = new LeaderboardAddress();
        using var game = new BoardHost(http, address: address);
        game.Api.make_call("corvane/top/1/", "get");
        game.Host.RunFrames(5);
        Assert.Empty(http.Requests);
        Assert.True(game.Api.loadingAPI);

        // Both addresses arrive before the next frame and the first one is used. It has no
        // trailing slash, yet the expected URL has one before v1.
        address.Publish("http://late.test");
        address.Publish("http://other.test/");
        game.Host.RunFrames(1);
        Assert.Equal("http://late.test/v1/corvane/top/1/?api_key=" + BoardHost.Key, Assert.Single(http.Requests).Url);
        http.Last.Complete(200, "{}");
        game.Host.RunFrames(2);
        Assert.False(game.Api.loadingAPI);
        Assert.Equal("{}", game.Api.result);
    }

    /// <summary>Polls the client once per frame, as the leaderboard service does.</summary>
    public sealed class PollProbe : Component
    {
        public Brackwell_API? api;
        public List<object?> seenDone = new();

        public override void OnUpdate()
        {
            // The api_call check skips frames before a first call, when an idle client would
            // otherwise be recorded as a finished one.
            if (api != null && !api.loadingAPI && api.api_call.Length > 0)
            {
                seenDone.Add(api.result);
            }
        }
    }
}
