using Vantix.Platform;

namespace Vantix.Run;

/// <summary>
/// What a run counts and what the game carries from one scene to the next beside it: the score and
/// the other counters, the kill log, the run's kind, the kill log the finish screen was handed, the
/// music playing and wanted, and the leaderboard's last reply. One per engine
/// (<see cref="Of"/>), so the finish scene reads the run its play scene counted, while a replay's
/// engine, or a test's engine on another thread, counts its own. The game's names for these
/// (<c>GameController.score</c>, <c>MusicManager.audioMusicOn</c>, …) are views over the current
/// engine's state (<see cref="Current"/>).
/// </summary>
public sealed class RunState
{
    public bool playerAlive = true;
    public float timePlayed;
    public int score;
    public int wavesCount;
    public int hitsOnTarget;
    public int hitsReceived;
    public int shotsFired;
    public int killCount;

    /// <summary>
    /// Kills per enemy identifier. Entries are only ever added, never removed, so the map enumerates in
    /// first-kill order; a new run gets a new map, leaving the old one to whoever holds it.
    /// </summary>
    public Dictionary<int, int> kills_log = new();

    /// <summary>What the run is (<see cref="RunKind"/>): decided as its play scene is laid out.</summary>
    public RunKind runKind;

    /// <summary>The run's kill log as handed to the finish screen (the map itself, not a copy).</summary>
    public Dictionary<int, int> finishKillsLog = new();

    /// <summary>Build index of the scene whose track was started last.</summary>
    public int activeLevelMusic;

    /// <summary>Music wanted: taken from the stored settings when the music manager starts, set by the settings screen.</summary>
    public bool audioMusicOn = true;

    /// <summary>The text of the leaderboard's last reply.</summary>
    public string? rawApiResponse;

    // Code that runs with no engine at all (a summary built on its own) still has a state of its flow.
    private static readonly AsyncLocal<RunState?> s_loose = new();

    /// <summary>The state of <see cref="Engine.Current"/>: the engine being stepped, else the one last worked.</summary>
    public static RunState Current => Engine.Current is { } engine ? Of(engine) : s_loose.Value ??= new RunState();

    /// <summary>The state of one engine's world, made fresh with the engine.</summary>
    public static RunState Of(Engine engine)
    {
        if (engine.GameState is RunState state)
        {
            return state;
        }
        state = new RunState();
        engine.GameState = state;
        return state;
    }

    /// <summary>Everything back to what a fresh engine starts with.</summary>
    public void Reset() => Restore(new RunState().Snapshot());

    /// <summary>A copy of every value (the kill logs copied too), to compare, keep or put back.</summary>
    public RunSnapshot Snapshot() => new(
        playerAlive, timePlayed, score, wavesCount, hitsOnTarget, hitsReceived, shotsFired, killCount,
        new Dictionary<int, int>(kills_log), runKind, new Dictionary<int, int>(finishKillsLog),
        activeLevelMusic, audioMusicOn, rawApiResponse);

    /// <summary>Puts a snapshot's values back (the kill logs as fresh copies of the snapshot's).</summary>
    public void Restore(RunSnapshot s)
    {
        playerAlive = s.PlayerAlive;
        timePlayed = s.TimePlayed;
        score = s.Score;
        wavesCount = s.WavesCount;
        hitsOnTarget = s.HitsOnTarget;
        hitsReceived = s.HitsReceived;
        shotsFired = s.ShotsFired;
        killCount = s.KillCount;
        kills_log = new Dictionary<int, int>(s.KillsLog);
        runKind = s.RunKind;
        finishKillsLog = new Dictionary<int, int>(s.FinishKillsLog);
        activeLevelMusic = s.ActiveLevelMusic;
        audioMusicOn = s.AudioMusicOn;
        rawApiResponse = s.RawApiResponse;
    }
}

/// <summary>The values of a <see cref="RunState"/> at one moment.</summary>
public sealed record RunSnapshot(
    bool PlayerAlive, float TimePlayed, int Score, int WavesCount, int HitsOnTarget, int HitsReceived, int ShotsFired,
    int KillCount, IReadOnlyDictionary<int, int> KillsLog, RunKind RunKind, IReadOnlyDictionary<int, int> FinishKillsLog,
    int ActiveLevelMusic, bool AudioMusicOn, string? RawApiResponse);
