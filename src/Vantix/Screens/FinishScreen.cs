using System.Globalization;
using System.Numerics;
using Vantix.Content;
using Vantix.Data;
using Vantix.Leaderboard;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Screens;

/// <summary>
/// Drives the finish scene after a run. 0.1 s after the scene starts it makes sure the player has a
/// name (opening the name keyboard when there is none) and posts the score; once posted and a
/// non-zero score has arrived it counts the score up with a ticking sound over
/// <see cref="scoreTargetReachSeconds"/> and reveals the kill sheet one entry per
/// <see cref="killSheetDelay"/>, with a thud and a flash on each kind that was killed. It also
/// switches the two tabs and the four summary panels, and leads on to "GetSet", from the fifth
/// recorded game on through the social panel.
/// </summary>
public sealed class FinishScreen : Component, IRunSummaryView
{
    public DataController? dataController;
    public ScoreBoard? scoreBoard;
    public LevelManager? levelManager;
    public GameObject? nameEnter;
    public GameObject? screenLeaderboards;
    public GameObject? screenStats;
    public UiButton? buttonLeaderboards;
    public UiButton? buttonStats;
    public UiText? playerNameText;
    public GameObject? summaryScore;
    public GameObject? summaryStats;
    public GameObject? summaryLeaderboard;
    public GameObject? summarySocial;
    public UiText? scoreSummaryText;
    public float scoreTargetReachSeconds = 3f;
    public int scoreTest = 1000000;
    public bool runScoreTest;

    /// <summary>Root of the kill sheet: children "Images" (nodes named by enemy id, each with a child "Image") and "Counts" (labels named by the same ids).</summary>
    public GameObject? killSheet;

    public int scoreTarget;
    public int scoreCounter;
    public float scoreSpeed = 1500f;
    public bool scoreCounterRunning;
    public bool scoreCounterTrigger;

    /// <summary>The run's kill log as handed over by the run controller (the map itself, not a copy).</summary>
    public static Dictionary<int, int> kills_log { get => RunState.Current.finishKillsLog; set => RunState.Current.finishKillsLog = value; }

    public List<string> killSheetArray = new();
    public UiButton? postMoreGames;
    public UiButton? postRateGame;
    public bool sfxOn = true;
    public AudioSource? _audioSource;
    public AudioSource? _audioSource2;
    public AudioClip? sfxTicks;
    public AudioClip? sfxThud;
    public float sfxTicksVol = 0.6f;
    public float sfxTicksPitch = 1.4f;
    public float sfxThudVol = 0.4f;
    public bool sfxPlayingTicks;
    public bool triggerKillSheetProcess;
    public float killSheetDelay = 1f;
    public ObjectTemplate? blipFlash;
    public bool killSheetProcess;
    public int killSheetCounter;
    public float killSheetElapsed;
    public Color killSheetColorOn = Color.White;
    public bool check_triggered;
    public float delay = 0.1f;
    public float timeElapsed;
    public bool nameSaved;

    /// <summary>Says why a run that is not the player's own posted nothing (hidden for a player's run).</summary>
    public UiText? runKindText;

    /// <summary>The way on, handed over for tools that press it as a player would.</summary>
    public UiButton? continueButton;

    /// <summary>Local x of the more-games button when the rate button stands beside it.</summary>
    private const float MoreGamesBesideRateX = 180f;

    public override void OnStart()
    {
        dataController = FindObjectOfType<DataController>();
        scoreBoard = FindObjectOfType<ScoreBoard>();
        levelManager = FindObjectOfType<LevelManager>();
        if (dataController != null)
        {
            ShowName();
            sfxOn = dataController.audioEffectsOn;
        }
        if (runKindText != null)
        {
            runKindText.Text = GameController.runKind.FinishLine();
            runKindText.GameObject.SetActive(!GameController.runKind.Counts());
        }
        killSheetArray.Clear();
        var images = killSheet?.Transform.Find("Images");
        if (images != null)
        {
            foreach (var child in images.Children)
            {
                killSheetArray.Add(child.GameObject.Name);
            }
        }
    }

    /// <summary>Called by the run controller of the finish scene.</summary>
    public void SetSummary(int endScore, Dictionary<int, int> endKillsLog)
    {
        scoreCounterTrigger = true;
        scoreTarget = endScore;
        kills_log = endKillsLog;
    }

    /// <summary>Called by the name keyboard once it has saved the name: the score goes out now.</summary>
    public void SetNewName()
    {
        scoreBoard?.PostToLeaderboard();
        nameSaved = true;
        ShowName();
    }

    public override void OnUpdate()
    {
        PostCheckStep();
        if (runScoreTest)
        {
            // Developer count: shows the counter and its ticking without a run; no kill sheet.
            runScoreTest = false;
            scoreCounterRunning = true;
            sfxPlayingTicks = false;
            scoreTarget = scoreTest;
            scoreCounter = 0;
            scoreSpeed = scoreTest / scoreTargetReachSeconds;
        }
        CountStep();
        if (triggerKillSheetProcess)
        {
            triggerKillSheetProcess = false;
            killSheetProcess = true;
            killSheetCounter = 0;
            killSheetElapsed = 0f;
            if (_audioSource2 != null)
            {
                _audioSource2.Clip = sfxThud;
                _audioSource2.Volume = sfxThudVol;
            }
        }
        if (killSheetProcess)
        {
            KillSheetStep();
        }
    }

    private void PostCheckStep()
    {
        if (!check_triggered)
        {
            timeElapsed += DeltaTime;
            if (timeElapsed > delay)
            {
                if (dataController != null)
                {
                    if (!GameController.runKind.Counts())
                    {
                        // Nothing is posted (nor a name asked for); the count-up runs as after a post,
                        // and the leaderboard tab shows the board as it stands.
                        Log("Finish screen: no score posted (run kind " + GameController.runKind + ")");
                        if (dataController.modeVantix)
                        {
                            scoreBoard?.GetVantixLeaderboard();
                        }
                        else
                        {
                            scoreBoard?.GetLeaderboard();
                        }
                        nameSaved = true;
                    }
                    else if (string.IsNullOrEmpty(dataController.playerName))
                    {
                        nameEnter?.SetActive(true);
                        nameSaved = false;
                    }
                    else
                    {
                        scoreBoard?.PostToLeaderboard();
                        nameSaved = true;
                    }
                }
                check_triggered = true;
            }
        }
        else if (nameSaved && scoreTarget > 0 && scoreCounterTrigger)
        {
            scoreCounter = 0;
            scoreCounterRunning = true;
            scoreCounterTrigger = false;
            sfxPlayingTicks = false;
            triggerKillSheetProcess = true;
            scoreSpeed = scoreTarget / scoreTargetReachSeconds;
        }
    }

    private void CountStep()
    {
        if (!scoreCounterRunning)
        {
            return;
        }
        if (!sfxPlayingTicks)
        {
            if (sfxOn && _audioSource != null)
            {
                _audioSource.Clip = sfxTicks;
                _audioSource.Pitch = sfxTicksPitch;
                _audioSource.Volume = sfxTicksVol;
                _audioSource.Play();
            }
            sfxPlayingTicks = true;
        }
        if (scoreCounter < scoreTarget)
        {
            var step = GameMath.RoundToInt(scoreSpeed * DeltaTime);
            // A small score at 60 frames a second rounds to no step at all and would tick for ever;
            // a running frame always moves the counter by at least one point.
            if (step < 1 && DeltaTime > 0f)
            {
                step = 1;
            }
            scoreCounter += step;
            if (scoreCounter >= scoreTarget)
            {
                scoreCounter = scoreTarget;
                scoreCounterRunning = false;
                _audioSource?.Stop();
            }
            if (scoreSummaryText != null)
            {
                scoreSummaryText.Text = GameMath.IntText(scoreCounter);
            }
        }
    }

    private void KillSheetStep()
    {
        killSheetElapsed += DeltaTime;
        if (killSheetElapsed < killSheetDelay)
        {
            return;
        }
        if (killSheetCounter >= killSheetArray.Count)
        {
            // An empty sheet: nothing to reveal.
            killSheetProcess = false;
            return;
        }
        var entry = killSheetArray[killSheetCounter];
        killSheetCounter++;
        if (killSheetCounter >= killSheetArray.Count)
        {
            killSheetProcess = false;
        }
        killSheetElapsed = 0f;

        if (!int.TryParse(entry, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)
            || !kills_log.TryGetValue(id, out var kills))
        {
            Log("no kills for " + entry);
            return;
        }
        var node = killSheet!.Transform.Find("Images/" + entry);
        if (node != null)
        {
            if (blipFlash != null)
            {
                Spawn(blipFlash, node.Position, node);
            }
            var icon = node.Find("Image")?.GameObject.GetComponent<UiImage>();
            if (icon != null)
            {
                icon.Color = killSheetColorOn;
            }
        }
        if (sfxOn)
        {
            _audioSource2?.Play();
        }
        var count = killSheet.Transform.Find("Counts/" + GameMath.IntText(id))?.GameObject.GetComponent<UiText>();
        if (count != null)
        {
            count.Text = GameMath.IntText(kills);
        }
    }

    public void switchToLeaderboards() => ShowTab(leaderboards: true);

    public void switchToStats() => ShowTab(leaderboards: false);

    private void ShowTab(bool leaderboards)
    {
        screenLeaderboards?.SetActive(leaderboards);
        screenStats?.SetActive(!leaderboards);
        TabLook.Apply(buttonLeaderboards, leaderboards);
        TabLook.Apply(buttonStats, !leaderboards);
    }

    /// <summary>1 score, 2 stats, 3 leaderboard, 4 continue; any other id leaves all four hidden.</summary>
    public void Button_SummaryScreen(int screenId)
    {
        summaryScore?.SetActive(false);
        summaryStats?.SetActive(false);
        summaryLeaderboard?.SetActive(false);
        summarySocial?.SetActive(false);
        switch (screenId)
        {
            case 1:
                summaryScore?.SetActive(true);
                break;
            case 2:
                summaryStats?.SetActive(true);
                break;
            case 3:
                summaryLeaderboard?.SetActive(true);
                break;
            case 4:
                Continue();
                break;
        }
    }

    private void Continue()
    {
        if (dataController == null || dataController.Stats_TotalGames < 5)
        {
            LoadGetSet();
            return;
        }
        summarySocial?.SetActive(true);
        if (dataController.promoteAskedToRate)
        {
            if (postMoreGames != null)
            {
                postMoreGames.Position = new Vector2(MoreGamesBesideRateX, postMoreGames.Position.Y);
            }
            postRateGame?.GameObject.SetActive(true);
        }
        else if (dataController.Stats_TotalGames >= 6 && dataController.Stats_BestScore >= 100000)
        {
            // Opens by itself once in the game's lifetime; afterwards the rate button stays on the panel.
            FindObjectOfType<StartScreen>()?.Button_RateGameOpen();
            dataController.AskedToRate();
        }
    }

    /// <summary>The way on to the selection; the social panel's own play button uses it too.</summary>
    public void LoadGetSet()
    {
        if (levelManager != null)
        {
            levelManager.LoadLevel(SceneNames.GetSet);
        }
        else
        {
            Engine.Scenes.Load(SceneNames.GetSet);
        }
    }

    private void ShowName()
    {
        if (playerNameText != null && dataController != null)
        {
            playerNameText.Text = PlayerNameText(dataController.playerName);
        }
    }

    /// <summary>"//" and the name, or "//000" before a name has been entered.</summary>
    public static string PlayerNameText(string? name) => "//" + (string.IsNullOrEmpty(name) ? "000" : name);
}
