using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// Sends the kept score posts (<see cref="PendingScores"/>) once the leaderboard answers again:
/// the first try comes as soon as the game runs (so at the next launch at the latest), later ones
/// after a pause that doubles with each failure (10 s up to 5 minutes), and at once whenever a
/// leaderboard request of a screen has been answered. One post at a time, the oldest first, each
/// with its own idempotency key, so a post the server had already stored is stored once.
///
/// A post kept before the player had an identity goes out under the identity they have now, so
/// that kept posts do not make a new player each (unless a try may have reached the server; see
/// <see cref="PendingScore.MayHaveArrived"/>). A post the server refuses for good (a 4xx other
/// than 408 and 429) is dropped with a log line; a refused identity (403) is dropped and the post
/// sent again without it, as the leaderboard service does. Made by the splash scene; lives across
/// all scenes.
/// </summary>
public sealed class PendingScoreSender : Component
{
    public const double FirstPauseSeconds = 10;
    public const double LongestPauseSeconds = 300;

    /// <summary>The folder of the kept posts' file; the engine's state folder when empty (tests set their own).</summary>
    public string folder = "";

    /// <summary>Seeds the pauses' jitter; 0 draws a seed from the system, so games that lost the server together do not come back together.</summary>
    public ulong jitterSeed;

    /// <summary>The longest Retry-After obeyed (a day); a longer one would leave a score unsent until the next launch anyway.</summary>
    public const double LongestRetryAfterSeconds = 24 * 60 * 60;

    private GameRandom? _jitter;
    private double _notBefore;

    private PendingScores? _queue;
    private HttpRequest? _inFlight;
    private PendingScore? _sending;
    private double _nextTry;
    private double _pause = FirstPauseSeconds;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public PendingScores Queue => _queue ??= PendingScores.Open(
        Path.Combine(folder.Length > 0 ? folder : Engine.StateFolder, PendingScores.FileName), Engine.Log);

    /// <summary>A post is on its way now.</summary>
    public bool Sending => _inFlight != null;

    /// <summary>Keeps a post that could not be sent; it is tried again after the pause.</summary>
    public void Keep(string path, IReadOnlyList<KeyValuePair<string, string>> form, bool mayHaveArrived, TimeSpan? retryAfter = null)
    {
        Queue.Add(new PendingScore(path, form.ToArray(), DateTime.UtcNow, mayHaveArrived));
        Log($"Score kept to be posted later ({Queue.Count} kept)");
        if (_inFlight == null)
        {
            _nextTry = Math.Max(_nextTry, Now + Pause(retryAfter));
        }
    }

    /// <summary>
    /// The wait before the next try: the longer of the doubling pause and the server's Retry-After,
    /// stretched by a random half of itself at most, so it is never shorter than either and the
    /// games a server turned away do not all come back in the same second.
    /// </summary>
    private double Pause(TimeSpan? retryAfter)
    {
        var asked = Math.Min(retryAfter?.TotalSeconds ?? 0, LongestRetryAfterSeconds);
        _notBefore = Math.Max(_notBefore, Now + asked);
        _jitter ??= new GameRandom(jitterSeed != 0 ? jitterSeed : BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)) | 1);
        return Math.Max(_pause, asked) * (1 + 0.5 * _jitter.Value);
    }

    /// <summary>The leaderboard has just answered a screen: the kept posts go now.</summary>
    public void ServerAnswered(string? storedIdempotencyKey)
    {
        Queue.Remove(storedIdempotencyKey);
        _pause = FirstPauseSeconds;
        // Not before the time the server asked for, even when another of its answers came first.
        _nextTry = Math.Max(Now, _notBefore);
    }

    private double Now => Engine.Time.RealTimeSinceLaunch;

    public override void OnUpdate()
    {
        if (_inFlight != null)
        {
            if (_inFlight.IsDone)
            {
                Finish(_inFlight, _sending!);
            }
            return;
        }
        if (Queue.Count == 0 || Now < _nextTry)
        {
            return;
        }
        var address = LeaderboardAddress.Of(Engine);
        if (!address.IsKnown || address.BaseUrl.Length == 0)
        {
            return;
        }
        var post = WithCurrentIdentity(Queue.Posts[0]);
        if (PendingScores.BoardOf(post.Path) is not { } board)
        {
            Queue.Remove(post.IdempotencyKey);
            Log("Kept score to " + post.Path + " is not a score post; dropped");
            return;
        }
        var key = FindObjectOfType<DataController>()?.device_key ?? BuildSettings.Of(Engine).DeviceKey;
        // The URL form of every leaderboard call: base, version, "/", path, "?api_key=", the key.
        var url = address.BaseUrl + "v1/" + PendingScores.PostPath(board) + "?api_key=" + key;
        _sending = post;
        _inFlight = Engine.Http.PostForm(url, post.Form);
    }

    private void Finish(HttpRequest request, PendingScore post)
    {
        _inFlight = null;
        _sending = null;
        var status = request.StatusCode;
        var reply = !request.IsNetworkError && status < 400 ? ScoreBoardData.BoardReplyOf(request.Text) : null;
        if (reply != null)
        {
            Queue.Remove(post.IdempotencyKey);
            Log($"Kept score posted (score {post.Field("score")}, kept since {post.QueuedAt:yyyy-MM-dd HH:mm} UTC); {Queue.Count} left");
            StoreIssuedIdentity(reply);
            FindObjectOfType<PendingReplaySender>()?.PostAnswered(post.IdempotencyKey);
            _pause = FirstPauseSeconds;
            _nextTry = Now;
            return;
        }
        var unreadable = !request.IsNetworkError && status < 400;
        if (unreadable)
        {
            // Something answered, but not the leaderboard as it answers a stored post: the post may
            // have been stored or not, so it stays, and goes again as it was.
            Log($"Kept score: the reply to its post ({status}) is not a leaderboard reply; kept to be sent again");
        }
        if (unreadable || request.IsNetworkError || status is 408 or 429 || status >= 500)
        {
            if (!post.MayHaveArrived && request.Failure != HttpFailure.Offline)
            {
                Queue.Replace(post with { MayHaveArrived = true });
            }
            _nextTry = Now + Pause(request.RetryAfter);
            _pause = Math.Min(LongestPauseSeconds, _pause * 2);
            return;
        }
        if (status == 403 && post.Field("player_id") is { } id && id != "0")
        {
            Log("Leaderboard refused the stored identity (player id " + id + ") for a kept score; asking for a new one");
            FindObjectOfType<DataController>()?.SetPlayerData(0, "");
            Queue.Replace(post.With(("player_id", "0"), ("player_key", "")));
            _nextTry = Now;
            return;
        }
        Queue.Remove(post.IdempotencyKey);
        Log($"Kept score refused by the leaderboard ({request.Error}); dropped (score {post.Field("score")}, kept since {post.QueuedAt:yyyy-MM-dd HH:mm} UTC)");
        _nextTry = Now;
    }

    /// <summary>
    /// A post kept before an identity was issued goes out under the one issued since, unless an
    /// earlier try may have reached the server: then the server may have made a player of it, and
    /// knows the repeat only as it was first sent.
    /// </summary>
    private PendingScore WithCurrentIdentity(PendingScore post)
    {
        var data = FindObjectOfType<DataController>();
        if (data == null || data.central_playerId == 0 || post.Field("player_id") != "0" || post.MayHaveArrived)
        {
            return post;
        }
        var changed = post.With(("player_id", GameMath.IntText(data.central_playerId)), ("player_key", data.central_playerKey));
        Queue.Replace(changed);
        return changed;
    }

    private void StoreIssuedIdentity(ScoreBoardData parsed)
    {
        var data = FindObjectOfType<DataController>();
        // An identity the player has is kept: a repeat of a post sent before it was issued may name another.
        if (data != null && parsed.central_player_id != 0 && data.central_playerId == 0)
        {
            data.SetPlayerData(parsed.central_player_id, parsed.central_player_key);
        }
    }
}
