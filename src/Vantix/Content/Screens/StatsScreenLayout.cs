using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The stats scene. Tabs NORMAL, VANTIX and STATS over one page area: the board page (rows of the
/// latest reply, scrolled inside their panel), the lifetime statistics and the "more" page with
/// the way to the maker's leaderboards page. The Vantix board's four views sit under the page
/// area; BACK leads to "Start". Everything stays within the 720 × 1280 reference from the top, so
/// the screen fits both tall and wide displays.
/// </summary>
public static class StatsScreenLayout
{
    /// <summary>Captions beside the statistics values, line for line.</summary>
    public const string StatsCaptions = "BEST SCORE\nBEST WAVES\n\nTOTAL SCORE\nGAMES\nTOTAL WAVES\nKILLS\nSHOTS\nHITS\nACCURACY";

    // The page area shared by the three pages.
    private const float PageTop = 215f;
    private const float PageHeight = 810f;
    private const float PageWidth = 680f;

    public static void Build(Engine engine)
    {
        Begin(engine);
        var levels = engine.CreateObject("LevelManager").AddComponent<LevelManager>();

        var screenObject = engine.CreateObject("StatsScreen");
        var screen = screenObject.AddComponent<StatsScreen>();
        screen.colorOn = TabLook.Active;
        screen.colorOff = TabLook.Inactive;

        var canvas = Canvas(engine, "Canvas");
        Text(canvas, "Title", "STATS", 46, 0, 62, 420, 60, bold: true);

        screen.buttonLeaderboards = Tab(canvas, "ButtonLeaderboards", "NORMAL", screen.switchToLeaderboards, -225, 150, 210, 64, active: false);
        screen.buttonVantix = Tab(canvas, "ButtonVantix", "VANTIX", screen.switchToVantix, 0, 150, 210, 64, active: true);
        screen.buttonStats = Tab(canvas, "ButtonStats", "STATS", screen.switchToStats, 225, 150, 210, 64, active: false);

        var boards = Group(canvas, "ScreenLeaderboards");
        var stats = Group(canvas, "ScreenStats", active: false);
        var more = Group(canvas, "ScreenMore", active: false);
        screen.screenLeaderboards = boards;
        screen.screenStats = stats;
        screen.screenMore = more;

        BoardPage(boards);
        screen.statsText = StatsPage(stats);
        MorePage(more, screen);

        var modes = Group(canvas, "TimeModeButtons");
        screen.timeModeButtons = modes;
        const float modeY = PageTop + PageHeight + 45f;
        screen.buttonWeekly = Tab(modes, "ButtonWeekly", "WEEKLY", () => screen.boardSwitch("weekly"), -255, modeY, 160, 60, active: false, fontSize: 20f);
        screen.buttonAllTime = Tab(modes, "ButtonAllTime", "ALL TIME", () => screen.boardSwitch("alltime"), -85, modeY, 160, 60, active: false, fontSize: 20f);
        screen.buttonTopPlayers = Tab(modes, "ButtonTopPlayers", "TOP PLAYERS", () => screen.boardSwitch("players"), 85, modeY, 160, 60, active: false, fontSize: 20f);
        screen.buttonMore = Tab(modes, "ButtonMore", "MORE", () => screen.boardSwitch("more"), 255, modeY, 160, 60, active: false, fontSize: 20f);

        var back = Button(canvas, "BackButton", "BACK", () => levels.LoadLevel(SceneNames.Start), 0, 1185, 300, 80, 28);
        Button(canvas, "ReplaysButton", "REPLAYS", () => levels.LoadLevel(SceneNames.Replays), -252, 1185, 176, 80, 24);
        canvas.AddComponent<DefaultFocus>().button = screen.buttonVantix;
        Back(canvas, 0, back);
    }

    private static void BoardPage(GameObject page)
    {
        var panel = Panel(page, "BoardPanel", 0, PageTop + PageHeight / 2f, PageWidth, PageHeight).GameObject;
        Text(panel, "Title", "LEADERBOARD", 30, 0, 45, 600, 40, bold: true);
        // Ends clear of the panel's corner marks at the bottom.
        var board = LeaderboardTemplates.AddPanel(panel, 0, 80, 640, PageHeight - 125f);
        AddScroll(board);
    }

    /// <summary>
    /// The scroll of the rows container: the focusable area goes first under the container, so the
    /// rows (which block no pointer) draw over it and the retry button, a later sibling, stays on top.
    /// </summary>
    private static void AddScroll(ScoreBoard board)
    {
        var rows = board.scoreBoardRows_parent!.GameObject;
        var scroll = rows.AddComponent<BoardScroll>();

        var areaObject = rows.Engine.CreateObject("ScrollArea", rows.Transform);
        var area = areaObject.AddComponent<UiButton>();
        area.Color = new Color(1f, 1f, 1f, 0f);
        area.HoverColor = new Color(1f, 1f, 1f, 0f);
        area.PressedColor = new Color(1f, 1f, 1f, 0f);
        area.CornerRadius = 12f;
        area.Stretch();
        scroll.area = area;

        var rowsRect = rows.GetComponent<UiRect>()!;
        var thumb = SceneParts.Image(rows.Transform.Parent!.GameObject, "ScrollThumb", null, new Color(0.13f, 0.9f, 1f, 0.55f));
        thumb.CornerRadius = 3f;
        thumb.Place(0.5f, 0f, rowsRect.Width / 2f - 4f, rowsRect.Position.Y, 6f, 40f, 0.5f, 0f);
        thumb.GameObject.SetActive(false);
        scroll.thumb = thumb;
    }

    private static UiText StatsPage(GameObject page)
    {
        var panel = Panel(page, "StatsPanel", 0, PageTop + 300f, 600, 560).GameObject;
        Image(panel, "Star", ArtCatalog.UiStats, 0, 70, 70, 70, Cyan);
        Text(panel, "Title", "LIFETIME", 30, 0, 135, 500, 40, bold: true);
        var captions = Label(panel, "StatsCaptions", StatsCaptions, TextAlign.TopLeft, Green);
        captions.Place(0, 0, 56, 175, 300, 400, 0, 0);
        var values = Label(panel, "StatsText", "", TextAlign.TopRight, Color.White);
        values.Place(1, 0, -56, 175, 300, 400, 1, 0);
        return values;
    }

    private static void MorePage(GameObject page, StatsScreen screen)
    {
        var panel = Panel(page, "MorePanel", 0, PageTop + 260f, 600, 460).GameObject;
        Image(panel, "Star", ArtCatalog.UiStats, 0, 80, 80, 80, Cyan);
        Text(panel, "Title", "MORE BOARDS", 30, 0, 155, 500, 40, bold: true);
        var hasAddress = LinkBook.Has(page.Engine, LinkBook.VantixLeaderboards);
        // Without an address there is no website to send anyone to: the page says what there is.
        var body = hasAddress
            ? "Every board, every season and every pilot's best runs are on our website."
            : "The WEEKLY, ALL TIME and TOP PLAYERS boards are the whole leaderboard of this server.";
        Text(panel, "Body", body, 24, 0, 235, 520, 90, Caption).Wrap = true;
        var visit = Button(panel, "VisitWebsite", "VISIT WEBSITE", screen.VisitWebsite, 0, 355, 360, 80, 26);
        // A button that would lead nowhere is not shown.
        visit.GameObject.SetActive(hasAddress);
    }

    private static UiText Label(GameObject parent, string name, string text, TextAlign align, Color color)
    {
        var label = SceneParts.Text(parent, name, text, 28, align, color, bold: true);
        label.LineSpacing = 1.25f;
        return label;
    }
}
