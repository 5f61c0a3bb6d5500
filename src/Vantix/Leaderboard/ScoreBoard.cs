using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Run;

namespace Vantix.Leaderboard;

/// <summary>
/// The game's side of the online leaderboard: posts a finished run's score, fetches the boards of
/// the two modes and shows a reply as rows of rank, name, score and waves, marking the player's own
/// rows. Every request is a form POST through <see cref="brackwell_api"/> carrying the player's
/// server identity; an identity issued in a reply is stored at once, also when the reply comes after
/// the screen has closed (<see cref="LateIdentity"/> waits for it beside the data store).
///
/// Lives in the finish scene (where it captures the run from the run controller when it first
/// becomes active) and in the stats scene. A reply the rows cannot be built from (not a JSON object,
/// columns of different lengths, an id that is not a number, an identity that is not "id|key") is
/// treated like a failed transfer: "Error loading." and the retry button, with a log line.
///
/// A failure the player can do something about gets its own message instead: no connection, a busy
/// server (429 or 503), a game too old for the server (426). A refused identity (403 to a request
/// that carried one: the server no longer knows this id with this key) is dropped and the request
/// sent again without it, so the next post is issued a new identity under the same name. Reply text
/// is shown without control characters and cut to a sane length; the row labels ellipsize to their
/// columns.
/// </summary>
public sealed class ScoreBoard : Component
{
    public const string LoadingText = "Loading leaderboard...";
    public const string ErrorText = "Error loading.";
    public const string EmptyText = "No scores yet: the first run posted here tops the board.";
    public const string OfflineText = "Can't reach the leaderboard. Check your connection.";
    public const string BusyText = "The leaderboard is busy. Try again in a moment.";
    public const string TooOldText = "This version of the game is too old for the leaderboard. Please update.";
    public const string KeptText = "Can't reach the leaderboard. Your score will be posted later.";

    /// <summary>Characters a cell keeps from the reply; the label ellipsizes what is left to its column.</summary>
    public const int MaxCellChars = 48;
    public const string RowTag = "UIRow";

    /// <summary>The height of one row, which the panel's template builds and a verified row's mark fits.</summary>
    public const float RowHeight = 36f;

    public DataController? dataController;
    public GameController? gameController;
    public ScoreBoardData scoreBoardData = new();
    public ObjectTemplate? scoreBoardRow;
    public Transform? scoreBoardRows_parent;
    public Brackwell_API? brackwell_api;

    /// <summary>The text of the last reply, kept across scenes with the run counters.</summary>
    public static string? raw_api_response { get => RunState.Current.rawApiResponse; set => RunState.Current.rawApiResponse = value; }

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

    /// <summary>
    /// Sent with a score post so that the server can answer a repeat of it with its first answer
    /// (a retry after a lost reply must not file the run twice). New for each post; a retry keeps it.
    /// </summary>
    public string? idempotency_key;

    private bool _setUp;

    public override void OnCreate()
    {
        if (apiLoadRetry != null && apiLoadRetry.OnClick == null)
        {
            apiLoadRetry.OnClick = RetryApi;
        }
    }

    public override void OnStart() => SetUp();

    /// <summary>
    /// Leaving the screen while a reply is outstanding: the reply may carry the identity issued with
    /// a post, so it goes to <see cref="LateIdentity"/>, which outlives the scene.
    /// </summary>
    public override void OnRemove()
    {
        if (!waiting_on_api || dataController == null || brackwell_api == null)
        {
            return;
        }
        if (brackwell_api.result is HttpRequest request)
        {
            LateIdentity.Keep(dataController, request);
        }
        else if (!brackwell_api.loadingAPI && !brackwell_api.result_error && brackwell_api.result is string text)
        {
            // Come back in this very frame, after this screen's last look at it.
            LateIdentity.Store(dataController, text, this);
        }
    }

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
            if (IdentityRefused())
            {
                return;
            }
            ShowError(KeepForLater() ? KeptText : FailureText(brackwell_api));
            return;
        }
        ShowRetry(false);
        // The server answers again: what was kept goes now. A post just stored is kept no more, but
        // only once its reply shows it was stored (below).
        var sender = FindObjectOfType<PendingScoreSender>();
        sender?.ServerAnswered(null);
        FindObjectOfType<PendingReplaySender>()?.PostAnswered(null);

        if (brackwell_api.result is not string text)
        {
            return;
        }
        raw_api_response = text;
        if (!Vantix.Platform.JsonReader.TryRead<ScoreBoardData>(text, out var reply, out var error))
        {
            Warn("Leaderboard reply unreadable: " + error);
            ShowError();
            return;
        }
        scoreBoardData = reply;
        scoreBoardData.listCreate();
        if (scoreBoardData.ReplyRows > ScoreBoardData.MaxRows)
        {
            Log("Leaderboard reply lists " + scoreBoardData.ReplyRows + " rows; showing the first " + ScoreBoardData.MaxRows);
        }

        var identityProblem = scoreBoardData.IdentityProblem();
        if (identityProblem != null)
        {
            Warn("Leaderboard reply unreadable: " + identityProblem);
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
            Warn("Leaderboard reply unreadable: " + rowsProblem);
            ShowError();
            return;
        }
        if (last_api_call == nameof(PostToLeaderboard) && scoreBoardData.IsBoardReply())
        {
            sender?.Queue.Remove(idempotency_key);
            // Its replay follows only a post the server is known to have stored.
            FindObjectOfType<PendingReplaySender>()?.PostAnswered(idempotency_key);
        }

        if (scoreBoardData.player_rank_list.Count == 0)
        {
            // A board nobody has posted to yet: say so, rather than show a blank panel.
            SetLoader(EmptyText);
            return;
        }
        scoreBoardLoader?.GameObject.SetActive(false);
        BuildRows();
    }

    // ------------------------------------------------------------ requests

    /// <summary>Posts the run as a new post (with a new <see cref="idempotency_key"/>).</summary>
    public void PostToLeaderboard()
    {
        idempotency_key = NewIdempotencyKey();
        FindObjectOfType<PendingReplaySender>()?.RunPosted(idempotency_key, m_Score, m_Waves);
        SendPost();
    }

    private void SendPost()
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
        brackwell_api.AddToDictionary("idempotency_key", idempotency_key ??= NewIdempotencyKey());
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
                SendPost();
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

    /// <summary>
    /// A 403 to a request that carried an identity means the server no longer takes that id with
    /// that key (its database was replaced, say). The identity is useless from then on: drop it,
    /// keep the name, and send the request again without it, so a post is issued a new identity
    /// (stored when its reply comes). The resent request carries id 0, so this happens once.
    /// </summary>
    private bool IdentityRefused()
    {
        if (brackwell_api == null || dataController == null || brackwell_api.result_status != 403
            || !brackwell_api.postArray.TryGetValue("player_id", out var sent) || sent == "0" || sent.Length == 0)
        {
            return false;
        }
        Log("Leaderboard refused the stored identity (player id " + sent + "); asking for a new one");
        dataController.SetPlayerData(0, "");
        if (last_api_call == nameof(PostToLeaderboard))
        {
            // Under a new identity this is a new post: the refused one stored nothing.
            PostToLeaderboard();
        }
        else
        {
            RetryApi();
        }
        return true;
    }

    /// <summary>
    /// A score post that failed for a reason that passes (no server, a time-out, busy, a server
    /// fault) is kept, with its idempotency key, to be sent when the server answers again
    /// (<see cref="PendingScoreSender"/>); false for other failures and other requests, or with no
    /// sender in the session (a scene opened on its own).
    /// </summary>
    private bool KeepForLater()
    {
        if (brackwell_api == null || last_api_call != nameof(PostToLeaderboard))
        {
            return false;
        }
        var failure = brackwell_api.result_failure;
        var status = brackwell_api.result_status;
        if (failure == HttpFailure.None && status is not (408 or 429) && status < 500)
        {
            return false;
        }
        var sender = FindObjectOfType<PendingScoreSender>();
        if (sender == null)
        {
            return false;
        }
        // A time-out or a server fault may come after the post was stored: it must go again as it is.
        sender.Keep(brackwell_api.api_call, brackwell_api.postArray.ToArray(), mayHaveArrived: failure != HttpFailure.Offline, brackwell_api.result_retry_after);
        return true;
    }

    /// <summary>What the player is told about a failed request: the generic text unless there is something they can do.</summary>
    public static string FailureText(Brackwell_API api) => api.result_failure switch
    {
        HttpFailure.Offline => OfflineText,
        HttpFailure.None => api.result_status switch
        {
            429 or 503 => BusyText,
            426 => TooOldText,
            _ => ErrorText,
        },
        _ => ErrorText,
    };

    /// <summary>128 random bits from the system's generator: unguessable, and never repeated across launches as a seeded source would be.</summary>
    private static string NewIdempotencyKey() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// A reply's cell as it may be shown: without control or formatting characters (a line break or
    /// a direction override would move the text off its cell) or broken surrogates, and at most
    /// <see cref="MaxCellChars"/> characters (then "...").
    /// </summary>
    public static string CellText(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
        {
            clean = !Hidden(text, i);
        }
        if (clean && text.Length <= MaxCellChars)
        {
            return text;
        }
        var kept = new StringBuilder(Math.Min(text.Length, MaxCellChars + 3));
        for (var i = 0; i < text.Length; i++)
        {
            if (Hidden(text, i))
            {
                continue;
            }
            if (kept.Length >= MaxCellChars)
            {
                kept.Append("...");
                break;
            }
            var pair = char.IsHighSurrogate(text[i]);
            if (pair && kept.Length + 2 > MaxCellChars)
            {
                kept.Append("...");
                break;
            }
            kept.Append(text[i]);
            if (pair)
            {
                kept.Append(text[++i]);
            }
        }
        return kept.ToString();
    }

    private static bool Hidden(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }
        if (char.IsLowSurrogate(c))
        {
            return i == 0 || !char.IsHighSurrogate(text[i - 1]);
        }
        var category = char.GetUnicodeCategory(c);
        return category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator;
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
            var rank = Label(row, "PlayerRank", "#" + CellText(data.player_rank_list[i]));
            var name = Label(row, "PlayerName", CellText(data.player_name_list[i]));
            var score = Label(row, "PlayerScore", CellText(data.player_score_list[i]));
            var waves = Label(row, "PlayerWaves", CellText(data.player_waves_list[i]));
            VerifiedReplays.Mark(row, name, data.VerifiedEntry(i));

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

    private void ShowError(string text = ErrorText)
    {
        if (scoreBoardLoader != null)
        {
            scoreBoardLoader.GameObject.SetActive(true);
            scoreBoardLoader.Text = text;
        }
        ShowRetry(true);
    }

    private void ShowRetry(bool shown) => apiLoadRetry?.GameObject.SetActive(shown);
}
