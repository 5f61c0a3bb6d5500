using Vantix.Platform;

namespace Vantix.Run;

/// <summary>
/// Who played a run and how it began. Only a player's own run from wave 1 counts: it posts its
/// score and goes into the lifetime statistics, the best score and the ship unlocks. Every other
/// kind is still played, shown and kept as a replay, marked as what it was. The numbers are kept
/// in replay files.
/// </summary>
public enum RunKind : byte
{
    Player = 0,

    /// <summary>The player chose a wave or a boss they had reached on the selection screen.</summary>
    Practice = 1,

    /// <summary>A developer start (the command line's --wave or --boss).</summary>
    DeveloperStart = 2,

    /// <summary>The autopilot played it: --autoplay or the start screen's demonstration.</summary>
    Autopilot = 3,
}

/// <summary>
/// Set as an engine service, every run of that engine is of this kind whatever else is found: the
/// desktop's --autoplay (the autopilot's runs), and a replay's engine (the recorded run's kind).
/// </summary>
public sealed record FixedRunKind(RunKind Kind);

public static class RunKinds
{
    public const RunKind Last = RunKind.Autopilot;

    /// <summary>The run posts its score and changes the statistics, the best score and the unlocks.</summary>
    public static bool Counts(this RunKind kind) => kind == RunKind.Player;

    /// <summary>The finish screen's line for a run that does not count; empty for a player's run.</summary>
    public static string FinishLine(this RunKind kind) => kind switch
    {
        RunKind.Practice => "PRACTICE RUN: NOT POSTED, NO STATS CHANGED",
        RunKind.DeveloperStart => "DEVELOPER START: NOT POSTED, NO STATS CHANGED",
        RunKind.Autopilot => "AUTOPILOT'S RUN: NOT POSTED, NO STATS CHANGED",
        _ => "",
    };

    /// <summary>The mark of such a run in the replays list; empty for a player's run.</summary>
    public static string ListMark(this RunKind kind) => kind switch
    {
        RunKind.Practice => "PRACTICE",
        RunKind.DeveloperStart => "DEV START",
        RunKind.Autopilot => "AUTOPILOT",
        _ => "",
    };

    /// <summary>
    /// The kind of the run whose play scene is being laid out: a fixed kind first, then the
    /// autopilot's demonstration, then a start at a later wave or another boss (its own kind), and
    /// otherwise the player's.
    /// </summary>
    public static RunKind Decide(Engine engine)
    {
        if (engine.GameServices.Find<FixedRunKind>() is { } kind)
        {
            return kind.Kind;
        }
        if (engine.FindObjectOfType<IRunKindClaim>() is { } claim)
        {
            return claim.Kind;
        }
        if (engine.FindObjectOfType<IRunStart>() is { Moves: true } start)
        {
            return start.Kind;
        }
        return RunKind.Player;
    }
}
