using System.Buffers;
using System.Globalization;
using System.Text.Json.Serialization;
using Vantix.LeaderboardServer.Storage;

namespace Vantix.LeaderboardServer.Api;

/// <summary>
/// The reply the game reads: five columns, each one entry per row joined by "|", in the same row
/// order, plus "player" ("id|key") when this reply issued an identity. A reply with no rows leaves
/// the columns out, because the game would turn an empty column into one empty row.
/// </summary>
internal sealed class BoardReply
{
    [JsonPropertyName("player_rank")] public string? PlayerRank { get; init; }
    [JsonPropertyName("player_name")] public string? PlayerName { get; init; }
    [JsonPropertyName("player_id")] public string? PlayerId { get; init; }
    [JsonPropertyName("score")] public string? Score { get; init; }
    [JsonPropertyName("waves")] public string? Waves { get; init; }

    /// <summary>Per row the entry's id when its replay verified, else 0; left out where no marks are kept. Older games ignore it.</summary>
    [JsonPropertyName("verified")] public string? Verified { get; init; }
    [JsonPropertyName("player")] public string? Player { get; init; }

    public static BoardReply From(IReadOnlyList<BoardRow> rows, string? issuedIdentity, Verification.VerifiedEntries? marks = null) =>
        From(BoardColumns.From(rows), issuedIdentity, marks);

    public static BoardReply From(BoardColumns rows, string? issuedIdentity, Verification.VerifiedEntries? marks = null)
    {
        if (rows.Count == 0) return new BoardReply { Player = issuedIdentity };
        return new BoardReply
        {
            PlayerRank = rows.Ranks,
            PlayerName = rows.Names,
            PlayerId = rows.Ids,
            Score = rows.Scores,
            Waves = rows.Waves,
            Verified = marks?.Column(rows.EntryIds),
            Player = issuedIdentity,
        };
    }

    // The property names and punctuation as the serializer writes them for a reply without "player".
    private static readonly byte[][] Openers =
    [
        "{\"player_rank\":\""u8.ToArray(), "\",\"player_name\":\""u8.ToArray(), "\",\"player_id\":\""u8.ToArray(),
        "\",\"score\":\""u8.ToArray(), "\",\"waves\":\""u8.ToArray(),
    ];

    private static readonly byte[] Closer = "\"}"u8.ToArray();

    private static readonly byte[] VerifiedOpener = "\",\"verified\":\""u8.ToArray();

    /// <summary>
    /// Writes the reply of a board request, byte for byte what serializing <see cref="From(BoardColumns, string?)"/>
    /// of the top rows plus the player's own row gives, from the top rows' columns escaped once per
    /// change of the board: the 50 shared rows are copied, and only the player's own row (when it
    /// is not among them) is escaped for this request.
    /// </summary>
    public static void Write(IBufferWriter<byte> writer, BoardColumns top, BoardRow? own, Verification.VerifiedEntries? marks = null)
    {
        if (top.Count == 0)
        {
            if (own is null)
            {
                writer.Write("{}"u8);
                return;
            }
            top = BoardColumns.From([own]);
            own = null;
        }
        var columns = top.Encoded;
        byte[][]? extra = own is null ? null :
        [
            Number(own.Rank), BoardColumns.Encode("|" + own.PlayerName), Number(own.PlayerId), Number(own.Score), Number(own.Waves),
        ];
        var verified = marks is null ? null : top.VerifiedEncoded(marks);
        var ownMark = marks is null || own is null ? null : System.Text.Encoding.ASCII.GetBytes("|" + marks.Mark(own.EntryId));
        // Only the player's own row is verified: the top rows' zeros are written out for it.
        if (verified is null && own is not null && marks?.Contains(own.EntryId) == true)
            verified = System.Text.Encoding.ASCII.GetBytes(string.Join('|', Enumerable.Repeat("0", top.Count)));
        if (verified is null) ownMark = null;
        var length = Closer.Length + (verified is null ? 0 : VerifiedOpener.Length + verified.Length + (ownMark?.Length ?? 0));
        for (var c = 0; c < columns.Length; c++) length += Openers[c].Length + columns[c].Length + (extra?[c].Length ?? 0);
        var span = writer.GetSpan(length);
        var at = 0;
        for (var c = 0; c < columns.Length; c++)
        {
            Openers[c].CopyTo(span[at..]);
            at += Openers[c].Length;
            columns[c].CopyTo(span[at..]);
            at += columns[c].Length;
            if (extra is null) continue;
            extra[c].CopyTo(span[at..]);
            at += extra[c].Length;
        }
        if (verified is not null)
        {
            VerifiedOpener.CopyTo(span[at..]);
            at += VerifiedOpener.Length;
            verified.CopyTo(span[at..]);
            at += verified.Length;
            ownMark?.CopyTo(span[at..]);
            at += ownMark?.Length ?? 0;
        }
        Closer.CopyTo(span[at..]);
        writer.Advance(length);
    }

    // Digits and a "-" need no escaping.
    private static byte[] Number(long value) => System.Text.Encoding.ASCII.GetBytes("|" + value.ToString(CultureInfo.InvariantCulture));
}
