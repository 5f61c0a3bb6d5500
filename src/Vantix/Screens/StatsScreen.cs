using Vantix.Content;
using Vantix.Data;
using Vantix.Leaderboard;
using Vantix.Platform;

namespace Vantix.Screens;

/// <summary>
/// The statistics and leaderboards screen of the start menu. Three tabs: the normal board, the
/// Vantix board (with its weekly, all-time, top-players and "more" views) and the lifetime
/// statistics of this device, written once when the screen opens. 0.1 s after opening it asks for
/// the Vantix board's <see cref="defaultLeaderboard"/> view; every later request comes from a tab
/// or a sub-button. Without a data store nothing is ever requested, but the looks still switch.
/// </summary>
public sealed class StatsScreen : Component
{
    public UiButton? buttonLeaderboards;
    public UiButton? buttonStats;
    public UiButton? buttonVantix;
    public GameObject? screenLeaderboards;
    public GameObject? screenStats;
    public GameObject? screenMore;
    public UiText? statsText;
    public DataController? dataController;
    public ScoreBoard? scoreBoard;
    public bool check_triggered;
    public float delay = 0.1f;
    public float timeElapsed;
    public UiButton? buttonWeekly;
    public UiButton? buttonAllTime;
    public UiButton? buttonTopPlayers;
    public UiButton? buttonMore;
    public GameObject? timeModeButtons;
    public Color colorOn = Color.White;
    public Color colorOff = Color.White;
    public string defaultLeaderboard = "players";

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        scoreBoard = FindObjectOfType<ScoreBoard>();
        if (dataController != null && statsText != null)
        {
            statsText.Text = StatsText(dataController);
        }
    }

    public override void OnUpdate()
    {
        if (check_triggered)
        {
            return;
        }
        timeElapsed += DeltaTime;
        if (timeElapsed > delay)
        {
            if (dataController != null)
            {
                scoreBoard?.GetVantixLeaderboardExtra(defaultLeaderboard);
            }
            check_triggered = true;
        }
    }

    public void switchToLeaderboards()
    {
        ShowPage(leaderboards: true);
        MarkTabs(buttonLeaderboards);
        if (dataController != null)
        {
            scoreBoard?.GetLeaderboard();
        }
    }

    public void switchToVantix()
    {
        ShowPage(leaderboards: true);
        MarkTabs(buttonVantix);
        if (dataController != null)
        {
            scoreBoard?.GetVantixLeaderboardExtra("weekly");
        }
        // The look follows the tab even when there is no board to ask.
        TimeModeButton("weekly");
        timeModeButtons?.SetActive(true);
    }

    public void switchToStats()
    {
        ShowPage(leaderboards: false);
        MarkTabs(buttonStats);
        timeModeButtons?.SetActive(false);
    }

    public void boardSwitch(string boardMode)
    {
        if (dataController == null)
        {
            return;
        }
        if (boardMode is "weekly" or "alltime" or "players" or "more")
        {
            // Every view of these buttons is the Vantix board's, whichever tab was marked before.
            MarkTabs(buttonVantix);
        }
        switch (boardMode)
        {
            case "weekly":
                scoreBoard?.GetVantixLeaderboardExtra("weekly");
                TimeModeButton("weekly");
                break;
            case "alltime":
                // The server calls this view "all"; the button keeps the longer name.
                scoreBoard?.GetVantixLeaderboardExtra("all");
                TimeModeButton("alltime");
                break;
            case "players":
                scoreBoard?.GetVantixLeaderboardExtra("players");
                TimeModeButton("players");
                break;
            case "more":
                TimeModeButton("more");
                break;
        }
    }

    public void TimeModeButton(string buttonMode)
    {
        Mark(buttonWeekly, false);
        Mark(buttonAllTime, false);
        Mark(buttonTopPlayers, false);
        Mark(buttonMore, false);
        screenMore?.SetActive(false);
        screenLeaderboards?.SetActive(true);
        switch (buttonMode)
        {
            case "weekly":
                Mark(buttonWeekly, true);
                break;
            case "alltime":
                Mark(buttonAllTime, true);
                break;
            case "players":
                Mark(buttonTopPlayers, true);
                break;
            case "more":
                Mark(buttonMore, true);
                screenMore?.SetActive(true);
                screenLeaderboards?.SetActive(false);
                break;
        }
    }

    /// <summary>This game's leaderboards page on the maker's website; its address is a build setting, and without one nothing opens.</summary>
    public void VisitWebsite() => LinkBook.Open(Engine, LinkBook.VantixLeaderboards);

    /// <summary>The values beside the captions, one per line, each line ending in a line break.</summary>
    public static string StatsText(DataController data)
    {
        var accuracy = Accuracy(data.Stats_TotalShotsOnTarget, data.Stats_TotalShots);
        string[] lines =
        [
            GameMath.IntText(data.Stats_BestScore),
            GameMath.IntText(data.Stats_BestWaves),
            "",
            GameMath.IntText(data.Stats_TotalScore),
            GameMath.IntText(data.Stats_TotalGames),
            GameMath.IntText(data.Stats_TotalWaves),
            GameMath.IntText(data.Stats_TotalKills),
            GameMath.IntText(data.Stats_TotalShots),
            GameMath.IntText(data.Stats_TotalShotsOnTarget),
            AccuracyText(accuracy) + "%",
        ];
        return string.Concat(lines.Select(l => l + "\n"));
    }

    /// <summary>Hits per shot in percent, to two decimals; 0 before anything has been fired or hit.</summary>
    public static float Accuracy(int hits, int shots)
    {
        if (hits <= 0 || shots <= 0)
        {
            return 0f;
        }
        var percent = (float)hits / shots * 100f;
        return GameMath.Round(percent * 100f) / 100f;
    }

    /// <summary>The shortest plain decimal form: 12.5, 33.33, 100, 0.</summary>
    public static string AccuracyText(float accuracy) => GameMath.FloatText(accuracy);

    private void ShowPage(bool leaderboards)
    {
        screenLeaderboards?.SetActive(leaderboards);
        screenStats?.SetActive(!leaderboards);
        screenMore?.SetActive(false);
    }

    private void MarkTabs(UiButton? active)
    {
        Mark(buttonLeaderboards, buttonLeaderboards == active);
        Mark(buttonStats, buttonStats == active);
        Mark(buttonVantix, buttonVantix == active);
    }

    private void Mark(UiButton? button, bool active)
    {
        if (button == null)
        {
            return;
        }
        var label = TabLook.Label(button);
        if (label != null)
        {
            label.Color = active ? colorOn : colorOff;
        }
        button.Transform.Find("Line")?.GameObject.SetActive(active);
    }
}
