using System.Globalization;
using Vantix.Abilities;
using Vantix.Bosses;
using Vantix.Content.Templates;
using Vantix.Data;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Starts;
using Xunit.Abstractions;

namespace Vantix.Tests.Dev;

/// <summary>
/// Long unattended play in each mode, by the autopilot (with each ability, and with all of them by
/// turns) and by a seeded monkey, restarting runs as
/// the ship is lost: no exception, no position that is not a number, a bounded number of live
/// objects, flat managed memory after warm-up, and a preference file that reads back whole.
/// Minutes of game time per case: VANTIX_SOAK_MINUTES (3 by default; 30 for the long soak). Each
/// case prints the bosses its runs met and beat (the short soak's runs end before the first boss).
/// The memory is the whole process's, so the soak runs alone (<see cref="ProcessMemory"/>).
/// </summary>
[Collection(ProcessMemory.Name)]
public class SoakTests(ITestOutputHelper output)
{
    private const int MaxLiveObjects = 3000;
    private const float ScanSeconds = 3f;
    private const float MemorySampleSeconds = 15f;

    /// <summary>Managed memory may end this much above its level after warm-up (a fraction, and at least a few megabytes).</summary>
    private const double MemoryGrowth = 0.25;
    private const long MemorySlack = 6L << 20;

    public static float Minutes =>
        float.TryParse(Environment.GetEnvironmentVariable("VANTIX_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m > 0 ? m : 3f;

    [Theory]
    [InlineData(AutopilotModes.Normal, "autopilot")]
    [InlineData(AutopilotModes.Vantix, "autopilot")]
    [InlineData(AutopilotModes.Normal, "monkey")]
    [InlineData(AutopilotModes.Vantix, "monkey")]
    public void Soak(AutopilotModes mode, string player) => InFolder(folder => Play(mode, player, folder, ability: null));

    /// <summary>
    /// The autopilot with one ability in every run, so each ability is used in long play in each
    /// mode (the mixed cases above take them by turns).
    /// </summary>
    [Theory]
    [MemberData(nameof(AbilityCases))]
    public void Soak_with_one_ability(AutopilotModes mode, int ability) => InFolder(folder => Play(mode, "autopilot", folder, ability));

    public static TheoryData<AutopilotModes, int> AbilityCases()
    {
        var cases = new TheoryData<AutopilotModes, int>();
        foreach (var mode in new[] { AutopilotModes.Normal, AutopilotModes.Vantix })
        {
            for (var ability = 0; ability < AbilityTable.Count; ability++)
            {
                cases.Add(mode, ability);
            }
        }
        return cases;
    }

    private static void InFolder(Action<string> play)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vantix-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            play(folder);
        }
        finally
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private void Play(AutopilotModes mode, string player, string folder, int? ability)
    {
        using var world = new PilotWorld(seed: mode == AutopilotModes.Normal ? 21UL : 22UL, dataFolder: folder, persistentPreferences: true);
        try
        {
            Play(mode, player, folder, world, ability);
        }
        catch (Exception) when (LeaveReplay(world, mode, ability == null ? player : player + "-ability" + ability))
        {
            // Not reached: the filter keeps the failure as it was, after saving the replay.
        }
    }

    /// <summary>
    /// A failing case leaves the replay of the run it failed in (recorded up to the failure) in the
    /// temporary folder's vantix-soak-failures, to be watched with the desktop's --replay (a build
    /// of the same code and configuration as the tests).
    /// </summary>
    private bool LeaveReplay(PilotWorld world, AutopilotModes mode, string player)
    {
        try
        {
            var recorder = world.Engine.FindObjectOfType<ReplayRecorder>();
            var kept = Path.Combine(Path.GetTempPath(), "vantix-soak-failures");
            Directory.CreateDirectory(kept);
            var path = Path.Combine(kept, $"soak-{mode}-{player}-{DateTime.Now:yyyyMMdd-HHmmss}{ReplayFile.Extension}");
            if (recorder?.SaveSoFar(path) != null)
            {
                output.WriteLine("The run that failed, up to the failure: " + path);
            }
            else if (recorder?.lastReplayPath is { } last && File.Exists(last))
            {
                File.Copy(last, path, overwrite: true);
                output.WriteLine("The last run before the failure: " + path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("The failing run's replay could not be saved: " + e.Message);
        }
        return false;
    }

    private void Play(AutopilotModes mode, string player, string folder, PilotWorld world, int? ability)
    {
        var seconds = Minutes * 60f;
        Autopilot pilot;
        if (player == "monkey")
        {
            var monkey = new Monkey(world.Engine, 77, mode);
            world.Host.InputOverride = monkey;
            pilot = monkey.Menus;
        }
        else
        {
            pilot = Autopilot.Attach(world.Host, 77);
            pilot.Modes = mode;
            pilot.Ability = ability;
            // Long runs get to the bosses; shorter ones still end now and then, so runs restart.
            pilot.SurrenderAfterSeconds = MathF.Min(300f, seconds / 6f);
        }
        // The mixed autopilot cases take every other run straight to a boss wave, the bosses in turn
        // and the third first, long enough to fight it out: even the short soak meets the third boss
        // in each mode. The runs between start from wave 1 and are counted as usual.
        var bossRuns = player == "autopilot" && ability == null ? new BossRuns(world.Engine) : null;
        if (bossRuns != null)
        {
            pilot.SurrenderAfterSeconds = MathF.Max(pilot.SurrenderAfterSeconds, BossRuns.FightSeconds);
            bossRuns.NextRun();
        }

        var finishes = 0;
        var recordedRuns = 0;
        var maxWave = 0;
        var bosses = new BossTally();
        world.Engine.Scenes.SceneLoaded += (_, name) =>
        {
            if (name == "Finish")
            {
                bosses.RunEnded();
                bossRuns?.NextRun();
                finishes++;
                // The finish scene records a run unless it ended on a score of exactly 0 or was a developer start.
                if (GameController.score != 0 && GameController.runKind.Counts())
                {
                    recordedRuns++;
                }
            }
        };

        var frames = (int)(seconds * 60f);
        var scanEvery = (int)(ScanSeconds * 60f);
        var sampleEvery = (int)(MemorySampleSeconds * 60f);
        var warmUp = (int)(MathF.Max(45f, seconds * 0.2f) * 60f);
        var maxObjects = 0;
        var samples = new List<(float At, long Bytes)>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Runs in which the ability was used (the button spent), by the run's number.
        var usedIn = new HashSet<int>();
        for (var f = 1; f <= frames; f++)
        {
            world.Host.Step();
            if (ability != null && f % 30 == 0 && world.Engine.FindObjectOfType<AbilityController>() is { abilityAvailable: false } used)
            {
                Assert.Equal(ability, used.abilitySelected);
                usedIn.Add(pilot.RunsStarted);
            }
            if (f % scanEvery == 0)
            {
                maxObjects = Math.Max(maxObjects, Scan(world.Engine, f));
                maxWave = Math.Max(maxWave, GameController.wavesCount);
                bosses.Look(world.Engine);
            }
            if (f >= warmUp && (f - warmUp) % sampleEvery == 0)
            {
                samples.Add((f / 60f, GC.GetTotalMemory(forceFullCollection: true)));
            }
        }
        var wall = clock.Elapsed;

        output.WriteLine($"{mode} / {player}: {seconds / 60f:0.#} min of game time in {wall.TotalSeconds:0.0} s; runs started {pilot.RunsStarted}, finish screens {finishes}, recorded {recordedRuns}, highest wave {maxWave}");
        output.WriteLine($"live objects: at most {maxObjects} (limit {MaxLiveObjects})");
        if (world.Engine.Scenes.CurrentName == "Game")
        {
            bosses.RunEnded();
        }
        output.WriteLine(bosses.Report());
        if (ability != null)
        {
            output.WriteLine($"ability {ability} used in {usedIn.Count} of {pilot.RunsStarted} runs");
            Assert.True(usedIn.Count > 0, $"the autopilot never used ability {ability}");
        }
        output.WriteLine("managed memory (MB) from " + samples[0].At.ToString("0") + " s every " + MemorySampleSeconds + " s: "
            + string.Join(" ", samples.Select(s => (s.Bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture))));

        Assert.True(maxObjects < MaxLiveObjects, $"{maxObjects} live objects");
        // Every finish screen leads into the next run; the autopilot gives up early enough to end a run
        // in the short soak too (a monkey's ship may well last three minutes).
        Assert.InRange(pilot.RunsStarted, Math.Max(1, finishes), finishes + 1);
        if (player == "autopilot")
        {
            Assert.True(pilot.RunsStarted >= 2, $"only {pilot.RunsStarted} run(s) in {seconds / 60f} minutes: runs do not restart");
        }
        if (bossRuns != null)
        {
            Assert.True(bosses.Met(nameof(Boss_03)), "the third boss was never met: " + bosses.Report());
        }
        var first = samples[0].Bytes;
        var last = samples[^1].Bytes;
        Assert.True(last <= first * (1 + MemoryGrowth) + MemorySlack,
            $"managed memory grew from {first / 1048576.0:0.0} MB after warm-up to {last / 1048576.0:0.0} MB");

        ReadsBackWhole(world, folder, recordedRuns);
    }

    /// <summary>
    /// The bosses the runs met (each boss object counted once, seen at a scan) and beat (the boss
    /// kills in each run's kill log when the run ended), by name.
    /// </summary>
    private sealed class BossTally
    {
        private readonly HashSet<long> _seen = new();
        private readonly SortedDictionary<string, int> _met = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, int> _beaten = new(StringComparer.Ordinal);

        public void Look(Engine engine)
        {
            foreach (var go in engine.Objects)
            {
                if (go.IsAlive && go.GetComponent<Boss>() is { } boss && _seen.Add(go.Serial))
                {
                    _met[boss.GetType().Name] = _met.GetValueOrDefault(boss.GetType().Name) + 1;
                }
            }
        }

        public void RunEnded()
        {
            foreach (var row in BossCycle.Rows)
            {
                if (GameController.kills_log.TryGetValue(row.EnemyID, out var n) && n > 0)
                {
                    _beaten[row.Name] = _beaten.GetValueOrDefault(row.Name) + n;
                }
            }
        }

        public bool Met(string boss) => _met.ContainsKey(boss);

        public string Report()
        {
            static string List(SortedDictionary<string, int> d) => d.Count == 0 ? "none" : string.Join(", ", d.Select(kv => $"{kv.Key} × {kv.Value}"));
            return $"bosses met: {List(_met)}; beaten: {List(_beaten)}";
        }
    }

    /// <summary>
    /// Every other run begins at the first boss wave with the next boss of <see cref="Order"/>: a
    /// developer start installed before such a run's play scene and removed after it, so the runs
    /// between are played from wave 1 and counted (a developer start counts in no statistics).
    /// </summary>
    private sealed class BossRuns(Engine engine)
    {
        public const int Wave = 5;

        /// <summary>Long enough for the autopilot to beat the wave-5 bosses before it gives up.</summary>
        public const float FightSeconds = 90f;

        private static readonly ObjectTemplate[] Order = [BossTemplates.Boss03, BossTemplates.Boss01, BossTemplates.Boss02];

        private StartAtWave? _start;
        private int _bossRuns;

        public void NextRun()
        {
            if (_start == null)
            {
                _start = StartAtWave.Install(engine, Wave, Order[_bossRuns++ % Order.Length]);
            }
            else
            {
                engine.Remove(_start.GameObject);
                _start = null;
            }
        }
    }

    /// <summary>Every live object sits at finite coordinates and moves at a finite speed; returns how many there are.</summary>
    private static int Scan(Engine engine, int frame)
    {
        var live = 0;
        foreach (var go in engine.Objects)
        {
            if (!go.IsAlive)
            {
                continue;
            }
            live++;
            var p = go.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && float.IsFinite(go.Transform.Rotation),
                $"frame {frame}: {go.Name} in {engine.Scenes.CurrentName} is at {p}, turned {go.Transform.Rotation}");
            if (go.GetComponent<Rigidbody>() is { } body)
            {
                Assert.True(float.IsFinite(body.Velocity.X) && float.IsFinite(body.Velocity.Y) && float.IsFinite(body.AngularVelocity),
                    $"frame {frame}: {go.Name} moves at {body.Velocity}, turns at {body.AngularVelocity}");
            }
        }
        return live;
    }

    /// <summary>
    /// The store on disk, opened again, holds what the live store holds, undamaged, and a new data
    /// store loaded from it has the same statistics, with one game per recorded run.
    /// </summary>
    private void ReadsBackWhole(PilotWorld world, string folder, int recordedRuns)
    {
        var data = world.Data!;
        var live = world.Engine.Preferences;
        live.FlushIfDirty();
        var path = Path.Combine(folder, "preferences.json");
        Assert.True(File.Exists(path));

        var log = new DevLog(toStandardError: false);
        var reopened = PreferenceStore.Open(path, log);
        Assert.Empty(Directory.GetFiles(folder, "preferences.json.damaged-*"));
        Assert.DoesNotContain(log.Lines, l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase));
        foreach (var key in new[] { "stats_score", "stats_waves", "stats_games", "ship_index", "ability_index" })
        {
            Assert.Equal(live.HasKey(key), reopened.HasKey(key));
            Assert.Equal(live.GetInt(key, -12345), reopened.GetInt(key, -12345));
        }
        foreach (var key in new[] { "stats_data", "player_data" })
        {
            Assert.Equal(live.GetString(key, "<none>"), reopened.GetString(key, "<none>"));
        }

        world.Dispose();
        using var again = new PilotWorld(seed: 1, dataFolder: folder, persistentPreferences: true);
        var loaded = again.Engine.FindObjectOfType<DataController>()!;
        Assert.Equal(
            (data.Stats_BestScore, data.Stats_BestWaves, data.Stats_TotalGames, data.Stats_TotalScore, data.Stats_TotalWaves, data.Stats_TotalKills, data.Stats_TotalShots, data.Stats_TotalShotsOnTarget, data.playerName),
            (loaded.Stats_BestScore, loaded.Stats_BestWaves, loaded.Stats_TotalGames, loaded.Stats_TotalScore, loaded.Stats_TotalWaves, loaded.Stats_TotalKills, loaded.Stats_TotalShots, loaded.Stats_TotalShotsOnTarget, loaded.playerName));
        Assert.Equal(recordedRuns, loaded.Stats_TotalGames);
        output.WriteLine($"preferences read back whole: {loaded.Stats_TotalGames} games, best {loaded.Stats_BestScore}, total kills {loaded.Stats_TotalKills}, name \"{loaded.playerName}\"");
    }
}
