using Vantix.Abilities;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Dev;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Tests.Dev;
using Xunit.Abstractions;

namespace Vantix.Tests.Replays;

/// <summary>
/// Runs recorded in the game's real scenes (the autopilot flying, with pauses, weapon switches, the
/// ability, a lost focus, a pause-button click and a promotional freeze laid on top, the debug readout up) are played back from their files in
/// an engine of their own and must end on the very same score, waves, kills, time and digest.
/// </summary>
public class ReplayPlaybackTests(ITestOutputHelper output)
{
    public enum FrameTimes
    {
        /// <summary>The headless host's fixed 1/60 s.</summary>
        Even,

        /// <summary>A window's: every frame a little different, with hitches (one past the cap).</summary>
        Uneven,
    }

    [Theory]
    [InlineData(AutopilotModes.Normal, 5UL, FrameTimes.Even, 1)]
    [InlineData(AutopilotModes.Vantix, 6UL, FrameTimes.Even, 1)]
    [InlineData(AutopilotModes.Normal, 7UL, FrameTimes.Uneven, 1)]
    [InlineData(AutopilotModes.Vantix, 8UL, FrameTimes.Uneven, 1)]
    // The second run of a session: the engine has a run's history behind it that a fresh one has not.
    [InlineData(AutopilotModes.Normal, 10UL, FrameTimes.Uneven, 2)]
    public void A_recorded_run_replays_to_the_same_score_waves_and_digest(AutopilotModes mode, ulong seed, FrameTimes times, int run)
    {
        var (file, seen) = Record(mode, seed, times, run);
        using var bytes = new MemoryStream();
        file.Write(bytes);
        output.WriteLine($"{mode}, seed {seed}, {times}, run {run}: {file.FrameCount} frames, {file.RealSeconds:0.0} s, score {file.Outcome.Score}, waves {file.Outcome.Waves}, kills {file.Outcome.Kills}; {seen}");
        output.WriteLine($"file {bytes.Length} bytes ({file.Frames.Length} bytes of frames before packing): {bytes.Length / (file.RealSeconds / 60):0} bytes per minute");
        Assert.True(file.EndedWithScene);
        Assert.True(file.Outcome.Score != 0 && file.Outcome.Kills > 0, "the run did not play");
        Assert.True(seen.Paused && seen.Weapons.Count >= 3 && seen.AbilityUsed && seen.FocusLost, "the run did not do all it should: " + seen);

        var played = RunState.Current;
        var counters = (played.score, played.wavesCount, played.killCount);
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.True(playback.Finished);
        Assert.Equal(file.FrameCount, playback.Frame);
        Assert.Equal(file.Outcome, playback.Outcome);
        Assert.True(playback.Matches);
        // Watching changes nothing of the run the player has just finished.
        Assert.Equal(counters, (played.score, played.wavesCount, played.killCount));
        Assert.NotSame(played, RunState.Of(playback.Engine));
    }

    [Fact]
    public void A_replay_started_from_another_random_state_does_not_match()
    {
        var (file, _) = Record(AutopilotModes.Normal, 5UL, FrameTimes.Even, 1);
        var other = new ReplayFile
        {
            Started = file.Started,
            ModeVantix = file.ModeVantix,
            ShipIndex = file.ShipIndex,
            AbilityIndex = file.AbilityIndex,
            ScreenSize = file.ScreenSize,
            Start = file.Start with { Random = file.Start.Random ^ 1 },
            FrameCount = file.FrameCount,
            Outcome = file.Outcome,
            Frames = file.Frames,
        };
        var playback = new ReplayPlayback(other, GameScenes.Replay);
        playback.RunToEnd();
        Assert.False(playback.Matches);
        Assert.NotEqual(file.Outcome.Digest, playback.Outcome!.Value.Digest);
    }

    /// <summary>What a failing soak run leaves: the recording up to that moment, which plays to the same world.</summary>
    [Fact]
    public void A_run_saved_part_way_replays_to_the_world_it_was_saved_in()
    {
        using var world = new PilotWorld(seed: 4);
        Autopilot.Attach(world.Host, 4).Modes = AutopilotModes.Vantix;
        world.RunUntil(() => world.Scene == "Game" && GameController.timePlayed > 30f, 90, "30 s into a run");
        var path = Path.Combine(world.Host.Device.DataFolder, "so-far" + ReplayFile.Extension);

        var saved = world.Engine.FindObjectOfType<ReplayRecorder>()!.SaveSoFar(path);

        Assert.NotNull(saved);
        Assert.False(saved.EndedWithScene);
        var file = ReplayFile.Load(path, out var problem);
        Assert.True(file != null, problem);
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.Equal(saved.Outcome, playback.Outcome);
        Assert.True(playback.Matches);
        Assert.True(playback.Seconds > 30);
    }

    /// <summary>What the recorded run was seen to do.</summary>
    private sealed record Seen(bool Paused, HashSet<int> Weapons, bool AbilityUsed, bool FocusLost)
    {
        public override string ToString() => $"paused {Paused}, weapons {string.Join(",", Weapons)}, ability used {AbilityUsed}, focus lost {FocusLost}";
    }

    /// <summary>Plays the <paramref name="run"/>-th run of a session to its finish screen and reads its replay back from disk.</summary>
    private static (ReplayFile File, Seen Seen) Record(AutopilotModes mode, ulong seed, FrameTimes times, int run)
    {
        using var world = new PilotWorld(seed);
        var pilot = Autopilot.Attach(world.Host, seed);
        pilot.Modes = mode;
        pilot.SurrenderAfterSeconds = 40f;
        // Odd seeds use the ability by its button on the HUD, even ones by its key.
        var player = new Interventions(pilot, world.Engine, abilityByPointer: seed % 2 == 1);
        world.Host.InputOverride = player;
        var recorder = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        // The recording player has the debug readout up; the watching engine's store has it off.
        world.Data!.debugMode = true;
        var frameTimes = new GameRandom(seed * 31);
        var seen = new Seen(false, [], false, false);
        var finishes = 0;
        world.Engine.Scenes.SceneLoaded += (_, name) => finishes += name == "Finish" ? 1 : 0;

        for (var frame = 0; finishes < run; frame++)
        {
            Assert.True(frame < 60 * 60 * 8 * run, "the runs did not end");
            // Lose the window's focus for a moment, 25 s into the run: the run pauses itself.
            world.Host.Device.HasFocus = player.RunFrames is not (>= 25 * 60 and < 25 * 60 + 30);
            world.Host.Step(times == FrameTimes.Even ? HeadlessHost.FrameSeconds : Uneven(frameTimes, frame));
            if (finishes == run - 1 && world.Scene == "Game" && world.Engine.FindObjectOfType<GameController>() is { } gc)
            {
                seen = seen with
                {
                    Paused = seen.Paused || gc.isPaused,
                    AbilityUsed = seen.AbilityUsed || world.Engine.FindObjectOfType<AbilityController>() is { abilityAvailable: false },
                    FocusLost = seen.FocusLost || !world.Host.Device.HasFocus,
                };
                seen.Weapons.Add(gc.weaponIndex);
            }
        }
        var path = recorder.lastReplayPath;
        Assert.NotNull(path);
        var file = ReplayFile.Load(path, out var problem);
        Assert.True(file != null, problem);
        Assert.Equal(recorder.lastReplay!.Outcome, file.Outcome);
        return (file, seen);
    }

    private static float Uneven(GameRandom random, int frame) => (frame % 997) switch
    {
        500 => 0.2f,   // a hitch
        900 => 0.5f,   // past the 1/3 s cap
        _ => random.Range(0.6f, 1.7f) / 60f,
    };

    /// <summary>
    /// The autopilot's input, with a player's extras laid on top at fixed moments of the run: the
    /// weapon keys, the ability key, P to pause and resume, and the HUD's pause button clicked.
    /// </summary>
    private sealed class Interventions(Autopilot pilot, Engine engine, bool abilityByPointer) : IInputSource
    {
        private static readonly Key[] WeaponKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

        private Key? _weaponTap;

        /// <summary>Frames of the current run so far.</summary>
        public int RunFrames { get; private set; }

        public void Fill(InputFrame frame)
        {
            pilot.Fill(frame);
            if (engine.Scenes.CurrentName != "Game")
            {
                RunFrames = 0;
                _weaponTap = null;
                return;
            }
            RunFrames++;
            // A weapon key pressed in the frame the pilot presses another would lose to it (the ship
            // takes the lowest): the tap waits for a frame of its own.
            if (_weaponTap is { } key && !WeaponKeys.Any(k => frame.Pressed[(int)k]))
            {
                Tap(frame, key);
                _weaponTap = null;
            }
            switch (RunFrames)
            {
                case 5 * 60:
                    _weaponTap = Key.Alpha2;
                    break;
                case 8 * 60:
                    _weaponTap = Key.Alpha3;
                    break;
                case 11 * 60:
                    _weaponTap = Key.Alpha1;
                    break;
                case 14 * 60 when !abilityByPointer:
                    Tap(frame, AbilityController.AbilityKey);
                    break;
                case 14 * 60:
                case 14 * 60 + 1:
                    Click(frame, "AbilityButton", down: RunFrames == 14 * 60);
                    break;
                case 17 * 60:
                case 19 * 60:
                case 27 * 60:
                    Tap(frame, Key.P);
                    break;
                case 21 * 60:
                case 21 * 60 + 1:
                    Click(frame, "PauseButton", down: RunFrames == 21 * 60);
                    break;
                case 23 * 60:
                    Tap(frame, Key.Escape);
                    break;
                // The promotional camera's freeze, for half a second.
                case 29 * 60:
                case 29 * 60 + 30:
                    Tap(frame, Key.L);
                    break;
            }
        }

        private static void Tap(InputFrame frame, Key key)
        {
            frame.Pressed[(int)key] = true;
            frame.Released[(int)key] = true;
        }

        /// <summary>The pointer down (or up) on a HUD button, as a player's click spans two frames.</summary>
        private void Click(InputFrame frame, string name, bool down)
        {
            var button = engine.Objects.FirstOrDefault(o => o.IsAlive && o.ActiveInHierarchy && o.Name == name)?.GetComponent<UiButton>();
            if (button == null)
            {
                return;
            }
            frame.Pointer = button.ScreenRect.Center;
            frame.PointerInside = true;
            frame.PointerHeld = down;
            frame.PointerPressed = down;
            frame.PointerReleased = !down;
        }
    }
}
