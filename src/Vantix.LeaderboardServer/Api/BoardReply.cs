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
    [JsonPropertyName("player")] public string? Player { get; init; }

    public static BoardReply From(IReadOnlyList<BoardRow> rows, string? issuedIdentity) =>
        From(BoardColumns.From(rows), issuedIdentity);

    public static BoardReply From(BoardColumns rows, string? issuedIdentity)
    {
        if (rows.Count == 0) return new BoardReply { Player = issuedIdentity };
        return new BoardReply
        {
            PlayerRank = rows.Ranks,
            PlayerName = rows.Names,
            PlayerId = rows.Ids,
            Score = rows.Scores,
            Waves = rows.Waves,
            Player = issuedIdentity,
        };
    }
}
