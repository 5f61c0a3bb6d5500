using System.Buffers.Text;
using Vantix.Content;
using Vantix.Data;
using Vantix.Platform;
using Vantix.Replays;

namespace Vantix.Leaderboard;

/// <summary>
/// Uploads each posted run's replay, so the leaderboard can play it again and mark the score
/// verified. A run's replay is noted when its score is posted (<see cref="RunPosted"/>) and goes up
/// once that post has been answered (<see cref="PostAnswered"/>), whether at once or later from
/// the kept posts: one upload at a time, in the same back-off as the kept score posts (10 s
/// doubling up to 5 minutes; at once after any answer of the leaderboard). The upload names its
/// entry by the post's idempotency key, so sending it again is harmless: the server answers a
/// second copy with 409, which counts as done. A refusal for good (another 4xx) drops it with a
/// log line. Made by the splash scene; lives across all scenes.
/// </summary>
public sealed class PendingReplaySender : Component
{
    public const string UploadPath = "corvane/replays/";

    /// <summary>Kept uploads older than this are dropped: the server forgets the post's key after a while.</summary>
    public static readonly TimeSpan MaxAge = TimeSpan.FromDays(25);

    /// <summary>The folder of the kept uploads' file; the engine's state folder when empty (tests set their own).</summary>
    public string folder = "";

    private PendingReplays? _queue;
    private HttpRequest? _inFlight;
    private PendingReplay? _sending;
    private double _nextTry;
    private double _pause = PendingScoreSender.FirstPauseSeconds;

    public override void OnCreate() => GameObject.KeepAcrossScenes();

    public PendingReplays Queue => _queue ??= PendingReplays.Open(
        Path.Combine(folder.Length > 0 ? folder : Engine.StateFolder, PendingReplays.FileName), Engine.Log);

    public bool Sending => _inFlight != null;

    /// <summary>
    /// A run's score is being posted with <paramref name="idempotencyKey"/>: its replay, saved as
    /// the run ended, goes up after the answer. Only a replay that ended on the posted figures is
    /// the run's own (a run the recorder left out leaves the one before as the last replay, and
    /// uploading that would get an honest score rejected).
    /// </summary>
    public void RunPosted(string idempotencyKey, int score, int waves)
    {
        var recorder = FindObjectOfType<ReplayRecorder>();
        if (recorder?.lastReplay is not { EndedWithScene: true } replay || replay.Outcome.Score != score || replay.Outcome.Waves != waves
            || !IsFileName(idempotencyKey))
        {
            return;
        }
        // A copy of its own: the replays folder keeps only the last runs and the best, and an
        // upload may wait for days of play.
        var name = idempotencyKey + ReplayFile.Extension;
        try
        {
            DurableFile.CreateFolder(CopiesFolder);
            using var bytes = new MemoryStream();
            replay.Write(bytes);
            DurableFile.Replace(Path.Combine(CopiesFolder, name), bytes.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn("The run's replay could not be kept for upload: " + e.Message);
            return;
        }
        Queue.Add(new PendingReplay(idempotencyKey, name, DateTime.UtcNow, PostAnswered: false));
        DropStrayCopies();
    }

    /// <summary>Where the replays waiting to go up are kept.</summary>
    public string CopiesFolder => Path.Combine(folder.Length > 0 ? folder : Engine.StateFolder, "pending-replays");

    /// <summary>The game's idempotency keys are GUID digits: nothing in one can leave the folder.</summary>
    private static bool IsFileName(string key) => key.Length is > 0 and <= 64 && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    /// <summary>Copies no kept upload names any more (dropped from a full list, say) are deleted.</summary>
    private void DropStrayCopies()
    {
        try
        {
            var kept = Queue.Items.Select(i => i.ReplayFile).ToHashSet();
            foreach (var path in DurableFile.Files(CopiesFolder, "*" + ReplayFile.Extension))
            {
                if (!kept.Contains(Path.GetFileName(path))) DurableFile.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn("Old replay copies could not be removed: " + e.Message);
        }
    }

    private void Forget(PendingReplay item)
    {
        Queue.Remove(item.IdempotencyKey);
        try
        {
            DurableFile.Delete(Path.Combine(CopiesFolder, Path.GetFileName(item.ReplayFile)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn("A sent replay's copy could not be removed: " + e.Message);
        }
    }

    /// <summary>The score post of <paramref name="idempotencyKey"/> was answered (null: some other call was): uploads go now.</summary>
    public void PostAnswered(string? idempotencyKey)
    {
        Queue.MarkAnswered(idempotencyKey);
        _pause = PendingScoreSender.FirstPauseSeconds;
        _nextTry = Now;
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
        if (Now < _nextTry || Queue.Count == 0)
        {
            return;
        }
        var item = Queue.Items.FirstOrDefault(i => i.PostAnswered);
        var data = FindObjectOfType<DataController>();
        var address = LeaderboardAddress.Of(Engine);
        if (item == null || data == null || data.central_playerId == 0 || !address.IsKnown || address.BaseUrl.Length == 0)
        {
            return;
        }
        if (DateTime.UtcNow - item.QueuedAt > MaxAge || ReadReplay(item) is not { } bytes)
        {
            Forget(item);
            return;
        }
        var key = data.device_key.Length > 0 ? data.device_key : BuildSettings.Of(Engine).DeviceKey;
        var url = address.BaseUrl + "v1/" + UploadPath + "?api_key=" + key;
        _sending = item;
        _inFlight = Engine.Http.PostForm(url,
        [
            new("player_id", GameMath.IntText(data.central_playerId)),
            new("player_key", data.central_playerKey),
            new("idempotency_key", item.IdempotencyKey),
            new("replay", Base64Url.EncodeToString(bytes)),
        ]);
    }

    /// <summary>The replay's bytes, read only from the copies' folder by the file's own name; null (with a log line) when it is gone.</summary>
    private byte[]? ReadReplay(PendingReplay item)
    {
        var name = Path.GetFileName(item.ReplayFile);
        if (name.Length == 0 || name != item.ReplayFile || !name.EndsWith(ReplayFile.Extension, StringComparison.Ordinal))
        {
            Engine.Log.Warn("Replay upload dropped: it does not name a replay file");
            return null;
        }
        var path = Path.Combine(CopiesFolder, name);
        var file = DurableFile.ReadAll(path, ReplayFile.MaxFileBytes);
        switch (file.Outcome)
        {
            case FileReadOutcome.Read:
                return file.Bytes;
            case FileReadOutcome.Missing:
                Engine.Log.Write("Replay upload dropped: " + name + " is no longer kept");
                return null;
            default:
                Engine.Log.Warn("Replay upload dropped: " + name + " " + file.Problem);
                return null;
        }
    }

    private void Finish(HttpRequest request, PendingReplay item)
    {
        _inFlight = null;
        _sending = null;
        var status = request.StatusCode;
        if (!request.IsNetworkError && (status < 400 || status == 409))
        {
            Forget(item);
            Engine.Log.Write($"Replay uploaded for verification ({status}); {Queue.Count} left");
            _pause = PendingScoreSender.FirstPauseSeconds;
            _nextTry = Now;
            return;
        }
        if (request.IsNetworkError || status is 408 or 429 || status >= 500)
        {
            _nextTry = Now + _pause;
            _pause = Math.Min(PendingScoreSender.LongestPauseSeconds, _pause * 2);
            return;
        }
        Forget(item);
        Engine.Log.Write($"Replay upload refused by the leaderboard ({status} {request.Error}); dropped");
        _nextTry = Now;
    }
}
