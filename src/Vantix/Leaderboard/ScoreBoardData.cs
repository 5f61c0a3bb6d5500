using System.Globalization;
using System.Text.Json.Serialization;

namespace Vantix.Leaderboard;

/// <summary>
/// One leaderboard reply, filled from its JSON by field name. The five columns are lists joined by
/// "|", one entry per row; <see cref="listCreate"/> splits them. A field missing from the reply
/// stays unset (null strings, id 0, empty key).
/// </summary>
public sealed class ScoreBoardData
{
    public const char Separator = '|';

    /// <summary>
    /// Rows taken from one reply. The server answers at most about 500 (its largest board and the
    /// player's own row); a reply claiming more is hostile or broken, and building every row it
    /// lists would stall the game for seconds.
    /// </summary>
    public const int MaxRows = 600;

    public string? player_rank;
    public string? player_name;
    public string? player_id;
    public string? score;
    public string? waves;

    /// <summary>Per row the entry id of a verified replay, else "0"; servers without verification leave it out.</summary>
    public string? verified;
    public string? player;
    public int central_player_id;
    public string central_player_key = "";

    // Built from the columns, never read from the reply.
    [JsonIgnore] public List<string> player_rank_list = new();
    [JsonIgnore] public List<string> player_name_list = new();
    [JsonIgnore] public List<string> player_id_list = new();
    [JsonIgnore] public List<string> player_score_list = new();
    [JsonIgnore] public List<string> player_waves_list = new();
    [JsonIgnore] public List<string> player_verified_list = new();

    // Entries each column holds in the reply, before the lists are cut to MaxRows.
    private int _ranks, _names, _ids, _scores, _waves;

    /// <summary>The rows the reply lists, of which at most <see cref="MaxRows"/> are in the lists.</summary>
    [JsonIgnore] public int ReplyRows => _ranks;

    public List<string> playerRanks() => player_rank_list;

    public List<string> playerNames() => player_name_list;

    public List<string> playerIds() => player_id_list;

    public List<string> playerScores() => player_score_list;

    public List<string> playerWaves() => player_waves_list;

    /// <summary>
    /// Splits the columns (empty pieces kept) and takes the issued identity from <see cref="player"/>.
    /// An identity that is not "id|key" is left out rather than half taken; <see cref="IdentityProblem"/>
    /// names it.
    /// </summary>
    public void listCreate()
    {
        if (player_rank == null)
        {
            return;
        }
        if (player != null && ParseIdentity(player) is var (id, key))
        {
            central_player_id = id;
            central_player_key = key;
        }
        _ranks = Take(player_rank, player_rank_list);
        _names = Take(player_name, player_name_list);
        _ids = Take(player_id, player_id_list);
        _scores = Take(score, player_score_list);
        _waves = Take(waves, player_waves_list);
        Take(verified, player_verified_list);
    }

    /// <summary>The entry whose verified replay row <paramref name="row"/> shows, or 0.</summary>
    public long VerifiedEntry(int row) =>
        row < player_verified_list.Count && long.TryParse(player_verified_list[row], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out var entry) ? entry : 0;

    /// <summary>Why the reply's identity cannot be stored, or null when it is absent or well formed.</summary>
    public string? IdentityProblem()
    {
        if (player == null || ParseIdentity(player) != null)
        {
            return null;
        }
        return "player identity is not \"id|key\"";
    }

    /// <summary>
    /// Why the split columns cannot be shown as rows, or null when they can: every column needs one
    /// entry per rank and every id must be a decimal integer. Misaligned columns would put one
    /// player's score beside another's name.
    /// </summary>
    public string? RowsProblem()
    {
        if (player_rank == null)
        {
            return null;
        }
        var rows = _ranks;
        if (_names != rows || _ids != rows || _scores != rows || _waves != rows)
        {
            return "columns of " + rows + " ranks have " + _names + " names, " + _ids
                + " ids, " + _scores + " scores and " + _waves + " wave counts";
        }
        foreach (var id in player_id_list)
        {
            if (!TryParseInt(id, out _))
            {
                return "player id is not a number";
            }
        }
        return null;
    }

    /// <summary>
    /// Whether a split reply is one the server sends for a stored post: the board's columns present
    /// and sound, and the identity, if any, whole. Anything else (a proxy's page, a cut body, an
    /// empty object) says nothing about the post.
    /// </summary>
    public bool IsBoardReply() => player_rank != null && IdentityProblem() == null && RowsProblem() == null;

    /// <summary>Reads and splits <paramref name="text"/>; null unless it is a board reply (<see cref="IsBoardReply"/>).</summary>
    public static ScoreBoardData? BoardReplyOf(string text) =>
        Vantix.Platform.JsonReader.TryRead<ScoreBoardData>(text, out var reply, out _) && Split(reply).IsBoardReply() ? reply : null;

    private static ScoreBoardData Split(ScoreBoardData reply)
    {
        reply.listCreate();
        return reply;
    }

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Appends the column's first <see cref="MaxRows"/> entries (empty pieces kept) to the list and
    /// returns how many entries it holds in all; the rest are counted, never cut out as strings.
    /// </summary>
    private static int Take(string? column, List<string> into)
    {
        if (column == null)
        {
            return 0;
        }
        var count = 0;
        var start = 0;
        while (true)
        {
            var bar = column.IndexOf(Separator, start);
            var end = bar < 0 ? column.Length : bar;
            if (count < MaxRows)
            {
                into.Add(column[start..end]);
            }
            count++;
            if (bar < 0)
            {
                return count;
            }
            start = bar + 1;
        }
    }

    /// <summary>Exactly an id of 0 or more and, for an issued id, a non-empty key.</summary>
    private static (int Id, string Key)? ParseIdentity(string text)
    {
        var pieces = text.Split(Separator);
        if (pieces.Length != 2 || !TryParseInt(pieces[0], out var id) || id < 0 || (id != 0 && pieces[1].Length == 0))
        {
            return null;
        }
        return (id, pieces[1]);
    }
}
