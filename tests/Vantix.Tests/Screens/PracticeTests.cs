/*
 * Covers practice from the choices on the selection screen to the finished run and its replay, and
 * the stored progress that those choices come from. The long test plays through the real scenes in
 * a PilotWorld: it seeds statistics, picks wave 10, lets an autopilot lose, then checks that the
 * statistics are unchanged and the replay is marked. The shorter tests use a ScreenHost for the
 * layout of the ability page, for deriving the wave reached from older saves, and for recording
 * progress through ReachedWave.
 */
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Data;
using Vantix.Dev;
using Vantix.Enemies;
using Vantix.Platform;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Starts;
using Vantix.Tests.Dev;
using Vantix.Tests.Leaderboard;

namespace Vantix.Tests.Screens;

/// <summary>Practice from the selection screen: a wave or a boss the player has reached, played as a run that counts nothing.</summary>
public class PracticeTests
{
    private static void Click(PilotWorld world, UiButton button)
    {
        // Clicks the middle of the button and runs two frames, so the screen has handled the click
        // before the caller looks at it.
        world.Host.Input.Click(button.ScreenRect.Center);
        world.Host.RunFrames(2);
    }

    [Fact]
    public void A_practice_run_chosen_on_the_selection_screen_begins_there_posts_nothing_and_keeps_a_marked_replay()
    {
        var http = new FakeHttpClient();
        using var world = new PilotWorld(seed: 6, http: http);
        var prefs = world.Engine.Preferences;
        prefs.SetString("player_data", "ABC|0|");
        prefs.SetInt("stats_score", 4321);
        prefs.SetInt("stats_waves", 11);
        prefs.SetInt("stats_games", 7);
        prefs.SetInt("stats_wave_reached", 12);
        // One bit per boss, counted from the lowest: 0b010 is boss 2 alone, which becomes the
        // single boss entry among the choices.
        prefs.SetInt("stats_bosses_met", 0b010);
        var data = world.Data!;
        // The data store already exists when these preferences are written, so it has to read them
        // again before the selection screen builds its choices.
        data.ReadPref_Stats();
        world.RunUntil(() => world.Scene == "Start", 5, "the start screen");
        world.Engine.Scenes.Load("GetSet");
        world.RunUntil(() => world.Scene == "GetSet", 1, "the selection");
        world.Host.RunFrames(2);
        var screen = world.Engine.FindObjectOfType<GetSetScreen>()!;

        // The boss met, then waves 2 to 12.
        Assert.Equal(1 + 11, screen.practiceChoices.Count);
        // Bosses come before the waves, and a plain wave has boss 0. Wave 1 is not offered, so
        // reaching wave 12 gives eleven wave entries.
        Assert.Equal(new GetSetScreen.PracticeStart(5, 2), screen.practiceChoices[0]);
        Assert.Equal(new GetSetScreen.PracticeStart(12, 0), screen.practiceChoices[^1]);

        Click(world, screen.chooseAbilityButton!);
        Assert.True(screen.practiceRow!.ActiveInHierarchy);
        // Pressed before an ability is chosen, to show that the press is refused with a message
        // and the scene stays.
        Click(world, screen.practiceButton!);
        Assert.Equal("GetSet", world.Scene);
        Assert.Equal("Please select a special ability!", screen.selectErrorText!.Text);
        Click(world, screen.buttonAbility01!);
        var next = world.Engine.FindObjectByName("PracticeNext")!.GetComponent<UiButton>()!;
        // Steps with the next button until wave 10 is selected; the loop ends only because waves 2
        // to 12 are among the choices.
        while (screen.practiceChoices[screen.practiceChoice] != new GetSetScreen.PracticeStart(10, 0))
        {
            Click(world, next);
        }
        Assert.Equal("PRACTICE: WAVE 10", TabLook.Label(screen.practiceButton!)!.Text);
        Click(world, screen.practiceButton!);

        world.RunUntil(() => world.Scene == "Game" && world.Engine.FindObjectOfType<EnemyController>() is { waveCount: > 0 }, 5, "the practice begins");
        Assert.Equal(RunKind.Practice, GameController.runKind);
        Assert.Equal(10, world.Engine.FindObjectOfType<EnemyController>()!.waveCount);
        // Flown into the enemy fire to its end.
        var pilot = Autopilot.Attach(world.Host, 6);
        pilot.SurrenderAfterSeconds = 0f;
        world.RunUntil(() => world.Scene == "Finish" && world.Engine.FindObjectOfType<FinishScreen>() is { check_triggered: true }, 300, "the practice ends");
        world.Host.RunFrames(10);

        var finish = world.Engine.FindObjectOfType<FinishScreen>()!;
        Assert.True(finish.runKindText!.GameObject.ActiveInHierarchy);
        Assert.Equal(RunKind.Practice.FinishLine(), finish.runKindText.Text);
        Assert.DoesNotContain(http.Requests, r => r.Url.Contains("/endgame/", StringComparison.Ordinal));
        // Reads the preferences again, so the comparison covers what was stored and not just the
        // values held in memory.
        data.ReadPref_Stats();
        Assert.Equal((4321, 11, 7), (data.Stats_BestScore, data.Stats_BestWaves, data.Stats_TotalGames));
        // Done with: the next run is the player's own again.
        Assert.Null(world.Engine.FindObjectOfType<StartAtWave>());

        var recorder = world.Engine.FindObjectOfType<ReplayRecorder>()!;
        var kept = Assert.Single(new ReplayLibrary(recorder.Folder, world.Engine.Log).List());
        Assert.Equal((RunKind.Practice, 10), (kept.Header!.Kind, kept.Header.StartWave));
        Assert.Contains("PRACTICE W10", ReplaysScreen.Describe(kept));
        var file = ReplayFile.Load(kept.Path, out var problem);
        Assert.True(file != null, problem);
        // Plays the kept file through to its end and compares the outcome, which shows that a run
        // begun at wave 10 can be reproduced from its replay.
        var playback = new ReplayPlayback(file, GameScenes.Replay);
        playback.RunToEnd();
        Assert.True(playback.Matches, $"replay ended on {playback.Outcome}, the run on {file.Outcome}");
    }

    /// <summary>BACK sits under the practice row while there is one, and takes its place when there is none, so no gap opens.</summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(12, true)]
    public void The_ability_page_keeps_back_right_under_what_it_shows(int waveReached, bool practice)
    {
        using var host = new ScreenHost(seed: p => p.SetInt("stats_wave_reached", waveReached));
        host.Load("GetSet");
        host.Host.RunFrames(2);
        var screen = host.Find<GetSetScreen>();
        host.Host.Input.Click(screen.chooseAbilityButton!.ScreenRect.Center);
        host.Host.RunFrames(2);

        Assert.Equal(practice, screen.practiceRow!.ActiveInHierarchy);
        var back = screen.abilitiesBack!.CanvasRect;
        var play = screen.continueAbilityOff!.CanvasRect;
        var row = screen.practiceButton!.CanvasRect;
        Assert.True(back.Y > play.Bottom, $"BACK {back} is not under PLAY {play}");
        if (practice)
        {
            Assert.True(row.Y > play.Bottom && back.Y > row.Bottom, $"the practice row {row} is not between PLAY {play} and BACK {back}");
        }
        else
        {
            // The hidden row still has a rectangle, so its position serves as the expected place
            // for BACK, within a tolerance of 1.
            Assert.Equal(row.Y, back.Y, 1f);
        }
    }

    /// <summary>
    /// Without a stored wave, the wave reached is the best completed wave plus one, as 7 gives 8,
    /// but 0 stays 0. A stored wave wins: 9 is kept although a best of 30 would give 31.
    /// </summary>
    [Theory]
    // stored wave reached, stored bosses met, best waves completed → wave reached, bosses met
    [InlineData(null, null, 0, 0, 0)]
    [InlineData(null, null, 7, 8, 0)]
    [InlineData(null, null, 15, 16, 0b111)]
    [InlineData(9, 0b100, 30, 9, 0b100)]
    public void The_wave_reached_comes_from_the_best_waves_in_a_save_that_does_not_keep_it(int? reached, int? met, int bestWaves, int wave, int bosses)
    {
        using var host = new ScreenHost(seed: p =>
        {
            p.SetInt("stats_waves", bestWaves);
            // A null case leaves the key out altogether; writing 0 instead would test a save that
            // does keep the value.
            if (reached is { } r)
            {
                p.SetInt("stats_wave_reached", r);
            }
            if (met is { } m)
            {
                p.SetInt("stats_bosses_met", m);
            }
        });
        Assert.Equal((wave, bosses), (host.Data.Stats_WaveReached, host.Data.Stats_BossesMet));
    }

    [Fact]
    public void Reaching_a_wave_or_a_boss_is_kept_and_offered_for_practice()
    {
        using var host = new ScreenHost();
        var data = host.Data;
        // The calls go down in wave number on purpose. The highest wave stays at 6, while boss 3,
        // met at the lower wave 5, still sets its bit, 0b100.
        data.ReachedWave(6, 0);
        data.ReachedWave(5, 3);
        data.ReachedWave(4, 0);
        Assert.Equal((6, 0b100), (data.Stats_WaveReached, data.Stats_BossesMet));
        // Nothing is saved explicitly in between, so ReachedWave itself must have written both
        // preferences.
        Assert.Equal((6, 0b100), (host.Prefs.GetInt("stats_wave_reached"), host.Prefs.GetInt("stats_bosses_met")));
        // Wave 5 appears twice, once as the start with boss 3 and once as a plain wave.
        Assert.Equal([new(5, 3), new(2, 0), new(3, 0), new(4, 0), new(5, 0), new(6, 0)],
            GetSetScreen.PracticeChoicesFor(data.Stats_WaveReached, data.Stats_BossesMet, 3));
    }
}
