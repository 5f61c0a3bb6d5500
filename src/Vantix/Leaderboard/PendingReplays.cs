using System.Globalization;
using System.Text.Json;
using Vantix.Platform;

namespace Vantix.Leaderboard;

/// <summary>
/// A run's replay to upload once its score post has been answered: the post's idempotency key
/// (which names the entry to the server) and the replay's file in the replays folder.
/// </summary>
public sealed record PendingReplay(string IdempotencyKey, string ReplayFile, DateTime QueuedAt, bool PostAnswered);

/// <summary>
/// The replays waiting to go up, kept in a file of the state folder like the kept score posts:
/// every change written whole at once; at most <see cref="MaxReplays"/>, the oldest dropped first.
/// A file that cannot be read is logged and the list starts empty (the replays themselves stay in
/// the replays folder).
/// </summary>
public sealed class PendingReplays
{
    public const string FileName = "pending-replays.json";
    public const int MaxReplays = 20;
    private const long MaxFileBytes = 256 * 1024;

    private readonly List<PendingReplay> _items = new();
    private readonly string _path;
    private readonly DevLog _log;

    private PendingReplays(string path, DevLog log)
    {
        _path = path;
        _log = log;
    }

    public static PendingReplays Open(string path, DevLog log)
    {
        var list = new PendingReplays(path, log);
        list.Load();
        return list;
    }

    public IReadOnlyList<PendingReplay> Items => _items;

    public int Count => _items.Count;

    public void Add(PendingReplay item)
    {
        _items.RemoveAll(i => i.IdempotencyKey == item.IdempotencyKey);
        _items.Add(item);
        while (_items.Count > MaxReplays)
        {
            _log.Write($"Replay uploads: at most {MaxReplays} are kept; the oldest (kept since {_items[0].QueuedAt:yyyy-MM-dd HH:mm} UTC) was dropped");
            _items.RemoveAt(0);
        }
        Save();
    }

    /// <summary>The score post of <paramref name="idempotencyKey"/> was answered: its replay may go up now.</summary>
    public bool MarkAnswered(string? idempotencyKey)
    {
        var i = _items.FindIndex(item => item.IdempotencyKey == idempotencyKey);
        if (i < 0 || _items[i].PostAnswered) return false;
        _items[i] = _items[i] with { PostAnswered = true };
        Save();
        return true;
    }

    public void Remove(string idempotencyKey)
    {
        if (_items.RemoveAll(item => item.IdempotencyKey == idempotencyKey) > 0) Save();
    }

    private void Save()
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartArray();
                foreach (var item in _items)
                {
                    w.WriteStartObject();
                    w.WriteString("key", item.IdempotencyKey);
                    w.WriteString("replay", item.ReplayFile);
                    w.WriteString("queuedAt", item.QueuedAt.ToString("O", CultureInfo.InvariantCulture));
                    w.WriteBoolean("postAnswered", item.PostAnswered);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
            }
            DurableFile.Replace(_path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Replay uploads could not be written to {_path}: {e.Message}");
        }
    }

    private void Load()
    {
        try
        {
            var file = DurableFile.ReadAll(_path, MaxFileBytes);
            if (file.Outcome == FileReadOutcome.Missing) return;
            if (!file.Ok) throw new InvalidDataException("it " + file.Problem);
            using var document = JsonDocument.Parse(file.Bytes);
            foreach (var item in document.RootElement.EnumerateArray())
            {
                _items.Add(new PendingReplay(item.GetProperty("key").GetString() ?? throw new InvalidDataException("a key is missing"),
                    item.GetProperty("replay").GetString() ?? throw new InvalidDataException("a replay is missing"),
                    DateTime.Parse(item.GetProperty("queuedAt").GetString() ?? "", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind),
                    item.GetProperty("postAnswered").GetBoolean()));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException
                                      or FormatException or KeyNotFoundException)
        {
            _items.Clear();
            // Kept aside, as every damaged file of the game is, so a later save cannot overwrite it.
            var aside = DurableFile.Exists(_path) ? " (moved aside as " + Path.GetFileName(TryMoveAside()) + ")" : "";
            _log.Warn($"Replay uploads in {_path} could not be read ({e.Message}); starting with none{aside}");
        }
    }

    private string TryMoveAside()
    {
        try
        {
            return DurableFile.MoveAside(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return _path;
        }
    }
}
