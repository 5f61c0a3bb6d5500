/*
 * Splits a player text such as "7|abc" into id 7 and key "abc", and builds the form that requests
 * a board as that player.
 */
namespace Vantix.LeaderboardServer.Tests.Support;

/// <summary>A player identity as the game stores it.</summary>
public sealed record Identity(int Id, string Key)
{
    public static Identity Parse(string player)
    {
        var parts = player.Split('|');
        Assert.Equal(2, parts.Length);
        return new Identity(int.Parse(parts[0]), parts[1]);
    }

    public FormUrlEncodedContent BoardForm() => new([new("player_id", Id.ToString()), new("player_key", Key), new("device_id", "1")]);
}
