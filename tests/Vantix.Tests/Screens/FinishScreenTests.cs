/*
 * Drives the finish scene headlessly, from the score and kill log of an ended run to the count-up,
 * the kill sheet, the name entry, the leaderboard post, the summary tabs and the social panel.
 * Finish seeds the preferences, sets the static run values and then loads the scene; the tests
 * advance frames and inspect the FinishScreen it returns. The order they pin down is delay, check,
 * post, then count, with the check opening the keyboard first when no name is stored.
 * ShowingThrough and IsUnder work on the UI draw order to prove that a prompt hides the panel
 * beneath it.
 */
using Vantix.Content;
using Vantix.Content.Screens;
using Vantix.Content.Templates;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Run;
using Vantix.Screens;
using Vantix.Tests.Leaderboard;

namespace Vantix.Tests.Screens;

public class FinishScreenTests
{
    /// <summary>A finish scene after a run of <paramref name="score"/> points, as the play scene leaves it.</summary>
    private static (ScreenHost Game, FinishScreen Screen) Finish(int score, string name = "ABC", Dictionary<int, int>? kills = null,
        Action<PreferenceStore>? seed = null, IHttpClient? http = null, BuildSettings? settings = null)
    {
        var game = new ScreenHost(http: http, settings: settings, seed: p =>
        {
            // With no name the preference stays unwritten, which is what makes the screen open the
            // keyboard instead of posting.
            if (name != "")
            {
                // The fields are name, player id and player key, split by bars; id 0 means that
                // the leaderboard has issued no identity yet.
                p.SetString("player_data", name + "|0|");
            }
            // Runs after the name is written, so a test's own seed can override it.
            seed?.Invoke(p);
        });
        // The run values are static and must be in place before the load: the screen is expected
        // to hold its score target as soon as the scene is up, with no frame stepped by the test.
        GameController.score = score;
        GameController.wavesCount = 3;
        GameController.kills_log = kills ?? new Dictionary<int, int>();
        game.Load("Finish");
        // The host is returned undisposed, so the calling test has to take over its disposal.
        return (game, game.Find<FinishScreen>());
    }

    [Fact]
    public void The_run_controller_hands_over_score_and_kill_log_and_writes_the_summary()
    {
        var kills = new Dictionary<int, int> { [1] = 2 };
        var (game, screen) = Finish(1500, kills: kills);
        using var _ = game;
        Assert.Equal(1500, screen.scoreTarget);
        // Same instance, not an equal copy: the screen takes over the run's own dictionary.
        Assert.Same(kills, FinishScreen.kills_log);
        var summary = game.Object("Canvas/ScreenStats/SummaryStats/RunPanel/FinishScreenText").GetComponent<UiText>()!;
        Assert.Equal(GameController.BuildSummaryText(), summary.Text);
        Assert.Equal("//ABC", screen.playerNameText!.Text);
    }

    [Fact]
    public void With_a_name_the_score_is_posted_after_the_delay_and_the_count_starts_a_frame_later()
    {
        var (game, screen) = Finish(1000);
        using var _ = game;
        Assert.False(screen.check_triggered);
        game.Host.RunUntil(() => screen.check_triggered, 30);
        Assert.True(screen.timeElapsed > screen.delay);
        Assert.True(screen.nameSaved);
        Assert.False(screen.nameEnter!.ActiveSelf);
        // Check and count belong to different frames. Here the check has just fired and the count
        // must still be idle; one more step starts it.
        Assert.False(screen.scoreCounterRunning);

        game.Host.Step();
        Assert.True(screen.scoreCounterRunning);
        // The speed spreads the whole score over three seconds, so 1000 points give about 333.333
        // a second, compared to three decimals.
        Assert.Equal(1000f / 3f, screen.scoreSpeed, 3);
    }

    [Fact]
    public void The_count_advances_by_the_rounded_speed_each_frame_ticking_and_ends_exactly_on_the_score()
    {
        var (game, screen) = Finish(1000);
        using var _ = game;
        game.Host.RunUntil(() => screen.scoreCounterRunning, 30);
        Assert.True(screen._audioSource!.IsPlaying);
        Assert.Equal(screen.sfxTicksPitch, screen._audioSource.Pitch);
        Assert.Equal(screen.sfxTicksVol, screen._audioSource.Volume);
        // Points added per frame, rounded to a whole number. With a frame of 1/60 s, for example,
        // 5.56 would become 6, and 1000 points would take 167 frames.
        var step = GameMath.RoundToInt(1000f / 3f * HeadlessHost.FrameSeconds);
        var previous = screen.scoreCounter;
        // Starts at 1 because the frame in which the count began running is part of the expected
        // total.
        var frames = 1;
        while (screen.scoreCounterRunning)
        {
            game.Host.Step();
            frames++;
            Assert.True(screen.scoreCounter <= 1000);
            // The last step may be shorter than the others, as the count must land on 1000 and not
            // pass it, so the fixed step is checked only while the count is still running.
            if (screen.scoreCounterRunning)
            {
                Assert.Equal(previous + step, screen.scoreCounter);
            }
            previous = screen.scoreCounter;
            Assert.True(frames < 400, "the count never ends");
        }
        Assert.Equal(1000, screen.scoreCounter);
        Assert.Equal("1000", screen.scoreSummaryText!.Text);
        // The ceiling accounts for that shorter last step.
        Assert.Equal((int)Math.Ceiling(1000.0 / step), frames);
        Assert.False(screen._audioSource.IsPlaying);
    }

    [Fact]
    public void A_small_score_still_finishes_counting()
    {
        var (game, screen) = Finish(7);
        using var _ = game;
        // Seven points over three seconds are 2.33 a second, which rounds to 0 points for a frame
        // shorter than about 0.2 s. A count that relied on the rounded step alone would then never
        // end.
        game.Host.RunUntil(() => screen.scoreCounterRunning, 30);
        game.Host.RunUntil(() => !screen.scoreCounterRunning, 60);
        Assert.Equal(7, screen.scoreCounter);
        Assert.Equal("7", screen.scoreSummaryText!.Text);
    }

    [Fact]
    public void Without_a_name_the_keyboard_opens_and_the_count_waits_for_the_name()
    {
        var (game, screen) = Finish(2000, name: "");
        using var _ = game;
        Assert.Equal("//000", screen.playerNameText!.Text);
        game.Host.RunSeconds(0.5f);
        Assert.True(screen.check_triggered);
        Assert.True(screen.nameEnter!.ActiveSelf);
        Assert.False(screen.nameSaved);
        Assert.False(screen.scoreCounterRunning);
        // Another second passes with the keyboard open, showing that the count waits for the name
        // and not just for a longer delay.
        game.Host.RunSeconds(1f);
        Assert.Equal(0, screen.scoreCounter);

        // Typed in lower case on purpose: the name must come out in capitals in the data, in the
        // stored preference and on the screen.
        game.Host.Input.Type("joe");
        game.Host.RunFrames(2);
        game.Press(Key.Enter);
        Assert.False(screen.nameEnter.ActiveSelf);
        Assert.True(screen.nameSaved);
        Assert.Equal("JOE", game.Data.playerName);
        Assert.Equal("JOE|0|", game.Prefs.GetString("player_data"));
        Assert.Equal("//JOE", screen.playerNameText.Text);
        game.Host.RunFrames(2);
        // Either state proves that the name released the count, so the test does not depend on how
        // far it got in two frames.
        Assert.True(screen.scoreCounterRunning || screen.scoreCounter == 2000);
    }

    [Fact]
    public void A_score_of_zero_starts_neither_the_count_nor_the_kill_sheet()
    {
        var (game, screen) = Finish(0, kills: new Dictionary<int, int> { [1] = 1 });
        using var _ = game;
        game.Host.RunSeconds(3f);
        Assert.True(screen.nameSaved);
        Assert.False(screen.scoreCounterRunning);
        Assert.False(screen.killSheetProcess);
        // There is a kill of kind 1 in the log, so the dash shows that the sheet did not run, not
        // that it had nothing to reveal.
        Assert.Equal("-", game.Object("Canvas/ScreenStats/SummaryScore/KillSheetPanel/KillSheet/Counts/1").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_kill_sheet_reveals_one_entry_per_second_in_sheet_order()
    {
        // Listed out of sheet order, so a reveal that followed the dictionary instead of
        // EnemyTuning.KillSheet would fail the checks below.
        var kills = new Dictionary<int, int> { [32] = 2, [1] = 3, [EnemyTuning.Boss01ID] = 1 };
        var (game, screen) = Finish(5000, kills: kills);
        using var _ = game;
        var order = EnemyTuning.KillSheet.Select(e => e.EnemyID.ToString()).ToList();
        Assert.Equal(order, screen.killSheetArray);

        game.Host.RunUntil(() => screen.killSheetProcess, 30);
        var sheet = screen.killSheet!.Transform;
        // The thuds played so far are the baseline; later checks count only what the sheet adds.
        var thuds = game.Host.Audio.OneShots.Count(n => n == "sfx/Thud");
        // 0.9 s and then 0.15 s bracket the one-second mark: nothing is revealed before it, and
        // exactly one entry is by 1.05 s.
        game.Host.RunSeconds(0.9f);
        Assert.Equal(0, screen.killSheetCounter);

        game.Host.RunSeconds(0.15f);
        Assert.Equal(1, screen.killSheetCounter);
        Assert.Equal("3", sheet.Find("Counts/1")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.Equal(Color.White, sheet.Find("Images/1/Image")!.GameObject.GetComponent<UiImage>()!.Color);
        Assert.NotNull(sheet.Find("Images/1")!.GameObject.GetComponentInChildren<BlipFlash>());
        Assert.Equal(thuds + 1, game.Host.Audio.OneShots.Count(n => n == "sfx/Thud"));

        // Kinds without kills use up their second with only a log line; the icon stays dark.
        game.Host.RunSeconds(1f);
        Assert.Equal(2, screen.killSheetCounter);
        Assert.True(game.Host.Log.Contains("no kills for 2"));
        Assert.NotEqual(Color.White, sheet.Find("Images/2/Image")!.GameObject.GetComponent<UiImage>()!.Color);
        Assert.Equal("-", sheet.Find("Counts/2")!.GameObject.GetComponent<UiText>()!.Text);

        // 2.05 s have passed and two entries are done. One second for each remaining entry plus a
        // half leaves about 0.55 s of slack after the last reveal, enough for the process to
        // switch itself off.
        game.Host.RunSeconds(order.Count - 2 + 0.5f);
        Assert.False(screen.killSheetProcess);
        Assert.Equal(order.Count, screen.killSheetCounter);
        Assert.Equal("2", sheet.Find("Counts/32")!.GameObject.GetComponent<UiText>()!.Text);
        // Row 100 is the one that belongs to EnemyTuning.Boss01ID in the log above.
        Assert.Equal("1", sheet.Find("Counts/100")!.GameObject.GetComponent<UiText>()!.Text);
        // Three kinds have kills, so there are three thuds in total; entries without kills add
        // none.
        Assert.Equal(thuds + 3, game.Host.Audio.OneShots.Count(n => n == "sfx/Thud"));
    }

    [Fact]
    public void Sound_effects_switched_off_keep_the_count_and_the_sheet_silent()
    {
        // The switch is stored before the scene loads, because the screen is expected to have read
        // it by the time Finish returns.
        var (game, screen) = Finish(900, kills: new Dictionary<int, int> { [1] = 1 }, seed: p => p.SetInt("audio_effects", 0));
        using var _ = game;
        Assert.False(screen.sfxOn);
        game.Host.RunSeconds(2f);
        Assert.False(screen._audioSource!.IsPlaying);
        // The count of 1 shows that the sheet did reach this entry, so the missing thud is due to
        // the switch and not to a sheet that never ran.
        Assert.Equal("1", screen.killSheet!.Transform.Find("Counts/1")!.GameObject.GetComponent<UiText>()!.Text);
        Assert.DoesNotContain("sfx/Thud", game.Host.Audio.OneShots);
        Assert.DoesNotContain("sfx/CounterTick", game.Host.Audio.OneShots);
    }

    [Fact]
    public void Tabs_switch_pages_with_the_active_look()
    {
        var (game, screen) = Finish(0);
        using var _ = game;
        Assert.True(TabLook.IsActive(screen.buttonStats!));
        Assert.False(TabLook.IsActive(screen.buttonLeaderboards!));

        game.Click(screen.buttonLeaderboards!);
        Assert.True(screen.screenLeaderboards!.ActiveSelf);
        Assert.False(screen.screenStats!.ActiveSelf);
        Assert.True(TabLook.IsActive(screen.buttonLeaderboards!));
        Assert.False(TabLook.IsActive(screen.buttonStats!));
        var label = screen.buttonStats!.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!;
        // An inactive tab has an opaque white label and no line, so both are checked on the tab
        // that was just left.
        Assert.Equal(new Color(1, 1, 1, 1), label.Color);
        Assert.False(screen.buttonStats.Transform.Find("Line")!.GameObject.ActiveSelf);

        screen.switchToStats();
        Assert.True(screen.screenStats.ActiveSelf);
        Assert.True(TabLook.IsActive(screen.buttonStats));
    }

    [Theory]
    [InlineData(1, "SummaryScore")]
    [InlineData(2, "SummaryStats")]
    [InlineData(3, "SummaryLeaderboard")]
    [InlineData(9, null)]
    public void Summary_buttons_show_one_panel(int id, string? shown)
    {
        var (game, screen) = Finish(0);
        using var _ = game;
        screen.Button_SummaryScreen(id);
        // Exactly the panel with the expected name may be active. For id 9 the expected name is
        // null, which matches no panel, so all four must be hidden; the social panel must stay
        // hidden in each case.
        foreach (var panel in new[] { screen.summaryScore!, screen.summaryStats!, screen.summaryLeaderboard!, screen.summarySocial! })
        {
            Assert.Equal(panel.Name == shown, panel.ActiveSelf);
        }
    }

    /// <summary>
    /// The social panel opens from five stored games on. The last case stays one point below the
    /// best score of 100000 that the rate prompt tests use, so the panel must open without the
    /// prompt.
    /// </summary>
    [Theory]
    [InlineData(4, 0, false)]
    [InlineData(5, 0, true)]
    [InlineData(6, 99999, true)]
    public void Continue_goes_to_the_selection_or_the_social_panel_without_a_prompt(int games, int best, bool social)
    {
        var (game, screen) = Finish(0, seed: p => { p.SetInt("stats_games", games); p.SetInt("stats_score", best); });
        using var _ = game;
        game.Click(game.Button("Canvas/ContinueButton"));
        if (!social)
        {
            Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
            return;
        }
        Assert.Equal("Finish", game.Engine.Scenes.CurrentName);
        Assert.True(screen.summarySocial!.ActiveSelf);
        Assert.Empty(game.Object("Prompts").Transform.Children);
        Assert.False(screen.postRateGame!.GameObject.ActiveSelf);
        // The key is written when the prompt opens; its absence means the one automatic prompt has
        // not been used up.
        Assert.False(game.Prefs.HasKey("ask_rate"));

        // The social panel's own way on.
        game.Click(game.Button("Overlay/SummarySocial/Panel/PlayAgain"));
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
    }

    /// <summary>
    /// Texts of the social panel that would show inside the prompt's box: each must lie under an
    /// opaque plain rectangle of the prompt that is drawn after it.
    /// </summary>
    private static List<string> ShowingThrough(ScreenHost game, GameObject social, GameObject prompt)
    {
        var order = game.Engine.Ui.DrawOrder();
        // Maps each element to its place in the draw order; a higher number is drawn later and
        // lies on top.
        var index = order.Select((r, i) => (r, i)).ToDictionary(p => p.r, p => p.i);
        var box = prompt.Transform.Find("Panel")!.GameObject.GetComponent<UiRect>()!.ScreenRect;
        // Only a plain, fully opaque rectangle counts as a cover, since a sprite may have
        // transparent parts and a faded parent lets the panel show through.
        var covers = order.OfType<UiImage>()
            .Where(i => i.Sprite == null && i.Color.A >= 1f && i.EffectiveAlpha >= 1f && IsUnder(i.Transform, prompt.Transform))
            .ToList();
        var through = new List<string>();
        foreach (var text in order.OfType<UiText>().Where(t => t.Text.Length > 0 && t.Color.A > 0f && IsUnder(t.Transform, social.Transform)))
        {
            var r = text.ScreenRect;
            // The part of the text inside the prompt's box runs from the larger left and top to
            // the smaller right and bottom. A text from 100 to 300 and a box from 200 to 500
            // overlap from 200 to 300; a width or height of zero or less means they do not meet.
            var (left, top) = (MathF.Max(r.X, box.X), MathF.Max(r.Y, box.Y));
            var overlap = new RectF(left, top, MathF.Min(r.Right, box.Right) - left, MathF.Min(r.Bottom, box.Bottom) - top);
            if (overlap.Width <= 0f || overlap.Height <= 0f)
            {
                continue;
            }
            // One single cover must be drawn after the text and contain the whole overlap; two
            // covers that hide it only together do not count.
            var hidden = covers.Any(c => index[c] > index[text] && c.ScreenRect.X <= overlap.X && c.ScreenRect.Y <= overlap.Y
                && c.ScreenRect.Right >= overlap.Right && c.ScreenRect.Bottom >= overlap.Bottom);
            if (!hidden)
            {
                through.Add(text.Text);
            }
        }
        return through;
    }

    /// <summary>
    /// Walks up the parents starting with the transform itself, so the root counts as being under
    /// itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }

    [Fact]
    public void The_rate_and_more_games_prompts_hide_the_social_panel_under_them()
    {
        var (game, screen) = Finish(0, seed: p => { p.SetInt("stats_games", 6); p.SetInt("stats_score", 100000); });
        using var _ = game;
        game.Click(game.Button("Canvas/ContinueButton"));
        var social = screen.summarySocial!;
        Assert.True(social.ActiveSelf);
        var prompts = game.Object("Prompts").Transform;
        var rate = Assert.Single(prompts.Children).GameObject;
        Assert.Equal("RatePrompt", rate.Name);
        Assert.Empty(ShowingThrough(game, social, rate));

        // The rate prompt has to be gone before the next one opens, because Assert.Single expects
        // one child under Prompts.
        game.Press(Key.Escape);
        Assert.Empty(prompts.Children);
        game.Click(screen.postMoreGames!);
        var more = Assert.Single(prompts.Children).GameObject;
        Assert.Equal("MoreGamesPanel", more.Name);
        Assert.Empty(ShowingThrough(game, social, more));
    }

    [Fact]
    public void The_rate_prompt_opens_by_itself_once_then_the_rate_button_stays_on_the_panel()
    {
        var (game, screen) = Finish(0, seed: p => { p.SetInt("stats_games", 6); p.SetInt("stats_score", 100000); });
        using var _ = game;
        screen.Button_SummaryScreen(4);
        game.Host.Step();
        var prompts = game.Object("Prompts").Transform;
        Assert.Equal("RatePrompt", Assert.Single(prompts.Children).GameObject.Name);
        Assert.Equal(1, game.Prefs.GetInt("ask_rate"));
        Assert.True(game.Data.promoteAskedToRate);
        // Kept from before the rate button appears, so the last assertion proves that the other
        // button really moved to 180 and was not there all along.
        var x = screen.postMoreGames!.Position.X;

        game.Press(Key.Escape); // closes the prompt
        Assert.Empty(prompts.Children);

        // The second opening finds the player already asked, so the panel shows its rate button
        // instead of opening the prompt again.
        screen.Button_SummaryScreen(4);
        game.Host.Step();
        Assert.Empty(prompts.Children);
        Assert.True(screen.postRateGame!.GameObject.ActiveSelf);
        Assert.Equal(180f, screen.postMoreGames.Position.X);
        Assert.NotEqual(180f, x);
    }

    /// <summary>
    /// The reply arrives either right after the scene change is requested, before another frame
    /// runs, or three frames later, when the selection is already the current scene. The identity
    /// must be stored both ways, so saving it cannot depend on the finish screen still being there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_identity_issued_after_the_player_left_the_finish_screen_is_stored(bool replyInTheFrameOfLeaving)
    {
        var http = new FakeHttpClient();
        var (game, screen) = Finish(900, http: http, settings: new BuildSettings { LeaderboardBaseUrl = "http://127.0.0.1:9/" });
        using var _ = game;
        game.Host.RunUntil(() => screen.check_triggered, 30);
        var post = Assert.Single(http.Requests);
        Assert.Equal((0, ""), (game.Data.central_playerId, game.Data.central_playerKey));

        // The player field carries the new id and key split by a bar; they end up as the second
        // and third field of player_data.
        const string reply = "{\"player_rank\":\"1\",\"player_name\":\"ABC\",\"player_id\":\"31\",\"score\":\"900\",\"waves\":\"3\",\"player\":\"31|late-key\"}";
        Assert.True(game.Engine.Scenes.Load("GetSet"));
        if (replyInTheFrameOfLeaving)
        {
            post.Complete(200, reply);
        }
        game.Host.RunFrames(3);
        Assert.Equal("GetSet", game.Engine.Scenes.CurrentName);
        if (!replyInTheFrameOfLeaving)
        {
            post.Complete(200, reply);
            game.Host.RunFrames(3);
        }
        Assert.Equal((31, "late-key"), (game.Data.central_playerId, game.Data.central_playerKey));
        Assert.Equal("ABC|31|late-key", game.Prefs.GetString("player_data"));
    }

    [Fact]
    public void The_post_goes_out_once_after_the_check_and_its_reply_fills_the_leaderboard_page()
    {
        var http = new FakeHttpClient();
        var (game, screen) = Finish(900, http: http, settings: new BuildSettings { LeaderboardBaseUrl = "http://127.0.0.1:9/" });
        using var _ = game;
        // The request must not leave while the delay is still running.
        Assert.Empty(http.Requests);
        game.Host.RunUntil(() => screen.check_triggered, 30);
        var post = Assert.Single(http.Requests);
        Assert.Equal("POST", post.Method.ToUpperInvariant());
        Assert.Contains("corvane/endgame/1/", post.Url);
        Assert.Contains(post.Form, f => f.Key == "player_name" && f.Value == "ABC");
        Assert.Contains(post.Form, f => f.Key == "score" && f.Value == "900");

        // Each field holds one column of the board with its values split by bars, so two values
        // per field make two rows.
        post.Complete(200, "{\"player_rank\":\"1|2\",\"player_name\":\"ABC|XY \",\"player_id\":\"5|17\",\"score\":\"900|750\",\"waves\":\"12|9\"}");
        game.Host.RunFrames(3);
        game.Click(screen.buttonLeaderboards!);
        var rows = game.Object(LeaderboardTemplates.ServiceName).GetComponent<ScoreBoard>()!.scoreBoardRows_parent!;
        // Counts by tag, so that children of the parent which are not score rows do not matter.
        Assert.Equal(2, rows.Children.Count(r => r.GameObject.CompareTag(ScoreBoard.RowTag)));
        Assert.True(rows.GameObject.ActiveInHierarchy);
        Assert.Single(http.Requests); // the page shows the reply of the post; no second request
    }

    [Fact]
    public void Without_a_name_nothing_is_posted_until_the_keyboard_is_done()
    {
        var http = new FakeHttpClient();
        var (game, screen) = Finish(900, name: "", http: http);
        using var _ = game;
        game.Host.RunSeconds(1f);
        Assert.True(screen.nameEnter!.ActiveSelf);
        Assert.Empty(http.Requests);
        var entry = screen.nameEnter.GetComponent<NameEnter>()!;
        foreach (var key in new[] { "K", "A", "Y", "DONE" })
        {
            entry.AddChar(key);
        }
        // No frame is run after DONE, so the post has to be sent within that key's own call.
        var post = Assert.Single(http.Requests);
        Assert.Contains(post.Form, f => f.Key == "player_name" && f.Value == "KAY");
    }
}
