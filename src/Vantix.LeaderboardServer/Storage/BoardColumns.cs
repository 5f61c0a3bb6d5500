using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantix.LeaderboardServer.Storage;

/// <summary>
/// Rows as the reply carries them: five columns, each one entry per row joined by "|", in row order.
/// A board's top rows are built once per change and shared by every request until the next one.
/// </summary>
internal sealed class BoardColumns
{
    public static readonly BoardColumns Empty = new(0, "", "", "", "", "", []);

    private BoardColumns(int count, string ranks, string names, string ids, string scores, string waves, long[] entryIds)
    {
        EntryIds = entryIds;
        Count = count;
        Ranks = ranks;
        Names = names;
        Ids = ids;
        Scores = scores;
        Waves = waves;
    }

    public int Count { get; }
    public string Ranks { get; }
    public string Names { get; }
    public string Ids { get; }
    public string Scores { get; }
    public string Waves { get; }

    /// <summary>The entry each row shows, for the rows' verified marks.</summary>
    public long[] EntryIds { get; }

    private (int Version, byte[]? Bytes)? _verified;

    /// <summary>The rows' "verified" column, escaped (null when no row is verified), kept until an entry is next verified.</summary>
    public byte[]? VerifiedEncoded(Verification.VerifiedEntries marks)
    {
        var version = marks.Version;
        if (_verified is { } kept && kept.Version == version) return kept.Bytes;
        var column = marks.Column(EntryIds);
        var bytes = column is null ? null : Encode(column);
        _verified = (version, bytes);
        return bytes;
    }

    // Built on first use and kept as long as these rows are the view's top rows: every request
    // between two changes writes the same bytes, so the escaping is done once per change.
    private byte[][]? _encoded;

    /// <summary>
    /// The five columns (ranks, names, ids, scores, waves) as the contents of JSON strings in
    /// UTF-8, escaped by System.Text.Json's default encoder as the serializer escapes them.
    /// </summary>
    public byte[][] Encoded => _encoded ??=
    [
        Encode(Ranks), Encode(Names), Encode(Ids), Encode(Scores), Encode(Waves),
    ];

    /// <summary>Text as the inside of a JSON string, escaped as the reply's serializer escapes it.</summary>
    public static byte[] Encode(string text) => JsonEncodedText.Encode(text).EncodedUtf8Bytes.ToArray();

    public static BoardColumns From(IReadOnlyList<BoardRow> rows)
    {
        if (rows.Count == 0) return Empty;
        var ranks = new StringBuilder();
        var names = new StringBuilder();
        var ids = new StringBuilder();
        var scores = new StringBuilder();
        var waves = new StringBuilder();
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i > 0)
            {
                ranks.Append('|');
                names.Append('|');
                ids.Append('|');
                scores.Append('|');
                waves.Append('|');
            }
            ranks.Append(row.Rank.ToString(CultureInfo.InvariantCulture));
            names.Append(row.PlayerName);
            ids.Append(row.PlayerId.ToString(CultureInfo.InvariantCulture));
            scores.Append(row.Score.ToString(CultureInfo.InvariantCulture));
            waves.Append(row.Waves.ToString(CultureInfo.InvariantCulture));
        }
        return new BoardColumns(rows.Count, ranks.ToString(), names.ToString(), ids.ToString(), scores.ToString(), waves.ToString(),
            rows.Select(row => row.EntryId).ToArray());
    }

    private (int Version, BoardColumns Rows)? _onlyVerified;

    /// <summary>Only the rows whose replays verified, with their ranks as they are; kept until an entry is next verified.</summary>
    public BoardColumns OnlyVerified(Verification.VerifiedEntries marks)
    {
        var version = marks.Version;
        if (_onlyVerified is { } kept && kept.Version == version) return kept.Rows;
        var keep = new List<int>();
        for (var i = 0; i < Count; i++)
        {
            if (marks.Contains(EntryIds[i])) keep.Add(i);
        }
        BoardColumns rows;
        if (keep.Count == Count) rows = this;
        else if (keep.Count == 0) rows = Empty;
        else
        {
            // Names never hold a "|" (the post refuses them), so the columns split back into rows.
            string Pick(string column)
            {
                var cells = column.Split('|');
                return string.Join('|', keep.Select(i => cells[i]));
            }
            rows = new BoardColumns(keep.Count, Pick(Ranks), Pick(Names), Pick(Ids), Pick(Scores), Pick(Waves), keep.Select(i => EntryIds[i]).ToArray());
        }
        _onlyVerified = (version, rows);
        return rows;
    }

    /// <summary>These rows with one more at the end.</summary>
    public BoardColumns With(BoardRow row)
    {
        if (Count == 0) return From([row]);
        return new BoardColumns(Count + 1,
            Ranks + "|" + row.Rank.ToString(CultureInfo.InvariantCulture),
            Names + "|" + row.PlayerName,
            Ids + "|" + row.PlayerId.ToString(CultureInfo.InvariantCulture),
            Scores + "|" + row.Score.ToString(CultureInfo.InvariantCulture),
            Waves + "|" + row.Waves.ToString(CultureInfo.InvariantCulture),
            [.. EntryIds, row.EntryId]);
    }
}
