/*
 * Tests the stats scene: the statistics text, the tabs and sub-buttons, the leaderboard requests
 * they send, the "more" page and the scrolling list of rows. StatsHost boots the game with a
 * FakeHttpClient, fills the data store and opens the scene; OpenWith waits for the opening request
 * and answers it with a body built by Reply. Tests then click or call the screen's methods and
 * look at the last request's path, the marks on the buttons or the visible rows, which
 * AssertRowsInside checks and returns as ranks. The opening request waits for a delay, so a test
 * that reads the latest request must first let it pass.
 */
using System.Globalization;
using Vantix.Content;
using Vantix.Content.Scenes;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Screens;
using Vantix.Tests.Leaderboard;

namespace Vantix.Tests.Screens;

public class StatsScreenTests
{
    /// <summary>The stats scene opened from the start menu, with requests caught by a scripted client.</summary>
    private sealed class StatsHost : IDisposable
    {
        /// <summary>
        /// The order matters. The game must be booted for the data store to exist, and the store
        /// must be filled before "Stats" loads, because the screen writes its text once. Http is
        /// set by its initializer, which runs before this body.
        /// </summary>
        public StatsHost(Action<Vantix.Data.DataController>? data = null, IReadOnlyDictionary<string, string>? links = null)
        {
            Game = new ScreenHost(http: Http, settings: new BuildSettings
            {
                LeaderboardBaseUrl = "http://127.0.0.1:9/",
                Links = links ?? new Dictionary<string, string>(),
            });
            data?.Invoke(Game.Data);
            Game.Load("Stats");
            Screen = Game.Find<StatsScreen>();
        }

        public FakeHttpClient Http { get; } = new();

        public ScreenHost Game { get; }

        public StatsScreen Screen { get; }

        /// <summary>
        /// The scroller sits on the same object that holds the rows as children.
        /// </summary>
        public BoardScroll Scroll => Screen.scoreBoard!.scoreBoardRows_parent!.GameObject.GetComponent<BoardScroll>()!;

        /// <summary>Lets the opening request go out and answers it.</summary>
        public void OpenWith(string reply)
        {
            // The opening request goes out in the frame that sets check_triggered. Answering
            // sooner would find no request to complete.
            Game.Host.RunUntil(() => Screen.check_triggered, 30);
            Http.Last.Complete(200, reply);
            // A few frames for the screen to take in the reply and place its rows.
            Game.Host.RunFrames(3);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Builds a reply in the board's column form: one string per field, its values joined by bars.
    /// For two rows the ranks are "1|2", the names "P1|P2", the ids "101|102", the scores
    /// "99999|99998" and the waves "7|7". Rank therefore equals position, which lets the scroll
    /// tests tell rows apart by number.
    /// </summary>
    private static string Reply(int rows)
    {
        string Column(Func<int, string> value) => string.Join("|", Enumerable.Range(1, rows).Select(value));
        return "{\"player_rank\":\"" + Column(i => i.ToString(CultureInfo.InvariantCulture))
            + "\",\"player_name\":\"" + Column(i => "P" + i.ToString(CultureInfo.InvariantCulture))
            + "\",\"player_id\":\"" + Column(i => (100 + i).ToString(CultureInfo.InvariantCulture))
            + "\",\"score\":\"" + Column(i => (100000 - i).ToString(CultureInfo.InvariantCulture))
            + "\",\"waves\":\"" + Column(i => "7") + "\"}";
    }

    /// <summary>The call path of a request, without the server's address, version prefix and key.</summary>
    private static string Path(HttpRequest request)
    {
        // The query is cut off first, so what follows the question mark cannot affect the
        // comparison.
        var path = request.Url.Split('?')[0];
        // If the marker is absent the index is -1 and the slice throws, so a request to an
        // unexpected path fails the test at this point.
        return path[(path.IndexOf("corvane/", StringComparison.Ordinal))..];
    }

    /// <summary>
    /// The sub-buttons that choose a view; the three tabs above them are marked separately and are
    /// not included.
    /// </summary>
    private static UiButton[] SubButtons(StatsScreen s) => [s.buttonWeekly!, s.buttonAllTime!, s.buttonTopPlayers!, s.buttonMore!];

    /// <summary>
    /// One hit in three shots gives 33.33, one in eight gives 12.5 without a trailing zero, and two
    /// in three rounds up to 66.67. No shots, no hits or a negative count of hits give "0", so
    /// there is no division by zero to show.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0")]
    [InlineData(5, 0, "0")]
    [InlineData(0, 5, "0")]
    [InlineData(3, -1, "0")]
    [InlineData(3, 1, "33.33")]
    [InlineData(8, 1, "12.5")]
    [InlineData(3, 2, "66.67")]
    [InlineData(40, 40, "100")]
    public void Accuracy_is_written_to_two_decimals_in_its_shortest_form(int shots, int hits, string expected)
    {
        // Accuracy takes the hits first, while the rows above list the shots first.
        Assert.Equal(expected, StatsScreen.AccuracyText(StatsScreen.Accuracy(hits, shots)));
    }

    /// <summary>
    /// Fills the store with distinct values, so a swapped line would show.
    /// </summary>
    [Fact]
    public void The_statistics_text_is_written_once_from_the_data_store_one_value_per_line()
    {
        using var stats = new StatsHost(d =>
        {
            d.Stats_BestScore = 123456;
            d.Stats_BestWaves = 17;
            d.Stats_TotalScore = 9000000;
            d.Stats_TotalGames = 42;
            d.Stats_TotalWaves = 300;
            d.Stats_TotalKills = 2500;
            d.Stats_TotalShots = 8;
            d.Stats_TotalShotsOnTarget = 1;
        });
        // One value per line, with an empty line between the best results and the totals. The last
        // line is worked out from the two before it: 1 hit in 8 shots is 12.5%.
        Assert.Equal("123456\n17\n\n9000000\n42\n300\n2500\n8\n1\n12.5%\n", stats.Screen.statsText!.Text);
        // Ten captions, the empty one included, match the ten lines of the text, so captions and
        // values stay side by side. Adding a statistic means changing both.
        Assert.Equal(10, StatsScreenLayoutCaptions().Length);

        stats.Game.Data.Stats_BestScore = 1;
        stats.Game.Host.RunFrames(5);
        // The store has changed but the text has not: it is not refreshed while the screen is
        // open.
        Assert.StartsWith("123456\n", stats.Screen.statsText.Text);
    }

    private static string[] StatsScreenLayoutCaptions() => Vantix.Content.Screens.StatsScreenLayout.StatsCaptions.Split('\n');

    /// <summary>
    /// The opening request is held back by a timer, is sent once and marks no sub-button, although
    /// it asks for the players view.
    /// </summary>
    [Fact]
    public void The_first_request_goes_out_after_the_delay_for_top_players_with_no_button_marked()
    {
        using var stats = new StatsHost();
        // Loading the scene alone sends nothing.
        Assert.Empty(stats.Http.Requests);
        stats.Game.Host.RunUntil(() => stats.Screen.check_triggered, 30);
        Assert.True(stats.Screen.timeElapsed > stats.Screen.delay);
        var request = Assert.Single(stats.Http.Requests);
        Assert.Equal("corvane/top/2/players", Path(request));
        Assert.Equal("POST", request.Method.ToUpperInvariant());
        Assert.All(SubButtons(stats.Screen), b => Assert.False(TabLook.IsActive(b)));

        stats.Game.Host.RunSeconds(1f);
        // A further second brings no second request, so the timer fires once.
        Assert.Single(stats.Http.Requests);
    }

    /// <summary>
    /// Goes through the tabs in sequence. Each step depends on what the one before left shown and
    /// marked.
    /// </summary>
    [Fact]
    public void Tabs_switch_pages_looks_and_requests()
    {
        using var stats = new StatsHost();
        var s = stats.Screen;
        // Lets the opening request go first; otherwise it could arrive later and be mistaken for
        // the one a tab sends.
        stats.Game.Host.RunUntil(() => s.check_triggered, 30);

        // Vantix: the weekly view with its button marked.
        stats.Game.Click(s.buttonVantix!);
        Assert.Equal("corvane/top/2/weekly", Path(stats.Http.Last));
        Assert.True(s.screenLeaderboards!.ActiveSelf);
        Assert.False(s.screenStats!.ActiveSelf);
        Assert.False(s.screenMore!.ActiveSelf);
        Assert.True(s.timeModeButtons!.ActiveSelf);
        Assert.True(TabLook.IsActive(s.buttonVantix!));
        Assert.False(TabLook.IsActive(s.buttonLeaderboards!));
        Assert.False(TabLook.IsActive(s.buttonStats!));
        Assert.True(TabLook.IsActive(s.buttonWeekly!));

        // Normal: the sub-buttons keep what they show.
        stats.Game.Click(s.buttonLeaderboards!);
        // The normal board is list 1 and has no view name, so its path ends at the slash.
        Assert.Equal("corvane/top/1/", Path(stats.Http.Last));
        Assert.True(s.screenLeaderboards.ActiveSelf);
        Assert.True(s.timeModeButtons.ActiveSelf);
        Assert.True(TabLook.IsActive(s.buttonLeaderboards!));
        Assert.False(TabLook.IsActive(s.buttonVantix!));
        Assert.True(TabLook.IsActive(s.buttonWeekly!));

        // Stats: its page alone, no request, the sub-buttons hidden.
        var sent = stats.Http.Requests.Count;
        stats.Game.Click(s.buttonStats!);
        // The count is compared because the last request would look the same whether or not a new
        // one had been sent.
        Assert.Equal(sent, stats.Http.Requests.Count);
        Assert.True(s.screenStats.ActiveSelf);
        Assert.False(s.screenLeaderboards.ActiveSelf);
        Assert.False(s.screenMore.ActiveSelf);
        Assert.False(s.timeModeButtons.ActiveSelf);
        Assert.True(TabLook.IsActive(s.buttonStats!));
        Assert.False(TabLook.IsActive(s.buttonLeaderboards!));

        // Back to the normal board from stats: the sub-buttons stay hidden.
        s.switchToLeaderboards();
        // Returning to the normal tab leaves the sub-buttons as they were, and stats had hidden
        // them.
        Assert.False(s.timeModeButtons.ActiveSelf);
        Assert.False(s.screenStats.ActiveSelf);
    }

    /// <summary>
    /// The views belong to the Vantix board, so choosing one while the normal tab is marked has to
    /// bring the mark back to Vantix.
    /// </summary>
    [Theory]
    [InlineData("weekly", "corvane/top/2/weekly")]
    [InlineData("alltime", "corvane/top/2/all")]
    [InlineData("players", "corvane/top/2/players")]
    [InlineData("more", null)]
    public void A_sub_button_pressed_under_the_normal_tab_moves_the_mark_to_the_vantix_tab(string mode, string? path)
    {
        using var stats = new StatsHost();
        var s = stats.Screen;
        stats.Game.Host.RunUntil(() => s.check_triggered, 30);
        stats.Game.Click(s.buttonVantix!);
        stats.Game.Click(s.buttonLeaderboards!);
        Assert.Equal("corvane/top/1/", Path(stats.Http.Last));
        // The sub-buttons must still be visible at this point, because Click refuses a button that
        // is not shown.
        Assert.True(s.timeModeButtons!.ActiveSelf);

        stats.Game.Click(mode switch
        {
            "weekly" => s.buttonWeekly!,
            "alltime" => s.buttonAllTime!,
            "players" => s.buttonTopPlayers!,
            _ => s.buttonMore!,
        });
        // "more" is a page and not a board view, so there is no path to compare.
        if (path != null)
        {
            Assert.Equal(path, Path(stats.Http.Last));
        }
        Assert.True(TabLook.IsActive(s.buttonVantix!));
        Assert.False(TabLook.IsActive(s.buttonLeaderboards!));
        Assert.False(TabLook.IsActive(s.buttonStats!));
        Assert.True(s.timeModeButtons.ActiveSelf);
    }

    /// <summary>
    /// A null path means that no request is expected, and a null mark means that the mode is
    /// unknown and must be ignored.
    /// </summary>
    [Theory]
    [InlineData("weekly", "corvane/top/2/weekly", "ButtonWeekly")]
    [InlineData("alltime", "corvane/top/2/all", "ButtonAllTime")]
    [InlineData("players", "corvane/top/2/players", "ButtonTopPlayers")]
    [InlineData("more", null, "ButtonMore")]
    [InlineData("daily", null, null)]
    public void Board_switch_requests_its_view_and_marks_its_button(string mode, string? path, string? marked)
    {
        using var stats = new StatsHost();
        var s = stats.Screen;
        stats.OpenWith(Reply(3));
        // Puts the mark on weekly as a known starting state. Its request is included in the count
        // taken next.
        s.TimeModeButton("weekly");
        var sent = stats.Http.Requests.Count;

        s.boardSwitch(mode);
        if (path == null)
        {
            Assert.Equal(sent, stats.Http.Requests.Count);
        }
        else
        {
            Assert.Equal(sent + 1, stats.Http.Requests.Count);
            Assert.Equal(path, Path(stats.Http.Last));
        }
        if (marked == null)
        {
            // Not a view: nothing changes, not even the marks.
            Assert.True(TabLook.IsActive(s.buttonWeekly!));
            return;
        }
        foreach (var button in SubButtons(s))
        {
            // Checked for all four buttons, so the right one must be marked and the other three
            // must not.
            Assert.Equal(button.GameObject.Name == marked, TabLook.IsActive(button));
        }
        // The "more" page and the board take turns: one is shown exactly when the other is hidden.
        Assert.Equal(mode == "more", s.screenMore!.ActiveSelf);
        Assert.Equal(mode != "more", s.screenLeaderboards!.ActiveSelf);
        if (mode == "more")
        {
            // The rows of the last reply are still there, behind the "more" page.
            Assert.Equal(3, s.scoreBoard!.scoreBoardRows_parent!.Children.Count(c => c.GameObject.CompareTag(ScoreBoard.RowTag)));
        }
    }

    /// <summary>
    /// Both games' addresses are configured, so opening the wrong one would be noticed.
    /// </summary>
    [Fact]
    public void The_more_page_opens_this_games_leaderboards_address_not_the_other_games()
    {
        using var stats = new StatsHost(links: new Dictionary<string, string>
        {
            [LinkBook.VantixLeaderboards] = "https://example.test/vantix-boards",
            [LinkBook.FerroxLeaderboards] = "https://example.test/ferrox-boards",
        });
        stats.Game.Click(stats.Screen.buttonMore!);
        Assert.True(stats.Screen.screenMore!.ActiveSelf);
        stats.Game.Click(stats.Game.Button("Canvas/ScreenMore/MorePanel/VisitWebsite"));
        Assert.Equal(["https://example.test/vantix-boards"], stats.Game.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// Here just the other game's address is configured, and it must not stand in for the missing
    /// one.
    /// </summary>
    [Fact]
    public void Only_the_other_games_leaderboards_address_leaves_the_button_hidden()
    {
        using var stats = new StatsHost(links: new Dictionary<string, string> { [LinkBook.FerroxLeaderboards] = "https://example.test/ferrox-boards" });
        stats.Screen.boardSwitch("more");
        Assert.False(stats.Game.Object("Canvas/ScreenMore/MorePanel/VisitWebsite").ActiveSelf);
        // A hidden button cannot be clicked, so the handler is called directly to show that it
        // opens nothing either.
        stats.Screen.VisitWebsite();
        Assert.Empty(stats.Game.Host.Device.OpenedUrls);
    }

    /// <summary>
    /// With no links at all, the log entry must name the link that is missing.
    /// </summary>
    [Fact]
    public void Without_an_address_the_more_page_has_no_button_and_nothing_opens()
    {
        using var stats = new StatsHost();
        stats.Screen.boardSwitch("more");
        Assert.False(stats.Game.Object("Canvas/ScreenMore/MorePanel/VisitWebsite").ActiveSelf);
        stats.Screen.VisitWebsite();
        Assert.Empty(stats.Game.Host.Device.OpenedUrls);
        Assert.True(stats.Game.Host.Log.Contains("No address for link " + LinkBook.VantixLeaderboards));
        // Nor does the page promise a website it cannot open.
        var body = stats.Game.Object("Canvas/ScreenMore/MorePanel/Body").GetComponent<UiText>()!.Text;
        Assert.DoesNotContain("website", body, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Boots straight into the stats scene without the splash, so no DataController exists. The
    /// screen has to cope with a null store.
    /// </summary>
    [Fact]
    public void Without_a_data_store_nothing_is_requested_but_the_looks_still_switch()
    {
        var http = new FakeHttpClient();
        using var host = new HeadlessHost(3, http: http, services: [new BuildSettings { LeaderboardBaseUrl = "http://127.0.0.1:9/" }]);
        host.Register(StatsScene.Definition);
        host.Boot(StatsScene.Name);
        host.RunSeconds(0.5f);
        var screen = host.Engine.FindObjectOfType<StatsScreen>()!;
        Assert.Null(screen.dataController);
        // The timer still runs out and is marked as done, even though it has nothing to send.
        Assert.True(screen.check_triggered);
        Assert.Equal("", screen.statsText!.Text);

        screen.switchToLeaderboards();
        screen.switchToVantix();
        screen.boardSwitch("alltime");
        host.RunFrames(3);
        Assert.Empty(http.Requests);
        Assert.True(TabLook.IsActive(screen.buttonVantix!));
        Assert.False(TabLook.IsActive(screen.buttonLeaderboards!));
        // Without a store a view button is not a request, so its mark stays on weekly.
        Assert.True(TabLook.IsActive(screen.buttonWeekly!));
        // The tab has switched but the view has not: the sub-button's mark moves only along with a
        // request, and none could be made.
        Assert.False(TabLook.IsActive(screen.buttonAllTime!));
        Assert.True(screen.timeModeButtons!.ActiveSelf);

        screen.switchToStats();
        Assert.True(screen.screenStats!.ActiveSelf);
        Assert.False(screen.timeModeButtons.ActiveSelf);
    }

    /// <summary>Every shown row lies wholly inside the rows container, and the shown rows are consecutive.</summary>
    private static List<int> AssertRowsInside(StatsHost stats)
    {
        // Row rectangles are compared in canvas units with both the container and the surrounding
        // panel. The ranks come back in child order, so a caller can read the first and last
        // visible row from the two ends of the list.
        var container = stats.Screen.scoreBoard!.scoreBoardRows_parent!;
        var window = container.GameObject.GetComponent<UiRect>()!.CanvasRect;
        var panel = stats.Game.Object("Canvas/ScreenLeaderboards/BoardPanel").GetComponent<UiRect>()!.CanvasRect;
        var shown = new List<int>();
        foreach (var child in container.Children.Where(c => c.GameObject.CompareTag(ScoreBoard.RowTag)))
        {
            // Rows outside the window still exist but are inactive, so they are skipped and not
            // measured.
            if (!child.GameObject.ActiveSelf)
            {
                continue;
            }
            var r = child.GameObject.GetComponent<UiRect>()!.CanvasRect;
            // The hundredth of a unit allows for float rounding at the edges.
            Assert.True(r.Y >= window.Y - 0.01f && r.Bottom <= window.Bottom + 0.01f, $"row at {r.Y}..{r.Bottom} outside {window.Y}..{window.Bottom}");
            Assert.True(r.Y >= panel.Y && r.Bottom <= panel.Bottom);
            var rank = child.Find("PlayerRank")!.GameObject.GetComponent<UiText>()!.Text;
            // The label reads like "#12"; the sign is removed to leave the number 12.
            shown.Add(int.Parse(rank.TrimStart('#'), CultureInfo.InvariantCulture));
        }
        // Without this, an empty board would pass every check in the loop.
        Assert.NotEmpty(shown);
        // For ranks 4, 5 and 6 the range starts at 4 and has 3 entries. A gap, a repeat or a wrong
        // order breaks the match.
        Assert.Equal(Enumerable.Range(shown[0], shown.Count), shown);
        return shown;
    }

    /// <summary>
    /// Uses 51 rows, more than the panel can hold, and tries both ends and a position between two
    /// rows.
    /// </summary>
    [Fact]
    public void A_full_reply_shows_only_the_rows_that_fit_and_scrolls_within_the_panel()
    {
        using var stats = new StatsHost();
        stats.OpenWith(Reply(51));
        var scroll = stats.Scroll;
        var first = AssertRowsInside(stats);
        Assert.Equal(1, first[0]);
        Assert.True(first.Count < 51);
        Assert.True(scroll.MaxOffset > 0f);

        // Beyond either end the window stops at the first or the last row.
        scroll.ScrollBy(100000f);
        // ScrollBy changes the offset, and a frame must pass before the rows are placed and hidden
        // to match.
        stats.Game.Host.Step();
        var last = AssertRowsInside(stats);
        Assert.Equal(51, last[^1]);
        scroll.ScrollBy(-100000f);
        stats.Game.Host.Step();
        // The way back must restore exactly the rows first seen, so going past an end leaves
        // nothing behind.
        Assert.Equal(first, AssertRowsInside(stats));

        // Half a row down: the cut rows at both edges are hidden, not drawn across the edge.
        scroll.ScrollBy(30f);
        stats.Game.Host.Step();
        var cut = AssertRowsInside(stats);
        // Row 1 is now partly above the edge and therefore hidden whole, which makes row 2 the
        // first one shown.
        Assert.Equal(2, cut[0]);
    }

    /// <summary>
    /// Tests the two pointer inputs in a row; the drag starts from the offset the wheel left.
    /// </summary>
    [Fact]
    public void The_wheel_and_a_drag_over_the_rows_scroll_them()
    {
        using var stats = new StatsHost();
        stats.OpenWith(Reply(51));
        var scroll = stats.Scroll;
        var area = scroll.area!.ScreenRect;
        stats.Game.Host.Input.Pointer = area.Center;
        // A negative amount scrolls towards later rows.
        stats.Game.Host.Input.Scroll(-3f);
        stats.Game.Host.Step();
        stats.Game.Host.Step();
        // Three notches move three steps of one row each, so rows 1 to 3 are gone and row 4 comes
        // first.
        Assert.Equal(3 * scroll.step, scroll.offset);
        Assert.Equal(4, AssertRowsInside(stats)[0]);

        // Away from the rows the wheel does nothing.
        stats.Game.Host.Input.Pointer = new System.Numerics.Vector2(area.X + area.Width / 2f, area.Y - 200f);
        stats.Game.Host.Input.Scroll(-3f);
        stats.Game.Host.Step();
        // The same turn of the wheel with the pointer above the list must leave the offset where
        // it was.
        Assert.Equal(3 * scroll.step, scroll.offset);

        // Dragging the list up by two rows' height shows rows further down.
        var scale = scroll.area.Canvas!.Scale;
        var input = stats.Game.Host.Input;
        input.PointerDown(area.Center);
        stats.Game.Host.Step();
        // The pointer is in screen pixels and the step in canvas units, so the distance is
        // multiplied by the canvas scale. Moving the pointer up pulls later rows into view.
        input.Pointer = area.Center - new System.Numerics.Vector2(0f, 2f * scroll.step * scale);
        stats.Game.Host.Step();
        input.PointerUp();
        stats.Game.Host.RunFrames(2);
        // Three steps from the wheel and two from the drag make five, so row 6 is first. The
        // tolerance covers rounding in the conversion through the scale.
        Assert.Equal(5f * scroll.step, scroll.offset, 2);
        Assert.Equal(6, AssertRowsInside(stats)[0]);
    }

    /// <summary>
    /// The list shares Up and Down with the focus movement: it uses them while it can scroll in
    /// that direction and passes them on once it cannot.
    /// </summary>
    [Fact]
    public void Down_and_up_scroll_the_focused_list_and_leave_it_at_its_ends()
    {
        using var stats = new StatsHost();
        stats.OpenWith(Reply(20));
        var scroll = stats.Scroll;
        var ui = stats.Game.Engine.Ui;
        ui.Focus(stats.Screen.buttonVantix);
        stats.Game.Press(Key.Down);
        Assert.Same(scroll.area, ui.Focused);
        // The first press only moves the focus into the list; scrolling starts with the next one.
        Assert.Equal(0f, scroll.offset);

        var presses = 0;
        // The limit of 30 presses keeps a list that does not move from looping forever; the check
        // on the offset then fails.
        while (scroll.offset < scroll.MaxOffset && presses++ < 30)
        {
            stats.Game.Press(Key.GamepadDpadDown);
            Assert.Same(scroll.area, ui.Focused);
            AssertRowsInside(stats);
        }
        Assert.Equal(scroll.MaxOffset, scroll.offset);
        Assert.Equal(20, AssertRowsInside(stats)[^1]);

        // At the bottom the next press goes on to the buttons under the board.
        stats.Game.Press(Key.Down);
        Assert.NotSame(scroll.area, ui.Focused);
        Assert.NotNull(ui.Focused);
        Assert.Equal(scroll.MaxOffset, scroll.offset);
        // Places the focus on a button under the board, so the way back into the list does not
        // depend on where the last press landed.
        ui.Focus(stats.Screen.buttonTopPlayers);

        stats.Game.Press(Key.Up);
        Assert.Same(scroll.area, ui.Focused);
        stats.Game.Press(Key.Up);
        // The list is entered from below still at its end, and the second press up is the one that
        // scrolls.
        Assert.True(scroll.offset < scroll.MaxOffset);
        Assert.Same(scroll.area, ui.Focused);
    }

    /// <summary>
    /// Scrolls down first, so an offset of 0 after the second reply can only come from a reset.
    /// </summary>
    [Fact]
    public void A_new_request_starts_the_next_reply_at_its_first_row()
    {
        using var stats = new StatsHost();
        stats.OpenWith(Reply(51));
        stats.Scroll.ScrollBy(400f);
        stats.Game.Host.Step();
        stats.Screen.boardSwitch("weekly");
        // The weekly request is now the latest one, and the next line answers that one and not the
        // opening request.
        stats.Game.Host.RunFrames(2);
        stats.Http.Last.Complete(200, Reply(30));
        stats.Game.Host.RunFrames(3);
        Assert.Equal(0f, stats.Scroll.offset);
        Assert.Equal(1, AssertRowsInside(stats)[0]);
    }

    /// <summary>
    /// Four rows fit, so there is nothing to scroll. The list then must not take focus, or Up and
    /// Down would stop at a control that does nothing.
    /// </summary>
    [Fact]
    public void A_short_reply_shows_every_row_and_keeps_the_keys_off_the_list()
    {
        using var stats = new StatsHost();
        stats.OpenWith(Reply(4));
        Assert.Equal([1, 2, 3, 4], AssertRowsInside(stats));
        Assert.Equal(0f, stats.Scroll.MaxOffset);
        Assert.False(stats.Scroll.area!.Focusable);
        Assert.False(stats.Game.Object("Canvas/ScreenLeaderboards/BoardPanel/ScoreBoardPanel/ScrollThumb").ActiveSelf);
    }

    /// <summary>
    /// Leaves before any reply has come. Two frames plus the one Press adds are enough for the
    /// scene change.
    /// </summary>
    [Fact]
    public void Escape_and_back_lead_to_the_start_screen()
    {
        using var stats = new StatsHost();
        stats.Game.Press(Key.Escape, 2);
        Assert.Equal("Start", stats.Game.Engine.Scenes.CurrentName);
    }
}
