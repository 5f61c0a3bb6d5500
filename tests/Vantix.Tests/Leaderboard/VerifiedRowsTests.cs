/*
 * Checks the leaderboard's verified column from server answer to running replay, with a fake HTTP
 * client in place of the network. Each test requests the board, completes that request with a JSON
 * body, runs two frames and then inspects the rows. Pressing WATCH issues a second request, so
 * http.Last means the board request before the click and the replay request after it.
 */
using System.Buffers.Text;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Replays;

namespace Vantix.Tests.Leaderboard;

/// <summary>Rows the leaderboard verified carry a mark and a WATCH button that plays the row's replay in the replay player.</summary>
public class VerifiedRowsTests
{
    /// <summary>
    /// The closing brace is left off so that each test can append its own verified column, or only
    /// the brace. Values are split by "|" and matched to rows by position.
    /// </summary>
    private const string Rows =
        "{\"player_rank\":\"1|2|3\",\"player_name\":\"AAA|BBB|CCC\",\"player_id\":\"5|6|7\",\"score\":\"900|800|700\",\"waves\":\"9|8|7\"";

    /// <summary>
    /// Sets just a screen size and a start and records no frames, which is enough for the player to
    /// open it.
    /// </summary>
    private static byte[] SomeReplay()
    {
        var file = new ReplayFile { ScreenSize = new System.Numerics.Vector2(720, 1280), Start = new RunStart(UInt128.One, 0, 1, 0) };
        using var bytes = new MemoryStream();
        file.Write(bytes);
        return bytes.ToArray();
    }

    [Fact]
    public void A_verified_row_is_marked_and_its_WATCH_downloads_and_plays_the_replay()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        // A 0 means no replay. The 41 in second place marks the second row and returns as the id
        // in the download URL.
        http.Last.Complete(200, Rows + ",\"verified\":\"0|41|0\"}");
        game.Host.RunFrames(2);

        var rows = game.Rows();
        Assert.Equal([false, true, false], rows.Select(row => row.Transform.Find("WatchButton") != null));
        Assert.Equal([false, true, false], rows.Select(row => row.Transform.Find("VerifiedMark") != null));

        rows[1].Transform.Find("WatchButton")!.GameObject.GetComponent<UiButton>()!.OnClick!();
        Assert.Equal("GET", http.Last.Method);
        Assert.Equal("http://lb.test/v1/corvane/replays/41/base64?api_key=key-1", http.Last.Url);
        http.Last.Complete(200, Base64Url.EncodeToString(SomeReplay()));
        game.Host.RunFrames(2);

        Assert.IsType<ReplayWatch>(game.Host.Engine.Driver);
    }

    /// <summary>
    /// The cases fail at successive stages: an error status, a body with characters outside the
    /// Base64Url alphabet, and "AAAA", which decodes to three zero bytes that are no replay.
    /// </summary>
    [Theory]
    [InlineData(404, "{\"error\":\"no verified replay for this entry\"}")]
    [InlineData(200, "not base64 at all!")]
    [InlineData(200, "AAAA")]
    public void A_replay_that_cannot_be_had_is_logged_and_the_board_stays(int status, string body)
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        http.Last.Complete(200, Rows + ",\"verified\":\"41|0|0\"}");
        game.Host.RunFrames(2);
        var button = game.Rows()[0].Transform.Find("WatchButton")!.GameObject;

        button.GetComponent<UiButton>()!.OnClick!();
        http.Last.Complete(status, body);
        game.Host.RunFrames(2);

        // No driver means that playback never took over the engine.
        Assert.Null(game.Host.Engine.Driver);
        Assert.Equal("FAILED", button.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.Contains(game.Host.Log.Lines, line => line.StartsWith("Verified replay", StringComparison.Ordinal));
    }

    [Fact]
    public void A_board_without_the_column_shows_no_marks()
    {
        var http = new FakeHttpClient();
        using var game = new BoardHost(http);
        game.Board.GetLeaderboard();
        http.Last.Complete(200, Rows + "}");
        game.Host.RunFrames(2);
        Assert.All(game.Rows(), row => Assert.Null(row.Transform.Find("WatchButton")));
    }
}
