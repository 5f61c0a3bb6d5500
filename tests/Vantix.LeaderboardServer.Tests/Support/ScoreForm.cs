/*
 * Builds the form body of a score post from an ordered list of fields. A test starts from New or
 * For, chains With and Add to change, drop or repeat fields, and ends with ToContent.
 */
namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>The game's score post, field by field in the game's order, valid unless changed.</summary>
public sealed class ScoreForm
{
    /// <summary>
    /// A list rather than a dictionary, because it keeps the field order and allows the same name
    /// twice.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _fields =
    [
        new("player_id", "0"),
        new("player_key", ""),
        new("player_name", "ABC"),
        new("device_id", "1"),
        new("score", "1000"),
        new("waves", "5"),
        new("time", "120"),
        new("kills", "30"),
        new("playerShipIndex", "0"),
        new("kills_log", "3:2|7:1|"),
        new("ability", "2"),
        new("game_version", "x"),
    ];

    public static ScoreForm New(int score = 1000, string name = "ABC") => new ScoreForm().With("score", score.ToString()).With("player_name", name);

    public static ScoreForm For(Identity identity, int score) =>
        New(score).With("player_id", identity.Id.ToString()).With("player_key", identity.Key);

    /// <summary>Sets a field; null leaves it out of the form.</summary>
    public ScoreForm With(string name, string? value)
    {
        // Finds the first field of that name, or -1. An existing field is replaced in place and
        // keeps its position; an unknown one goes to the end.
        var index = _fields.FindIndex(field => field.Key == name);
        if (value is null)
        {
            if (index >= 0) _fields.RemoveAt(index);
        }
        else if (index >= 0) _fields[index] = new(name, value);
        else _fields.Add(new(name, value));
        return this;
    }

    /// <summary>
    /// Appends without looking for the name, so Add("score", "5") on a new form sends score twice,
    /// first 1000 and then 5.
    /// </summary>
    public ScoreForm Add(string name, string value)
    {
        _fields.Add(new(name, value));
        return this;
    }

    public FormUrlEncodedContent ToContent() => new(_fields);
}
