namespace Vantix.Content.Scenes;

/// <summary>
/// What of the play scene runs on its own. The game plays with <see cref="Full"/>; tests boot the
/// same scene with waves held or without a ship, so that what they put in front of the ship (or
/// the waves) is alone on the field.
/// </summary>
public sealed record GameSceneOptions
{
    public static GameSceneOptions Full { get; } = new();

    /// <summary>
    /// The wave controller begins waves by itself. Off, it is laid out all the same (formations,
    /// bosses, its settings) but begins none: a test starts them.
    /// </summary>
    public bool Waves { get; init; } = true;

    /// <summary>The run controller spawns the chosen ship. Off, the run has no ship.</summary>
    public bool Ship { get; init; } = true;
}
