using System.Globalization;
using System.Text.Json;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// Score posts the leaderboard could not take yet (no server, a time-out, busy, a server fault),
/// kept in a file of the state folder until they are sent: each its board's score-post path (read
/// back only when it is exactly one of the two the game writes) and its form as it was built, with
/// the post's idempotency key, so that a post the server did store before its
/// reply was lost is stored once when it is sent again. Every change is written at once, whole
/// (a temporary file flushed to disk, then renamed over the old one): a score is kept from the
/// moment its post failed. At most <see cref="MaxPosts"/> are kept; the oldest go first, with a
/// log line. A file that cannot be read as kept posts is moved aside as
/// "NAME.damaged-TIMESTAMP" with a log line, and the queue starts empty.
/// </summary>
public sealed class PendingScores
{
    public const string FileName = "pending-scores.json";
    public const int MaxPosts = 50;
    public const string PostPathPrefix = "corvane/endgame/";
    private const int FormatVersion = 1;
    private const long MaxFileBytes = 1024 * 1024;

    private readonly List<PendingScore> _posts = new();
    private readonly string _path;
    private readonly DevLog _log;
    private bool _mustNotReplace;

    private PendingScores(string path, DevLog log)
    {
        _path = path;
        _log = log;
    }

    /// <summary>The one address a kept post of <paramref name="board"/> (1 or 2) is sent to, as the game builds it.</summary>
    public static string PostPath(int board) => PostPathPrefix + GameMath.IntText(board) + "/";

    /// <summary>
    /// The board whose score-post address <paramref name="path"/> is, exactly as the game writes it;
    /// null for anything else, however close (escaped dots, a query, a fragment, another board).
    /// </summary>
    public static int? BoardOf(string path) => path == PostPath(1) ? 1 : path == PostPath(2) ? 2 : null;

    public static PendingScores Open(string path, DevLog log)
    {
        var queue = new PendingScores(path, log);
        queue.Load();
        return queue;
    }

    public string FilePath => _path;

    public IReadOnlyList<PendingScore> Posts => _posts;

    public int Count => _posts.Count;

    /// <summary>Keeps a post (a post of the same idempotency key replaces its older copy).</summary>
    public void Add(PendingScore post)
    {
        if (BoardOf(post.Path) is not { } board)
        {
            _log.Warn("Kept scores: a post to " + post.Path + " is not a score post and is not kept");
            return;
        }
        post = post with { Path = PostPath(board) };
        _posts.RemoveAll(p => p.IdempotencyKey == post.IdempotencyKey);
        _posts.Add(post);
        while (_posts.Count > MaxPosts)
        {
            var oldest = _posts[0];
            _posts.RemoveAt(0);
            _log.Write($"Kept scores: at most {MaxPosts} are kept; the oldest (score {oldest.Field("score")}, kept since {oldest.QueuedAt:yyyy-MM-dd HH:mm} UTC) was dropped");
        }
        Save();
    }

    /// <summary>Forgets the post of an idempotency key (it has been stored); false when none was kept.</summary>
    public bool Remove(string? idempotencyKey)
    {
        if (idempotencyKey == null || _posts.RemoveAll(p => p.IdempotencyKey == idempotencyKey) == 0)
        {
            return false;
        }
        Save();
        return true;
    }

    /// <summary>Puts a changed copy of a kept post in its place (its identity was refused, say).</summary>
    public void Replace(PendingScore post)
    {
        var i = _posts.FindIndex(p => p.IdempotencyKey == post.IdempotencyKey);
        if (i >= 0)
        {
            _posts[i] = post;
            Save();
        }
    }

    private void Save()
    {
        if (_mustNotReplace)
        {
            _log.Warn($"Kept scores not written: {_path} could not be moved aside, and writing would replace it");
            return;
        }
        try
        {
            DurableFile.Replace(_path, Serialize());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Kept scores could not be written to {_path}: {e.Message}");
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartArray("posts");
            foreach (var post in _posts)
            {
                w.WriteStartObject();
                w.WriteString("path", post.Path);
                w.WriteString("queuedAt", post.QueuedAt.ToString("O", CultureInfo.InvariantCulture));
                w.WriteBoolean("mayHaveArrived", post.MayHaveArrived);
                w.WriteStartArray("form");
                foreach (var (name, value) in post.Form)
                {
                    w.WriteStartArray();
                    w.WriteStringValue(name);
                    w.WriteStringValue(value);
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        var file = DurableFile.ReadAll(_path, MaxFileBytes);
        if (file.Outcome == FileReadOutcome.Missing)
        {
            return;
        }
        try
        {
            if (!file.Ok)
            {
                throw new FormatException("it " + file.Problem);
            }
            using var doc = JsonDocument.Parse(file.Bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("posts", out var posts) || posts.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("it is not a list of kept posts");
            }
            var read = new List<PendingScore>();
            foreach (var p in posts.EnumerateArray())
            {
                read.Add(ReadPost(p));
            }
            _posts.AddRange(read.TakeLast(MaxPosts));
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException)
        {
            _posts.Clear();
            MoveAside(e.Message);
        }
    }

    private static PendingScore ReadPost(JsonElement p)
    {
        var path = p.GetProperty("path").GetString() ?? "";
        var queuedAt = DateTime.Parse(p.GetProperty("queuedAt").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var form = new List<KeyValuePair<string, string>>();
        foreach (var pair in p.GetProperty("form").EnumerateArray())
        {
            if (pair.GetArrayLength() != 2)
            {
                throw new FormatException("a form field is not a name and a value");
            }
            form.Add(new(pair[0].GetString() ?? "", pair[1].GetString() ?? ""));
        }
        var arrived = p.TryGetProperty("mayHaveArrived", out var a) && a.GetBoolean();
        // Only the stored text's meaning is taken: the address sent to is the game's own.
        if (BoardOf(path) is not { } board)
        {
            throw new FormatException("a kept post is not a score post of board 1 or 2");
        }
        var post = new PendingScore(PostPath(board), form, queuedAt, arrived);
        if (post.IdempotencyKey == null)
        {
            throw new FormatException("a kept post has no idempotency key");
        }
        return post;
    }

    private void MoveAside(string problem)
    {
        try
        {
            var aside = DurableFile.MoveAside(_path);
            _log.Warn($"Kept scores file {_path} is damaged ({problem}); kept as {aside}; starting with none");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _mustNotReplace = true;
            _log.Warn($"Kept scores file {_path} is damaged ({problem}) and could not be moved aside ({e.Message}); starting with none");
        }
    }
}
