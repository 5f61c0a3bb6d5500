using Vantix.Content.Templates;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Presentation;
using Vantix.Replays;
using Vantix.Run;
using Vantix.Screens;
using static Vantix.Presentation.ScreenKit;

namespace Vantix.Content.Screens;

/// <summary>
/// The finish scene. Tabs STATS and LEADERBOARDS. The stats tab holds three summary panels (the
/// counted score with the kill sheet, the run's figures, the board the score went to), switched by
/// a row of buttons; the leaderboards tab holds the rows of the post's reply. CONTINUE leads on to
/// the selection, from the fifth recorded game on through the social panel (an overlay with its own
/// play button). The scene carries a start screen component for the rate prompt.
/// </summary>
public static class FinishScreenLayout
{
    /// <summary>The counter's sounds, loaded with the scene.</summary>
    public static readonly string[] Sounds = [SoundCatalog.CounterTick, SoundCatalog.Thud];

    /// <summary>Captions beside the run controller's summary, line for line.</summary>
    public const string SummaryCaptions = "TIME\n\nWAVES\nKILLS\nSHOTS\nHITS\nACCURACY\n\nHITS TAKEN";

    // Six to a row in three rows at full size; more entries than that make the rows longer and
    // the entries narrower, so the panel holds every kind and boss the tables list.
    private const int KillSheetColumns = 6;
    private const int KillSheetRows = 3;
    private const int KillSheetSpacing = 105;
    private const int KillSheetRowSpacing = 122;

    public static void Build(Engine engine)
    {
        Begin(engine);
        engine.CreateObject("LevelManager").AddComponent<LevelManager>();
        var data = engine.FindObjectOfType<DataController>();

        var screenObject = engine.CreateObject("FinishScreen");
        var screen = screenObject.AddComponent<FinishScreen>();
        screen._audioSource = Channel(screenObject, "Ticks", loop: true);
        screen._audioSource2 = Channel(screenObject, "Thud", loop: false);
        screen.sfxTicks = Assets.Sound(SoundCatalog.CounterTick);
        screen.sfxThud = Assets.Sound(SoundCatalog.Thud);
        screen.blipFlash = ScreenTemplates.BlipFlash;

        var canvas = Canvas(engine, "Canvas");
        var overlay = Canvas(engine, "Overlay", OverlaySort);
        var prompts = Canvas(engine, "Prompts", OverlaySort + 10);

        var rate = engine.CreateObject("StartScreen").AddComponent<StartScreen>();
        rate.rateGamePanel = ScreenTemplates.RatePrompt;
        rate.moreGamesPanel = ScreenTemplates.MoreGamesPanel;
        rate.canvasParent = prompts.Transform;

        Text(canvas, "Title", "RUN OVER", 46, 0, 62, 420, 60, bold: true);
        screen.playerNameText = Text(canvas, "PlayerNameText", "//000", 28, 250, 62, 180, 40, Green, TextAlign.Right, bold: true);
        screen.buttonStats = Tab(canvas, "ButtonStats", "STATS", screen.switchToStats, -160, 145, 300, 64, active: true);
        screen.buttonLeaderboards = Tab(canvas, "ButtonLeaderboards", "LEADERBOARDS", screen.switchToLeaderboards, 160, 145, 300, 64, active: false);

        var stats = Group(canvas, "ScreenStats");
        var boards = Group(canvas, "ScreenLeaderboards", active: false);
        screen.screenStats = stats;
        screen.screenLeaderboards = boards;

        // 1: the counted score and the kill sheet.
        var score = Group(stats, "SummaryScore");
        screen.summaryScore = score;
        Text(score, "ScoreCaption", "SCORE", 26, 0, 222, 400, 34, Green, bold: true);
        screen.scoreSummaryText = Text(score, "ScoreSummaryText", "0", 88, 0, 300, 640, 104, Color.White, bold: true);
        var sheetPanel = Panel(score, "KillSheetPanel", 0, 650, 660, 500).GameObject;
        Text(sheetPanel, "Title", "KILLS", 26, 0, 38, 400, 34, Caption, bold: true);
        screen.killSheet = KillSheet(sheetPanel);

        // 2: the run's figures, written by the run controller.
        var run = Group(stats, "SummaryStats", active: false);
        screen.summaryStats = run;
        var runPanel = Panel(run, "RunPanel", 0, 590, 600, 560).GameObject;
        Text(runPanel, "Title", "THIS RUN", 30, 0, 50, 500, 40, bold: true);
        var captions = SceneText(runPanel, "SummaryCaptions", SummaryCaptions, TextAlign.TopLeft, Green);
        captions.Place(0, 0, 56, 110, 300, 420, 0, 0);
        var values = SceneText(runPanel, "FinishScreenText", "", TextAlign.TopRight, Color.White);
        values.Place(1, 0, -56, 110, 300, 420, 1, 0);

        // 3: where the score went.
        var rank = Group(stats, "SummaryLeaderboard", active: false);
        screen.summaryLeaderboard = rank;
        var rankPanel = Panel(rank, "BoardPanel", 0, 560, 600, 420).GameObject;
        Image(rankPanel, "Star", ArtCatalog.UiStats, 0, 90, 90, 90, Cyan);
        Text(rankPanel, "Title", "LEADERBOARD", 30, 0, 180, 500, 40, bold: true);
        var board = data?.modeVantix == true ? "VANTIX" : "NORMAL";
        var where = GameController.runKind.Counts() ? "Your score goes to the " + board + " board." : "This run's score goes to no board.";
        Text(rankPanel, "Board", where, 24, 0, 240, 520, 60, Caption).Wrap = true;
        Button(rankPanel, "ViewBoard", "VIEW LEADERBOARD", screen.switchToLeaderboards, 0, 335, 400, 76, 26);

        Button(stats, "ShowScore", "SCORE", () => screen.Button_SummaryScreen(1), -205, 1005, 190, 60, 22);
        Button(stats, "ShowStats", "RUN", () => screen.Button_SummaryScreen(2), 0, 1005, 190, 60, 22);
        Button(stats, "ShowBoard", "BOARD", () => screen.Button_SummaryScreen(3), 205, 1005, 190, 60, 22);

        LeaderboardPanel(boards, screen);

        // Why a run that is not the player's own posted nothing; the screen fills it in.
        screen.runKindText = Text(canvas, "RunKindText", "", 20, 0, 1070, 680, 32, Amber, bold: true);
        screen.runKindText.GameObject.SetActive(false);

        // WATCH plays the run just finished again, when it was recorded.
        var replay = engine.FindObjectOfType<ReplayRecorder>()?.lastReplay;
        var next = replay == null
            ? Button(canvas, "ContinueButton", "CONTINUE", () => screen.Button_SummaryScreen(4), 0, 1150, 420, 92, 32)
            : Button(canvas, "ContinueButton", "CONTINUE", () => screen.Button_SummaryScreen(4), 110, 1150, 400, 92, 32);
        if (replay != null)
        {
            Button(canvas, "WatchButton", "WATCH", () => ReplayWatch.Begin(engine, replay), -220, 1150, 220, 92, 30);
        }
        screen.continueButton = next;
        canvas.AddComponent<DefaultFocus>().button = next;

        // The social panel: from the fifth recorded game on, continue shows it first.
        var social = Group(overlay, "SummarySocial", active: false);
        screen.summarySocial = social;
        Backdrop(social);
        var box = Panel(social, "Panel", 0, 640, 620, 560).GameObject;
        Image(box, "Star", ArtCatalog.UiStar, 0, 90, 90, 90, Amber);
        Text(box, "Title", "THANKS FOR PLAYING", 36, 0, 180, 560, 48, bold: true);
        Text(box, "Body", "Vantix is made by a small team. Tell a friend, or try our other games.", 24, 0, 255, 520, 70, Caption).Wrap = true;
        screen.postMoreGames = Button(box, "PostMoreGames", "MORE GAMES", rate.Button_MoreGamesOpen, 0, 365, 300, 76, 24);
        screen.postRateGame = Button(box, "PostRateGame", "RATE VANTIX", rate.Button_RateGameOpen, -180, 365, 300, 76, 24);
        screen.postRateGame.GameObject.SetActive(false);
        var again = Button(box, "PlayAgain", "PLAY AGAIN", screen.LoadGetSet, 0, 470, 400, 84, 30);
        social.AddComponent<DefaultFocus>().button = again;
        Back(social, 15, again);

        screen.nameEnter = NameEntryLayout.AddTo(overlay);

        var controller = engine.CreateObject("GameController").AddComponent<GameController>();
        controller.arcadeMode = false;
        controller.finishScreenText = values;
    }

    /// <summary>
    /// One entry per enemy kind and boss, in the order of <see cref="EnemyTuning.KillSheet"/>: "Images/&lt;id&gt;" holds the
    /// icon (dark until revealed) as "Image", "Counts/&lt;id&gt;" the count.
    /// </summary>
    private static GameObject KillSheet(GameObject panel)
    {
        var sheet = Group(panel, "KillSheet");
        var images = Group(sheet, "Images");
        var counts = Group(sheet, "Counts");
        var entries = EnemyTuning.KillSheet;
        var cells = CellGrid.Cells(entries.Count, KillSheetColumns, KillSheetRows, KillSheetSpacing, KillSheetRowSpacing);
        for (var i = 0; i < entries.Count; i++)
        {
            var (id, art) = entries[i];
            var name = GameMath.IntText(id);
            var (x, y, scale) = (cells[i].X, 125 + cells[i].Y, cells[i].Scale);
            var node = SceneTextless(images, name).At(x, y, 86 * scale, 86 * scale);
            var icon = SceneArt(node.GameObject, art);
            icon.Color = Unrevealed;
            Text(counts, name, "-", 24, x, y + 52, KillSheetSpacing * scale, 30, Color.White, bold: true);
        }
        return sheet;
    }

    private static void LeaderboardPanel(GameObject page, FinishScreen screen)
    {
        var panel = Panel(page, "LeaderboardPanel", 0, 610, 680, 820).GameObject;
        var board = screen.dataController?.modeVantix ?? page.Engine.FindObjectOfType<DataController>()?.modeVantix ?? false;
        Text(panel, "Title", board ? "VANTIX LEADERBOARD" : "NORMAL LEADERBOARD", 30, 0, 48, 600, 40, bold: true);
        LeaderboardTemplates.AddPanel(panel, 0, 90, 640, 700);
    }

    private static AudioSource Channel(GameObject owner, string name, bool loop)
    {
        var go = owner.Engine.CreateObject(name, owner.Transform);
        var player = go.AddComponent<AudioSource>();
        player.Loop = loop;
        return player;
    }

    private static UiText SceneText(GameObject parent, string name, string text, TextAlign align, Color color)
    {
        var label = SceneParts.Text(parent, name, text, 30, align, color, bold: true);
        label.LineSpacing = 1.25f;
        return label;
    }

    private static UiRect SceneTextless(GameObject parent, string name) => SceneParts.Rect(parent, name);

    private static UiImage SceneArt(GameObject parent, string art)
    {
        var image = SceneParts.Image(parent, "Image", Assets.Sprite(parent.Engine, art));
        image.Stretch();
        return image;
    }
}
