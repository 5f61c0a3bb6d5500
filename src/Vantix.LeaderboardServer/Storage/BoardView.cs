namespace Vantix.LeaderboardServer.Storage;

/// <summary>Which entries a board request ranks.</summary>
internal enum BoardView
{
    /// <summary>Every posted score of the board, all time; a player may be listed many times.</summary>
    All,

    /// <summary>Every score posted within the weekly window.</summary>
    Weekly,

    /// <summary>Each player's best score, one row per player.</summary>
    Players,
}
