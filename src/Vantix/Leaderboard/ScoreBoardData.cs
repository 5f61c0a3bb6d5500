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

    public string? player_rank;
    public string? player_name;
    public string? player_id;
    public string? score;
    public string? waves;
    public string? player;
    public int central_player_id;
    public string central_player_key = "";

    // Built from the columns, never read from the reply.
    [JsonIgnore] public List<string> player_rank_list = new();
    [JsonIgnore] public List<string> player_name_list = new();
    [JsonIgnore] public List<string> player_id_list = new();
    [JsonIgnore] public List<string> player_score_list = new();
    [JsonIgnore] public List<string> player_waves_list = new();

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
        player_rank_list.AddRange(Split(player_rank));
        player_name_list.AddRange(Split(player_name));
        player_id_list.AddRange(Split(player_id));
        player_score_list.AddRange(Split(score));
        player_waves_list.AddRange(Split(waves));
    }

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
        var rows = player_rank_list.Count;
        if (player_name_list.Count != rows || player_id_list.Count != rows
            || player_score_list.Count != rows || player_waves_list.Count != rows)
        {
            return "columns of " + rows + " ranks have " + player_name_list.Count + " names, " + player_id_list.Count
                + " ids, " + player_score_list.Count + " scores and " + player_waves_list.Count + " wave counts";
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

    public static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static string[] Split(string? column) => column == null ? [] : column.Split(Separator);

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
