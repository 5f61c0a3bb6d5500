using System.Numerics;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Leaderboard;

/// <summary>
/// The game's side of the online leaderboard: posts a finished run's score, fetches the boards of
/// the two modes and shows a reply as rows of rank, name, score and waves, marking the player's own
/// rows. Every request is a form POST through <see cref="brackwell_api"/> carrying the player's
/// server identity; an identity issued in a reply is stored at once.
///
/// Lives in the finish scene (where it captures the run from the run controller when it first
/// becomes active) and in the stats scene. A reply the rows cannot be built from (not a JSON object,
/// columns of different lengths, an id that is not a number, an identity that is not "id|key") is
/// treated like a failed transfer: "Error loading." and the retry button, with a log line.
/// </summary>
public sealed class ScoreBoard : Component
{
    public const string LoadingText = "Loading leaderboard...";
    public const string ErrorText = "Error loading.";
    public const string RowTag = "UIRow";

    public DataController? dataController;
    public GameController? gameController;
    public ScoreBoardData scoreBoardData = new();
    public ObjectTemplate? scoreBoardRow;
    public Transform? scoreBoardRows_parent;
    public Brackwell_API? brackwell_api;

    /// <summary>The text of the last reply, kept across scenes.</summary>
    public static string? raw_api_response;

    public bool waiting_on_api;
    public UiText? scoreBoardLoader;
    public UiButton? apiLoadRetry;
    public Color highlightColor = new(0f, 0.8759382f, 1f, 1f);
    public Color lastGameHighlightColor = new(1f, 0.8896552f, 0f, 1f);
    public int m_Score;
    public int m_Waves;
    public int m_Time;
    public int m_Kills;
    public int playerShipIndex;
    public string? m_kills_log;
    public string last_api_call = "";
    public string last_api_extra_var = "";

    private bool _setUp;

    public override void OnCreate()
    {
        if (apiLoadRetry != null && apiLoadRetry.OnClick == null)
        {
            apiLoadRetry.OnClick = RetryApi;
        }
    }

    public override void OnStart() => SetUp();

    public override void OnUpdate()
    {
        if (!waiting_on_api || brackwell_api == null)
        {
            return;
        }
        SetLoader(LoadingText);
        if (brackwell_api.loadingAPI)
        {
            return;
        }
        waiting_on_api = false;
        if (brackwell_api.result_error)
        {
            ShowError();
            return;
        }
        ShowRetry(false);

        if (brackwell_api.result is not string text)
        {
            return;
        }
        raw_api_response = text;
        if (!Vantix.Platform.JsonReader.TryRead<ScoreBoardData>(text, out var reply, out var error))
        {
            Log("Leaderboard reply unreadable: " + error);
            ShowError();
            return;
        }
        scoreBoardData = reply;
        scoreBoardData.listCreate();

        var identityProblem = scoreBoardData.IdentityProblem();
        if (identityProblem != null)
        {
            Log("Leaderboard reply unreadable: " + identityProblem);
            ShowError();
            return;
        }
        // The identity is stored even when the rows turn out unusable: the server has issued it and
        // filed the score under it, and a lost identity cannot be asked for again.
        if (dataController != null && scoreBoardData.central_player_id != 0)
        {
            dataController.SetPlayerData(scoreBoardData.central_player_id, scoreBoardData.central_player_key);
        }
        var rowsProblem = scoreBoardData.RowsProblem();
        if (rowsProblem != null)
        {
            Log("Leaderboard reply unreadable: " + rowsProblem);
            ShowError();
            return;
        }

        scoreBoardLoader?.GameObject.SetActive(false);
        BuildRows();
    }

    // ------------------------------------------------------------ requests

    public void PostToLeaderboard()
    {
        var data = BeginRequest(nameof(PostToLeaderboard));
        if (data == null || brackwell_api == null)
        {
            return;
        }
        brackwell_api.AddToDictionary("player_id", GameMath.IntText(data.central_playerId));
        brackwell_api.AddToDictionary("player_key", data.central_playerKey);
        brackwell_api.AddToDictionary("player_name", data.playerName);
        brackwell_api.AddToDictionary("device_id", GameMath.IntText(data.device_id));
        brackwell_api.AddToDictionary("score", GameMath.IntText(m_Score));
        brackwell_api.AddToDictionary("waves", GameMath.IntText(m_Waves));
        brackwell_api.AddToDictionary("time", GameMath.IntText(m_Time));
        brackwell_api.AddToDictionary("kills", GameMath.IntText(m_Kills));
        brackwell_api.AddToDictionary("playerShipIndex", GameMath.IntText(playerShipIndex));
        brackwell_api.AddToDictionary("kills_log", m_kills_log ?? "");
        brackwell_api.AddToDictionary("ability", GameMath.IntText(data.abilityIndex));
        brackwell_api.AddToDictionary("game_version", data.game_version);
        Announce(nameof(PostToLeaderboard));
        var board = data.modeVantix ? "2" : "1";
        api_wrapper("corvane/endgame/" + board + "/", "post");
    }

    public void GetLeaderboard() => RequestBoard(nameof(GetLeaderboard), "corvane/top/1/");

    public void GetVantixLeaderboard() => RequestBoard(nameof(GetVantixLeaderboard), "corvane/top/2/");

    /// <summary>The stats screen's views of the Vantix board: "weekly", "all" or "players" (no slash is added).</summary>
    public void GetVantixLeaderboardExtra(string extraVar)
    {
        last_api_extra_var = extraVar ?? "";
        RequestBoard(nameof(GetVantixLeaderboardExtra), "corvane/top/2/" + last_api_extra_var);
    }

    /// <summary>Sends the last request again; its form is rebuilt from the data store as it is now.</summary>
    public void RetryApi()
    {
        switch (last_api_call)
        {
            case nameof(PostToLeaderboard):
                PostToLeaderboard();
                break;
            case nameof(GetLeaderboard):
                GetLeaderboard();
                break;
            case nameof(GetVantixLeaderboard):
                GetVantixLeaderboard();
                break;
            case nameof(GetVantixLeaderboardExtra):
                GetVantixLeaderboardExtra(last_api_extra_var);
                break;
        }
    }

    /// <summary>Removes (at the end of the frame) every row directly under the rows container.</summary>
    public void clear_rows()
    {
        if (scoreBoardRows_parent == null)
        {
            return;
        }
        foreach (var child in scoreBoardRows_parent.Children)
        {
            if (child.GameObject.CompareTag(RowTag))
            {
                Remove(child.GameObject);
            }
        }
    }

    public void api_wrapper(string call, string method)
    {
        if (brackwell_api == null)
        {
            return;
        }
        brackwell_api.make_call(call, method);
        waiting_on_api = true;
    }

    // ------------------------------------------------------------ steps

    /// <summary>
    /// Runs at first activation, or at the first request if a caller is quicker: partners, the API
    /// key and the run's figures are taken once.
    /// </summary>
    private void SetUp()
    {
        if (_setUp)
        {
            return;
        }
        _setUp = true;
        scoreBoardData = new ScoreBoardData();
        dataController = FindObjectOfType<DataController>();
        gameController = FindObjectOfType<GameController>();
        if (dataController != null)
        {
            brackwell_api?.SetKey(dataController.device_key);
        }
        if (gameController != null)
        {
            m_Score = gameController.GetScore();
            m_Waves = gameController.GetWaves();
            m_Time = gameController.GetTime();
            m_Kills = gameController.GetKills();
            playerShipIndex = gameController.spawnShipIndex;
            m_kills_log = gameController.GetKillsLogString();
        }
    }

    /// <summary>The data store the request reads, after the form map is cleared; null skips the request.</summary>
    private DataController? BeginRequest(string name)
    {
        SetUp();
        if (brackwell_api == null)
        {
            Log("Leaderboard request " + name + " skipped: no web API client");
            return null;
        }
        if (dataController == null)
        {
            Log("Leaderboard request " + name + " skipped: no data store");
            return null;
        }
        brackwell_api.ClearDictionary();
        return dataController;
    }

    private void RequestBoard(string name, string path)
    {
        var data = BeginRequest(name);
        if (data == null || brackwell_api == null)
        {
            return;
        }
        brackwell_api.AddToDictionary("player_id", GameMath.IntText(data.central_playerId));
        brackwell_api.AddToDictionary("player_key", data.central_playerKey);
        brackwell_api.AddToDictionary("device_id", GameMath.IntText(data.device_id));
        Announce(name);
        clear_rows();
        api_wrapper(path, "post");
    }

    private void Announce(string name)
    {
        if (scoreBoardLoader != null)
        {
            scoreBoardLoader.GameObject.SetActive(true);
        }
        ShowRetry(false);
        last_api_call = name;
    }

    private void BuildRows()
    {
        if (scoreBoardRow == null || scoreBoardRows_parent == null)
        {
            return;
        }
        var data = scoreBoardData;
        var ownId = dataController?.central_playerId;
        var lastScore = GameMath.IntText(m_Score);
        for (var i = 0; i < data.player_rank_list.Count; i++)
        {
            var row = Engine.Spawn(scoreBoardRow, scoreBoardRow.Position, scoreBoardRows_parent, localToParent: true);
            var rect = row.GetComponent<UiRect>();
            if (rect != null)
            {
                // Canvas y grows downwards: each row sits 40 units under the one before, the first 25 under the template.
                rect.Position += new Vector2(0f, 25f + 10f * i + 30f * i);
            }
            var rank = Label(row, "PlayerRank", "#" + data.player_rank_list[i]);
            var name = Label(row, "PlayerName", data.player_name_list[i]);
            var score = Label(row, "PlayerScore", data.player_score_list[i]);
            var waves = Label(row, "PlayerWaves", data.player_waves_list[i]);

            if (ownId is int own && ScoreBoardData.TryParseInt(data.player_id_list[i], out var id) && id == own)
            {
                var tint = m_Score > 0 && data.player_score_list[i] == lastScore ? lastGameHighlightColor : highlightColor;
                foreach (var label in new[] { rank, name, score, waves })
                {
                    if (label != null)
                    {
                        label.Color = tint;
                        label.Italic = true;
                    }
                }
            }
        }
    }

    private static UiText? Label(GameObject row, string child, string text)
    {
        var label = row.Transform.Find(child)?.GameObject.GetComponent<UiText>();
        if (label != null)
        {
            label.Text = text;
        }
        return label;
    }

    private void SetLoader(string text)
    {
        if (scoreBoardLoader != null)
        {
            scoreBoardLoader.Text = text;
        }
    }

    private void ShowError()
    {
        if (scoreBoardLoader != null)
        {
            scoreBoardLoader.GameObject.SetActive(true);
            scoreBoardLoader.Text = ErrorText;
        }
        ShowRetry(true);
    }

    private void ShowRetry(bool shown) => apiLoadRetry?.GameObject.SetActive(shown);
}
