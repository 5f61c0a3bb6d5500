/*
 * Exercises DataController, which loads the player's records, selections and settings from the
 * preference store and writes them back. Launch boots the real splash scene over a store prepared
 * by the test, so loading happens just as in the game. A test then checks the fields, calls the
 * saving methods and reads the raw keys. Tests that need data to outlive a session pass a folder,
 * step one frame so the file is written, dispose of the host and launch again on the same folder.
 * The two packed records, player_data and stats_data, are split on "|" and refused as a whole when
 * damaged.
 */
using System.Text.Json;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Tests.Data;

public class DataControllerTests
{
    /// <summary>
    /// The complete set of keys the store may contain after a full session.
    /// Settings_selection_and_notices_write_their_keys_and_nothing_else demands an exact match, so
    /// a new key must be added here; the order does not matter.
    /// </summary>
    private static readonly string[] TheThirteenKeys =
    [
        "stats_score", "stats_waves", "stats_games", "player_data", "stats_data", "ship_index", "ability_index",
        "debug_mode", "audio_music", "audio_effects", "alert_05", "alert_06", "ask_rate",
    ];

    /// <summary>Boots the real splash scene (which makes the store) over a preference store filled by <paramref name="stored"/>.</summary>
    private static (HeadlessHost Host, DataController Data) Launch(Action<PreferenceStore>? stored = null, string? folder = null,
        Vantix.Content.BuildSettings? settings = null)
    {
        // Without a folder, preferences are not persistent and the test leaves nothing behind;
        // giving a folder turns on the file.
        var host = new HeadlessHost(1, dataFolder: folder, persistentPreferences: folder != null, services: settings == null ? null : [settings]);
        // Values must go in before Boot, because the splash scene creates the controller and it
        // loads its fields then. Values set later would not be seen at load.
        stored?.Invoke(host.Engine.Preferences);
        host.Register(GameScenes.Definitions);
        host.Boot();
        // The caller owns the host and must dispose of it, which is why the tests put it in a
        // using variable straight after the call.
        return (host, host.Engine.FindObjectOfType<DataController>()!);
    }

    [Fact]
    public void A_fresh_install_starts_from_the_defaults()
    {
        var (host, d) = Launch();
        using var _ = host;
        Assert.Equal(("", 0, ""), (d.playerName, d.central_playerId, d.central_playerKey));
        // -1 means no ship or ability is chosen, because 0 is a real index. The carousel position,
        // abilityNumber, does start at 0.
        Assert.Equal((-1, -1, 0), (d.shipIndex, d.abilityIndex, d.abilityNumber));
        Assert.Equal((false, true, true, false), (d.debugMode, d.audioMusicOn, d.audioEffectsOn, d.modeVantix));
        Assert.Equal((false, false, false), (d.unlock05_alert, d.unlock06_alert, d.promoteAskedToRate));
        Assert.Equal(new[] { 0, 0, 0, 0, 0, 0, 0, 0 }, new[]
        {
            d.Stats_BestScore, d.Stats_BestWaves, d.Stats_TotalGames, d.Stats_TotalScore,
            d.Stats_TotalWaves, d.Stats_TotalKills, d.Stats_TotalShots, d.Stats_TotalShotsOnTarget,
        });
        // A missing record is normal on a first launch and must not be logged as damage. A record
        // that is present but empty is treated differently, see
        // A_damaged_totals_record_is_ignored_as_a_whole.
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Something not quite right", StringComparison.Ordinal));
    }

    [Fact]
    public void Build_settings_come_from_the_build_and_the_store_survives_scene_loads()
    {
        var (host, d) = Launch(settings: new() { DeviceId = 7, DeviceKey = "k-123", GameVersion = "1.4", IsAndroid = false });
        using var _ = host;
        Assert.Equal((7, "k-123", "1.4", false), (d.device_id, d.device_key, d.game_version, d.isAndroid));
        // Three frames are enough to leave the splash scene for "Start". The same controller must
        // come through that load alive, since later scenes find it by type.
        host.RunFrames(3);
        Assert.Equal("Start", host.Engine.Scenes.CurrentName);
        Assert.True(d.GameObject.IsAlive);
        Assert.Same(d, host.Engine.FindObjectOfType<DataController>());
        Assert.NotNull(host.Engine.FindObjectOfType<Vantix.Presentation.MusicManager>()); // the other session-long object
    }

    [Fact]
    public void Stored_records_and_keys_load_into_the_fields()
    {
        var (host, d) = Launch(p =>
        {
            p.SetInt("stats_score", 12000);
            p.SetInt("stats_waves", 9);
            p.SetInt("stats_games", 1); // the record's count wins
            p.SetString("player_data", "ABC|42|s3cr3t");
            // The pieces are games, score, waves, kills, shots and shots on target, so this reads
            // as 2 games, 150 points, 7 waves, 40 kills and 120 hits from 300 shots.
            p.SetString("stats_data", "2|150|7|40|300|120");
            p.SetInt("ship_index", 3);
            p.SetInt("ability_index", 5);
            p.SetInt("alert_05", 1);
            p.SetInt("ask_rate", 1);
            p.SetInt("audio_music", 0);
            p.SetInt("debug_mode", 1);
        });
        using var _ = host;
        Assert.Equal(("ABC", 42, "s3cr3t"), (d.playerName, d.central_playerId, d.central_playerKey));
        // The bests come from their own keys and are independent of the totals, so a best of 12000
        // can stand beside a total score of 150.
        Assert.Equal((12000, 9), (d.Stats_BestScore, d.Stats_BestWaves));
        Assert.Equal(new[] { 2, 150, 7, 40, 300, 120 }, new[]
        {
            d.Stats_TotalGames, d.Stats_TotalScore, d.Stats_TotalWaves, d.Stats_TotalKills, d.Stats_TotalShots, d.Stats_TotalShotsOnTarget,
        });
        Assert.Equal((3, 5), (d.shipIndex, d.abilityIndex));
        // alert_06 was not stored and so stays false, which also shows that the two alerts do not
        // share a key.
        Assert.Equal((true, false, true), (d.unlock05_alert, d.unlock06_alert, d.promoteAskedToRate));
        // audio_effects is absent and falls back to on, while the stored 0 turns the music off.
        Assert.Equal((true, false, true), (d.debugMode, d.audioMusicOn, d.audioEffectsOn));
        Assert.Contains("Loaded ship index as 3", host.Log.Lines);
        Assert.Contains("Loaded ability index as 5", host.Log.Lines);
    }

    [Theory]
    [InlineData("debug_mode")]
    [InlineData("audio_music")]
    [InlineData("audio_effects")]
    [InlineData("alert_05")]
    [InlineData("ask_rate")]
    public void Boolean_keys_holding_2_read_as_false(string key)
    {
        var (host, d) = Launch(p => p.SetInt(key, 2));
        using var _ = host;
        // The default passed in is true, so a false result proves that a stored 2 is read as "not
        // 1" and does not fall back to the default.
        Assert.False(d.ReadPref_Bool(key, true));
        // The audio switches start as true, so false here must come from the stored 2. The last
        // arm serves ask_rate.
        Assert.False(key switch
        {
            "debug_mode" => d.debugMode,
            "audio_music" => d.audioMusicOn,
            "audio_effects" => d.audioEffectsOn,
            "alert_05" => d.unlock05_alert,
            _ => d.promoteAskedToRate,
        });
    }

    [Fact]
    public void A_stored_minus_one_ship_index_loads_as_no_selection()
    {
        var (host, d) = Launch(p =>
        {
            p.SetInt("ship_index", -1);
            p.SetInt("ability_index", -4);
        });
        using var _ = host;
        // A negative index other than -1 is also brought to -1, so the rest of the game has one
        // value to test for.
        Assert.Equal((-1, -1), (d.shipIndex, d.abilityIndex));
        Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void A_five_piece_totals_record_is_ignored_then_rewritten_from_memory_at_the_next_run()
    {
        var (host, d) = Launch(p =>
        {
            p.SetInt("stats_games", 4);
            p.SetString("stats_data", "4|900|12|60|400");
        });
        using var _ = host;
        Assert.Contains("Something not quite right with stats...", host.Log.Lines);
        // The game count still comes from stats_games, as the record that would have overruled it
        // was refused. The sums start at zero.
        Assert.Equal((4, 0, 0), (d.Stats_TotalGames, d.Stats_TotalScore, d.Stats_TotalWaves));
        Assert.Equal("4|900|12|60|400", host.Engine.Preferences.GetString("stats_data")); // kept until rewritten

        // The arguments are score, waves, kills, shots and shots on target. Four stored games plus
        // this one make 5, and the sums are this run's figures added to zero.
        d.Update_Stats(100, 3, 10, 50, 20);
        Assert.Equal("5|100|3|10|50|20", host.Engine.Preferences.GetString("stats_data"));
        Assert.Equal(5, host.Engine.Preferences.GetInt("stats_games"));
    }

    [Theory]
    [InlineData("2|150|7|x|300|120")]
    [InlineData("2|150|7|40|300|120|")]
    [InlineData("")]
    [InlineData("2|150|7|40|300|99999999999")]
    public void A_damaged_totals_record_is_ignored_as_a_whole(string record)
    {
        // The four records fail for different reasons: a letter in a number, a trailing bar that
        // makes a seventh piece, no pieces to read, and a number beyond the 32-bit limit of
        // 2147483647.
        var (host, d) = Launch(p => p.SetString("stats_data", record));
        using var _ = host;
        Assert.Contains("Something not quite right with stats...", host.Log.Lines);
        // The good pieces are not kept either: the first record begins with 2 games, yet the count
        // stays 0.
        Assert.Equal((0, 0, 0), (d.Stats_TotalGames, d.Stats_TotalScore, d.Stats_TotalKills));
    }

    [Fact]
    public void An_equal_best_score_and_a_lower_wave_count_are_not_written_but_still_count_in_the_totals()
    {
        var (host, d) = Launch(p =>
        {
            p.SetInt("stats_score", 500);
            p.SetInt("stats_waves", 8);
        });
        using var _ = host;
        var prefs = host.Engine.Preferences;
        // Writes out what the set-up stored, so the store is known to be unchanged when the run is
        // recorded.
        prefs.Flush();
        Assert.False(prefs.IsDirty);

        // The score equals the best of 500 and 3 waves is below 8, so neither best moves, yet both
        // figures are added to the totals.
        d.Update_Stats(500, 3, 4, 20, 10);
        Assert.Equal((500, 8), (prefs.GetInt("stats_score"), prefs.GetInt("stats_waves")));
        Assert.Equal("1|500|3|4|20|10", prefs.GetString("stats_data"));

        // Equal does not count: with no best stored, a run scoring 0 leaves the key absent.
        var (fresh, f) = Launch();
        using var __ = fresh;
        // A best is stored when the run beats it, and 0 does not beat 0. The game is still
        // counted.
        f.Update_Stats(0, 0, 0, 0, 0);
        Assert.False(fresh.Engine.Preferences.HasKey("stats_score"));
        Assert.False(fresh.Engine.Preferences.HasKey("stats_waves"));
        Assert.Equal(1, f.Stats_TotalGames);
    }

    [Fact]
    public void Recording_a_run_starts_from_the_store_and_saves_the_ship()
    {
        var (host, d) = Launch(p => p.SetInt("ability_index", 2));
        using var _ = host;
        d.abilityIndex = 4; // chosen on screen but never stored
        d.shipIndex = -1;
        // Recording reads the stored values again first, so the unsaved ability 4 gives way to the
        // stored 2. A choice must be saved through SetAbilityIndex to survive this call.
        d.Update_Stats(10, 1, 1, 1, 1);
        Assert.Equal(2, d.abilityIndex);
        // The fallback of 99 tells a stored -1 from a missing key, so this proves that the key was
        // written.
        Assert.Equal(-1, host.Engine.Preferences.GetInt("ship_index", 99));
        Assert.Contains("Saved ship index as -1", host.Log.Lines);
    }

    [Fact]
    public void Lifetime_sums_stop_at_the_32_bit_limit()
    {
        var (host, d) = Launch(p => p.SetString("stats_data", $"3|{int.MaxValue - 5}|1|1|1|1"));
        using var _ = host;
        // Five below the limit plus 100 would wrap to a negative number in plain int arithmetic;
        // the sum is held at the maximum instead.
        d.Update_Stats(100, 1, 1, 1, 1);
        Assert.Equal(int.MaxValue, d.Stats_TotalScore);
        Assert.Equal(4, d.Stats_TotalGames);
    }

    [Fact]
    public void Player_names_are_stored_with_and_without_an_identity_and_read_back()
    {
        // A fresh GUID gives each run its own folder, so tests running side by side do not read
        // each other's preferences.
        var folder = Path.Combine(Path.GetTempPath(), "vantix-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, d) = Launch(folder: folder);
            using (first)
            {
                // With no identity yet, the record is written using id 0 and an empty key. It
                // still has three pieces, which loading requires.
                d.SavePlayerName("ABC");
                Assert.Equal("ABC|0|", first.Engine.Preferences.GetString("player_data"));
                // Adding the identity keeps the name already in memory, because the record is
                // rewritten as a whole.
                d.SetPlayerData(77, "f00dkey");
                Assert.Equal("ABC|77|f00dkey", first.Engine.Preferences.GetString("player_data"));
                first.Step(); // the store writes its file at the end of the frame
            }

            // The first host has been disposed by now, so what this one knows can only have come
            // from the file.
            var (second, again) = Launch(folder: folder);
            using (second)
            {
                Assert.Equal(("ABC", 77, "f00dkey"), (again.GetPlayerName(), again.central_playerId, again.central_playerKey));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_identity_before_a_name_stores_an_empty_first_piece_which_reads_as_no_name()
    {
        var (host, d) = Launch();
        using var _ = host;
        // The empty name still takes up its place before the first bar. The record keeps three
        // pieces and is accepted, unlike the damaged ones below.
        d.SetPlayerData(5, "kk");
        Assert.Equal("|5|kk", host.Engine.Preferences.GetString("player_data"));

        // A separate host is given the same text, so the reading side is checked apart from the
        // controller that wrote it.
        var (next, again) = Launch(p => p.SetString("player_data", "|5|kk"));
        using var __ = next;
        Assert.Equal(("", 5, "kk"), (again.playerName, again.central_playerId, again.central_playerKey));
    }

    [Theory]
    [InlineData("ABC|12")]
    [InlineData("ABC|12|key|more")]
    [InlineData("ABC|twelve|key")]
    public void A_damaged_player_record_is_ignored_and_overwritten_by_the_next_save(string record)
    {
        // The records have too few pieces, too many pieces, and an id that is not a number.
        var (host, d) = Launch(p => p.SetString("player_data", record));
        using var _ = host;
        Assert.Contains("Something not quite right with player...", host.Log.Lines);
        Assert.Equal(("", 0, ""), (d.playerName, d.central_playerId, d.central_playerKey));
        // The save writes what memory holds, and the refused record left id 0 and an empty key
        // there. Nothing from the damaged text is carried over.
        d.SavePlayerName("XYZ");
        Assert.Equal("XYZ|0|", host.Engine.Preferences.GetString("player_data"));
    }

    [Fact]
    public void Settings_selection_and_notices_write_their_keys_and_nothing_else()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantix-data-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (host, d) = Launch(folder: folder);
            using (host)
            {
                // The flags are debug, music and effects, in that order. The fourth argument is a
                // name that this call does not store, as the empty player name below confirms.
                d.SaveSettings(true, false, true, "IGNORED");
                Assert.Equal((1, 0, 1), (host.Engine.Preferences.GetInt("debug_mode"), host.Engine.Preferences.GetInt("audio_music"), host.Engine.Preferences.GetInt("audio_effects")));
                Assert.Equal((true, false, true), (d.GetDebugMode(), d.GetAudioMusicMode(), d.GetAudioSFXMode()));
                Assert.Equal("", d.GetPlayerName());

                d.SetShipIndex(2);
                d.SetAbilityIndex(4);
                d.SetAlert05();
                d.SetAlert06();
                d.AskedToRate();
                // The mode and the abilityNumber set below have no key, so they must not appear in
                // the file and must be back at their defaults after the next launch.
                d.SetGameModeVantix(true);
                d.abilityNumber = 3;
                d.SavePlayerName("QQQ");
                d.Update_Stats(10, 2, 3, 4, 5);
                Assert.True(d.GameMode());
                Assert.Equal((true, true, true), (d.unlock05_alert, d.unlock06_alert, d.promoteAskedToRate));
                // Preferences reach the disk at the end of a frame; without this step the file
                // read below would lack these changes.
                host.Step();
            }

            // Reads the file directly, bypassing the store. Keys are split by type into "ints" and
            // "strings", so both sections are joined before comparing.
            var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "preferences.json"))).RootElement;
            var keys = json.GetProperty("ints").EnumerateObject().Select(p => p.Name)
                .Concat(json.GetProperty("strings").EnumerateObject().Select(p => p.Name))
                .Order(StringComparer.Ordinal).ToArray();
            // An exact match catches an unexpected extra key as well as a missing one.
            Assert.Equal(TheThirteenKeys.Order(StringComparer.Ordinal).ToArray(), keys);

            var (next, again) = Launch(folder: folder);
            using (next)
            {
                // Mode and carousel position are memory only; everything else comes back.
                Assert.Equal((false, 0), (again.modeVantix, again.abilityNumber));
                Assert.Equal((2, 4, "QQQ"), (again.shipIndex, again.abilityIndex, again.playerName));
                Assert.Equal((true, true, true), (again.unlock05_alert, again.unlock06_alert, again.promoteAskedToRate));
                Assert.Equal((true, false, true), (again.debugMode, again.audioMusicOn, again.audioEffectsOn));
                Assert.Equal((1, 10, 2), (again.Stats_TotalGames, again.Stats_BestScore, again.Stats_BestWaves));
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_preferences_file_with_bad_values_keeps_the_name_identity_and_every_good_value()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantix-data-" + Guid.NewGuid().ToString("N"));
        // The folder is made by hand because the file has to exist before the host starts and
        // reads it.
        Directory.CreateDirectory(folder);
        try
        {
            // Three entries have the wrong type for their section: text for stats_score, a
            // fraction for stats_games and a number for stats_data. ship_index is proper text in
            // the strings section, but the controller expects a number under that key.
            File.WriteAllText(Path.Combine(folder, "preferences.json"), """
                {"version": 1,
                 "ints": {"stats_score": "oops", "stats_waves": 4, "stats_games": 2.5, "audio_music": 0},
                 "strings": {"player_data": "ACE|17|key-17", "stats_data": 7, "ship_index": "2"}}
                """);
            var (host, d) = Launch(folder: folder);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its folder.
            using var _ = host;

            Assert.Equal(("ACE", 17, "key-17"), (d.playerName, d.central_playerId, d.central_playerKey));
            // The refused values fall back to 0 while stats_waves, their neighbour in the same
            // section, keeps its 4.
            Assert.Equal((0, 4, 0), (d.Stats_BestScore, d.Stats_BestWaves, d.Stats_TotalGames));
            Assert.False(d.audioMusicOn);
            // Text under an int key is not ship 0.
            Assert.Equal(-1, d.shipIndex);
            Assert.Contains("Stored ship_index is not a number; ignored", host.Log.Lines);
            // The count covers the three entries of the wrong type. ship_index is not among them:
            // it loads as valid text, and the controller reports it separately when it asks for a
            // number.
            Assert.Contains(host.Log.Lines, l => l.Contains("3 bad entries") && l.Contains("ints.stats_score"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
