/*
 * Compares each fast path with the general one on the same input. For replies, Fresh serializes
 * the rows and Cached writes them through BoardReply.Write, and the two strings must match
 * exactly. For forms, SmallForm.Parse may return null, leaving the body to the general reader, but
 * whatever it does return must equal what FormReader reads. Each test builds its own board or
 * body, so none depends on another.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.WebUtilities;
using Vantix.LeaderboardServer.Api;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Tests;

/// <summary>
/// The board reply written from the top rows' cached columns against the serializer's own reply
/// for the same rows, and the small-form reader against ASP.NET's form reader.
/// </summary>
public sealed class BoardReplyTests
{
    /// <summary>
    /// The posting time of 0 still counts in a week that starts at 0, so the weekly view of the
    /// board below holds every entry.
    /// </summary>
    private static RankedEntry Entry(long id, int score, int player, string name) => new(id, player, name, score, (int)(id % 40), 0);

    /// <summary>
    /// With appends the player's own row after the top rows; without one the top columns go in as
    /// they are.
    /// </summary>
    private static string Fresh(BoardColumns top, BoardRow? own) =>
        JsonSerializer.Serialize(BoardReply.From(own is null ? top : top.With(own), null), LeaderboardJsonContext.Default.BoardReply);

    private static string Cached(BoardColumns top, BoardRow? own)
    {
        var buffer = new ArrayBufferWriter<byte>();
        BoardReply.Write(buffer, top, own);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    [Fact]
    public void Cached_reply_equals_the_serialized_one_across_changes_and_own_rows()
    {
        // Names the serializer escapes (stored by an older server, or read from an old file) next to plain ones.
        string[] names = ["ABC", "<b>&\"x\"", "é ü", "A+B", "line\nbreak", "it's", "\\/", "Q*#?"];
        var state = new BoardState(0);
        // Scores run from -100 to 399 and do not repeat over these 40 ids: id 1 gives 7919 % 500 -
        // 100 = 319. Players are 1 to 12, so 13 and 14 in the loop below have no own row.
        for (var id = 1; id <= 40; id++) state.Add(Entry(id, (int)(id * 7919 % 500) - 100, player: id % 12 + 1, names[id % names.Length]));

        var next = 100;
        foreach (var view in new[] { BoardView.All, BoardView.Players, BoardView.Weekly })
        {
            for (var change = 0; change < 3; change++)
            {
                var top = state.TopColumns(view, 5);
                // Written twice from the same columns: the second comes from the kept encoding.
                Assert.Equal(Fresh(top, null), Cached(top, null));
                Assert.Equal(Fresh(top, null), Cached(top, null));
                var among = 0;
                for (var player = 1; player <= 14; player++)
                {
                    var own = state.OwnBest(view, player);
                    // A player already among the top rows gets no appended row, so there is
                    // nothing more to compare.
                    if (own is not null && own.Rank <= top.Count)
                    {
                        among++;
                        continue;
                    }
                    Assert.Equal(Fresh(top, own), Cached(top, own));
                }
                // Shows that the skip above was taken, but by no more players than there are top
                // rows. By the weekly pass player 3 holds the whole top five, so the count is 1.
                Assert.InRange(among, 1, 5);
                // A new best at the top (escaped name) changes the view: new columns, a new encoding.
                state.Add(Entry(next, 1000 + next++, player: 3, "\"top\" <" + change + ">"));
                // Arguments are evaluated left to right, so the first entry added has id 100 and
                // score 1100, the next 101 and 1101. Each beats everything before it, which
                // changes the players view as well.
                Assert.NotSame(top, state.TopColumns(view, 5));
            }
        }
    }

    [Fact]
    public void Empty_board_is_braces_and_a_lone_own_row_is_its_columns()
    {
        Assert.Equal("{}", Cached(BoardColumns.Empty, null));
        var own = new BoardRow(7, 12, 99, "<me>", -250, 3);
        Assert.Equal(Fresh(BoardColumns.Empty, own), Cached(BoardColumns.Empty, own));
        // The literal pins the format without relying on the serializer: numbers are strings,
        // angle brackets are escaped, and the entry id 12 does not appear.
        Assert.Equal("""{"player_rank":"7","player_name":"\u003Cme\u003E","player_id":"99","score":"-250","waves":"3"}""", Cached(BoardColumns.Empty, own));
    }

    /// <summary>
    /// The flag tells whether the small reader takes the body. Escapes of ASCII characters in
    /// values are taken, while escapes from %80 up, broken escapes, any escape or plus in a name,
    /// empty pairs and empty names are left to the general reader.
    /// </summary>
    [Theory]
    [InlineData("player_id=12&player_key=abc-DEF_123&device_id=-5", true)]
    [InlineData("player_id=12&player_key=&device_id=1", true)]
    [InlineData("PLAYER_ID=3&player_id=4", true)]
    [InlineData("a=1&a=2&a=3", true)]
    [InlineData("x.y~z*=v.~*", true)]
    [InlineData("player_name=A+B", true)]
    [InlineData("kills_log=1%3A2%7C&v=%2B%2b%20+%00", true)]
    [InlineData("a=%", false)]
    [InlineData("a=%4", false)]
    [InlineData("a=%G1", false)]
    [InlineData("a=%C3%A9", false)]
    [InlineData("a=%80", false)]
    [InlineData("a%3Ab=1", false)]
    [InlineData("a+b=1", false)]
    [InlineData("a=1&", false)]
    [InlineData("&a=1", false)]
    [InlineData("a=1&&b=2", false)]
    [InlineData("a", false)]
    [InlineData("=1", false)]
    [InlineData("a=b=c", false)]
    [InlineData("a=\u00e9", false)]
    [InlineData("a=1;b=2", false)]
    public async Task Small_form_reads_what_the_form_reader_reads_or_leaves_it(string body, bool taken)
    {
        var parsed = SmallForm.Parse(Encoding.UTF8.GetBytes(body));
        Assert.Equal(taken, parsed is not null);
        if (parsed is null) return;
        var general = await new FormReader(body).ReadFormAsync();
        // Equal counts, with each general name found below, rule out extra fields.
        // PLAYER_ID=3&player_id=4 is one field there, since its names ignore case, and its values
        // must come in the same order.
        Assert.Equal(general.Count, parsed.Count);
        foreach (var (name, values) in general)
        {
            Assert.True(parsed.TryGetValue(name, out var mine), name);
            Assert.Equal(values.ToArray(), mine.ToArray());
        }
    }

    [Fact]
    public void Small_form_keeps_the_field_limits_of_the_general_reader()
    {
        // Exactly MaxFields distinct names must pass and one more must be refused; the name length
        // below is tested at its edge in the same way.
        var many = string.Join('&', Enumerable.Range(0, SmallForm.MaxFields).Select(i => $"f{i}=1"));
        Assert.NotNull(SmallForm.Parse(Encoding.ASCII.GetBytes(many)));
        Assert.Null(SmallForm.Parse(Encoding.ASCII.GetBytes(many + "&one=more")));
        Assert.NotNull(SmallForm.Parse(Encoding.ASCII.GetBytes(new string('n', SmallForm.MaxNameLength) + "=1")));
        Assert.Null(SmallForm.Parse(Encoding.ASCII.GetBytes(new string('n', SmallForm.MaxNameLength + 1) + "=1")));
    }
}
