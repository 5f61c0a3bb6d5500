using System.Globalization;
using Vantix.Platform;

namespace Vantix.Data;

/// <summary>
/// Everything that outlives a run: lifetime statistics, the selected ship and ability, the switches,
/// the player's name and leaderboard identity, one-time notices and the build settings the
/// leaderboard requests carry. It lives on one object made by the splash scene, which is loaded once
/// per launch, and survives every later scene load; every operation writes the preference store at
/// once (the store itself writes its file at the end of the frame).
/// </summary>
public sealed class DataController : Component
{
    // Build settings, set by the splash layout from the build's configuration.
    public int device_id = 1;
    public string device_key = "";
    public string game_version = "x";
    public bool isAndroid = true;

    public string playerName = "";
    public int central_playerId;
    public string central_playerKey = "";

    /// <summary>Mode of the next or current run; never stored, so every launch starts in the normal mode.</summary>
    public bool modeVantix;

    public int shipIndex = -1;
    public int abilityIndex = -1;

    /// <summary>Position in the selection screen's ability carousel; never stored.</summary>
    public int abilityNumber;

    public bool unlock05_alert;
    public bool unlock06_alert;
    public bool debugMode;
    public bool audioMusicOn = true;
    public bool audioEffectsOn = true;

    public int Stats_BestScore;
    public int Stats_BestWaves;
    public int Stats_TotalGames;
    public int Stats_TotalScore;
    public int Stats_TotalWaves;
    public int Stats_TotalKills;
    public int Stats_TotalShots;
    public int Stats_TotalShotsOnTarget;

    public bool promoteAskedToRate;

    /// <summary>
    /// The highest wave a run of the player's has begun, and the bosses such runs have met (bit n for
    /// boss n + 1 of the cycle): what the selection screen's practice offers.
    /// </summary>
    public int Stats_WaveReached;

    public int Stats_BossesMet;

    // The store's complete key set. These strings are the saved format: never rename them.
    private const string STATS_SCORE = "stats_score";
    private const string STATS_WAVES = "stats_waves";
    private const string STATS_GAMES = "stats_games";
    private const string PLAYER_DATA = "player_data";
    private const string STATS_DATA = "stats_data";
    private const string SHIP_INDEX = "ship_index";
    private const string ABILITY_INDEX = "ability_index";
    private const string DEBUG_MODE_KEY = "debug_mode";
    private const string AUDIO_MUSIC_KEY = "audio_music";
    private const string AUDIO_EFFECTS_KEY = "audio_effects";
    private const string ALERT_05 = "alert_05";
    private const string ALERT_06 = "alert_06";
    private const string ASK_RATE = "ask_rate";
    private const string WAVE_REACHED = "stats_wave_reached";
    private const string BOSSES_MET = "stats_bosses_met";

    private const char RecordSeparator = '|';

    private PreferenceStore Store => Engine.Preferences;

    /// <summary>Runs inside the splash layout, so the fields are filled before any screen's first activation.</summary>
    public override void OnCreate()
    {
        GameObject.KeepAcrossScenes();
        ReadPref_Stats();
        debugMode = ReadPref_Bool(DEBUG_MODE_KEY, debugMode);
        audioMusicOn = ReadPref_Bool(AUDIO_MUSIC_KEY, audioMusicOn);
        audioEffectsOn = ReadPref_Bool(AUDIO_EFFECTS_KEY, audioEffectsOn);
    }

    public bool GameMode() => modeVantix;

    public void SetGameModeVantix(bool modeOn) => modeVantix = modeOn;

    public bool GetDebugMode() => debugMode;

    public bool GetAudioMusicMode() => audioMusicOn;

    public bool GetAudioSFXMode() => audioEffectsOn;

    public string GetPlayerName() => playerName;

    public void SavePlayerName(string new_name)
    {
        playerName = new_name ?? "";
        WritePlayerRecord();
    }

    /// <summary>Called by the leaderboard service when the server issues an identity.</summary>
    public void SetPlayerData(int pid, string pkey)
    {
        central_playerId = pid;
        central_playerKey = pkey ?? "";
        WritePlayerRecord();
    }

    public void SetPref_Bool(string key, bool setBool) => Store.SetInt(key, setBool ? 1 : 0);

    /// <summary>Only a stored 1 is true; 0, 2 or anything else reads as false.</summary>
    public bool ReadPref_Bool(string key, bool defaultSetting) =>
        Store.HasKey(key) ? Store.GetInt(key) == 1 : defaultSetting;

    /// <summary>The name is stored by <see cref="SavePlayerName"/>; the argument is kept for the settings screen's call.</summary>
    public void SaveSettings(bool debug, bool music, bool effects, string player_name)
    {
        debugMode = debug;
        audioMusicOn = music;
        audioEffectsOn = effects;
        SetPref_Bool(DEBUG_MODE_KEY, debug);
        SetPref_Bool(AUDIO_MUSIC_KEY, music);
        SetPref_Bool(AUDIO_EFFECTS_KEY, effects);
    }

    /// <summary>Reloads the fields from the store; a missing key or a malformed record leaves its fields as they are.</summary>
    public void ReadPref_Stats()
    {
        if (ReadInt(STATS_SCORE) is int best)
        {
            Stats_BestScore = best;
        }
        if (ReadInt(STATS_WAVES) is int bestWaves)
        {
            Stats_BestWaves = bestWaves;
        }
        if (ReadInt(STATS_GAMES) is int games)
        {
            Stats_TotalGames = games;
        }

        // -1 is what a run without a selection stores; it must load as "no selection", not as ship -1.
        if (ReadInt(SHIP_INDEX) is int ship && ship >= 0)
        {
            shipIndex = ship;
            Log("Loaded ship index as " + GameMath.IntText(shipIndex));
        }
        if (ReadInt(ABILITY_INDEX) is int ability && ability >= 0)
        {
            abilityIndex = ability;
            Log("Loaded ability index as " + GameMath.IntText(abilityIndex));
        }

        // Notices are one-way: once shown they stay shown for this launch.
        if (ReadPref_Bool(ALERT_05, false))
        {
            unlock05_alert = true;
        }
        if (ReadPref_Bool(ALERT_06, false))
        {
            unlock06_alert = true;
        }
        if (ReadPref_Bool(ASK_RATE, false))
        {
            promoteAskedToRate = true;
        }

        ReadPlayerRecord();
        ReadTotalsRecord();
        ReadReached();
    }

    /// <summary>
    /// Saves were made before the wave reached was kept: then it is the wave after the best waves
    /// completed, and a run that completed 15 waves has met all three bosses (each of waves 5, 10
    /// and 15 brings the next of the cycle); which boss a shorter run met was not kept.
    /// </summary>
    private void ReadReached()
    {
        if (ReadInt(WAVE_REACHED) is int reached)
        {
            Stats_WaveReached = reached;
        }
        else if (Stats_BestWaves > 0)
        {
            Stats_WaveReached = Math.Max(Stats_WaveReached, AddSaturated(Stats_BestWaves, 1));
            if (Stats_BestWaves >= 15)
            {
                Stats_BossesMet |= 0b111;
            }
        }
        if (ReadInt(BOSSES_MET) is int met)
        {
            Stats_BossesMet |= met;
        }
    }

    /// <summary>A run of the player's has begun <paramref name="wave"/>, bringing boss <paramref name="boss"/> (1 to 3; 0 for none).</summary>
    public void ReachedWave(int wave, int boss)
    {
        if (wave > Stats_WaveReached)
        {
            Stats_WaveReached = wave;
            Store.SetInt(WAVE_REACHED, wave);
        }
        if (boss is >= 1 and <= 30 && (Stats_BossesMet & (1 << (boss - 1))) == 0)
        {
            Stats_BossesMet |= 1 << (boss - 1);
            Store.SetInt(BOSSES_MET, Stats_BossesMet);
        }
    }

    public void SetShipIndex(int newIndex)
    {
        shipIndex = newIndex;
        Store.SetInt(SHIP_INDEX, newIndex);
    }

    public void SetAbilityIndex(int newIndex)
    {
        abilityIndex = newIndex;
        Store.SetInt(ABILITY_INDEX, newIndex);
    }

    /// <summary>Records one finished run. Best values are maxima; the totals record holds sums.</summary>
    public void Update_Stats(int score, int waves, int kills, int shots, int shotsOnTarget)
    {
        // Start from what is stored, so an unsaved in-memory selection does not leak into the record.
        ReadPref_Stats();

        if (score > Stats_BestScore)
        {
            Store.SetInt(STATS_SCORE, score);
            Stats_BestScore = score;
        }
        if (waves > Stats_BestWaves)
        {
            Store.SetInt(STATS_WAVES, waves);
            Stats_BestWaves = waves;
        }
        Store.SetInt(STATS_GAMES, AddSaturated(Stats_TotalGames, 1));
        Store.SetInt(SHIP_INDEX, shipIndex);
        Log("Saved ship index as " + GameMath.IntText(shipIndex));

        Stats_TotalGames = AddSaturated(Stats_TotalGames, 1);
        Stats_TotalScore = AddSaturated(Stats_TotalScore, score);
        Stats_TotalWaves = AddSaturated(Stats_TotalWaves, waves);
        Stats_TotalKills = AddSaturated(Stats_TotalKills, kills);
        Stats_TotalShots = AddSaturated(Stats_TotalShots, shots);
        Stats_TotalShotsOnTarget = AddSaturated(Stats_TotalShotsOnTarget, shotsOnTarget);
        Store.SetString(STATS_DATA, string.Join(RecordSeparator,
            GameMath.IntText(Stats_TotalGames),
            GameMath.IntText(Stats_TotalScore),
            GameMath.IntText(Stats_TotalWaves),
            GameMath.IntText(Stats_TotalKills),
            GameMath.IntText(Stats_TotalShots),
            GameMath.IntText(Stats_TotalShotsOnTarget)));
    }

    public void SetAlert05()
    {
        unlock05_alert = true;
        Store.SetInt(ALERT_05, 1);
    }

    public void SetAlert06()
    {
        unlock06_alert = true;
        Store.SetInt(ALERT_06, 1);
    }

    public void AskedToRate()
    {
        promoteAskedToRate = true;
        Store.SetInt(ASK_RATE, 1);
    }

    // ------------------------------------------------------------ records

    /// <summary>
    /// An int key's value, or null when it is missing or holds text (a damaged or hand-edited
    /// file): such a value is left out, with a log line, rather than read as 0 (ship 0, best 0).
    /// </summary>
    private int? ReadInt(string key)
    {
        if (Store.TryGetInt(key, out var value))
        {
            return value;
        }
        if (Store.HasKey(key))
        {
            Log("Stored " + key + " is not a number; ignored");
        }
        return null;
    }

    private void WritePlayerRecord()
    {
        // Name and key go in unescaped: the name keyboard offers no '|' and server keys contain none.
        Store.SetString(PLAYER_DATA, playerName + RecordSeparator + GameMath.IntText(central_playerId) + RecordSeparator + central_playerKey);
    }

    private void ReadPlayerRecord()
    {
        if (!Store.HasKey(PLAYER_DATA))
        {
            return;
        }
        var pieces = Store.GetString(PLAYER_DATA).Split(RecordSeparator);
        if (pieces.Length != 3 || !TryParseInt(pieces[1], out var id))
        {
            Warn("Something not quite right with player...");
            return;
        }
        playerName = pieces[0];
        central_playerId = id;
        central_playerKey = pieces[2];
    }

    private void ReadTotalsRecord()
    {
        if (!Store.HasKey(STATS_DATA))
        {
            return;
        }
        var pieces = Store.GetString(STATS_DATA).Split(RecordSeparator);
        var values = new int[6];
        var ok = pieces.Length == values.Length;
        for (var i = 0; ok && i < values.Length; i++)
        {
            ok = TryParseInt(pieces[i], out values[i]);
        }
        if (!ok)
        {
            // Kept as it is on disk until the next recorded run rewrites it from memory.
            Warn("Something not quite right with stats...");
            return;
        }
        Stats_TotalGames = values[0];
        Stats_TotalScore = values[1];
        Stats_TotalWaves = values[2];
        Stats_TotalKills = values[3];
        Stats_TotalShots = values[4];
        Stats_TotalShotsOnTarget = values[5];
    }

    /// <summary>Plain decimal with an optional leading minus; anything else makes the whole record unreadable.</summary>
    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Lifetime sums stop at the 32-bit limits instead of wrapping round to the opposite sign.</summary>
    private static int AddSaturated(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
