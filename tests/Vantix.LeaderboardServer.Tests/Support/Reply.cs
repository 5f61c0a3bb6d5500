using System.Text.Json;

namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>A board reply read the way the game reads it, with its shape checked on the way.</summary>
public sealed class Reply
{
    public required IReadOnlyList<Row> Rows { get; init; }
    public string? Player { get; init; }
    public required string Json { get; init; }

    public sealed record Row(long Rank, string Name, int PlayerId, int Score, int Waves);

    public IEnumerable<int> Scores => Rows.Select(row => row.Score);
    public IEnumerable<long> Ranks => Rows.Select(row => row.Rank);

    /// <summary>
    /// Parses the five pipe-joined columns, asserting they have one entry per row and that ranks
    /// rise strictly from row to row.
    /// </summary>
    public static Reply Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var root = document.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        string? Column(string name) => root.TryGetProperty(name, out var value) ? value.GetString() : null;

        var player = Column("player");
        var rank = Column("player_rank");
        if (rank is null)
        {
            Assert.All(new[] { "player_name", "player_id", "score", "waves" }, name => Assert.Null(Column(name)));
            return new Reply { Rows = [], Player = player, Json = json };
        }
        var ranks = rank.Split('|');
        var names = Column("player_name")!.Split('|');
        var ids = Column("player_id")!.Split('|');
        var scores = Column("score")!.Split('|');
        var waves = Column("waves")!.Split('|');
        Assert.All(new[] { names.Length, ids.Length, scores.Length, waves.Length }, length => Assert.Equal(ranks.Length, length));
        var rows = ranks.Select((r, i) => new Row(long.Parse(r), names[i], int.Parse(ids[i]), int.Parse(scores[i]), int.Parse(waves[i]))).ToList();
        for (var i = 1; i < rows.Count; i++) Assert.True(rows[i].Rank > rows[i - 1].Rank, $"ranks out of order in {json}");
        return new Reply { Rows = rows, Player = player, Json = json };
    }
}
