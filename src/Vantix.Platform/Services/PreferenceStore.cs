using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantix.Platform;

/// <summary>
/// The key-value preference store: int and string values and a has-key test. Changes are written
/// at the end of the frame in which they were made (and on <see cref="Flush"/>), atomically: a
/// temporary file is written and flushed to disk, then renamed over the old one, so a crash at any
/// moment leaves either the old or the new state.
///
/// Loading never fails the game. A file that cannot be read as a whole (not JSON, larger than
/// <see cref="MaxFileBytes"/>, unreadable) is moved aside with a log line and the game starts from
/// defaults; a readable file with some bad entries keeps every good one, and only the bad ones are
/// dropped and logged (the file as it was is kept beside it). A save that fails is logged once and
/// tried again after a growing pause while <see cref="SaveFailing"/> tells the game to warn the
/// player; saving again is logged once more.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    /// <summary>Far above what the game stores (a few hundred bytes); a larger file is not a preferences file.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;

    /// <summary>The longest string value taken; longer ones are refused with a log line.</summary>
    public const int MaxValueChars = 256 * 1024;

    /// <summary>Pause before the first retry of a failed save; it doubles up to <see cref="MaxRetryDelay"/>.</summary>
    public static readonly TimeSpan FirstRetryDelay = TimeSpan.FromSeconds(1);

    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DevLog _log;
    private readonly TimeProvider _time;
    private DateTimeOffset _nextAttempt;
    private int _failuresInARow;

    /// <summary>Set when the file could be neither read nor moved aside: replacing it would lose what it holds.</summary>
    private string? _mustNotReplace;

    private PreferenceStore(string? path, DevLog log, TimeProvider? time)
    {
        _path = path;
        _log = log;
        _time = time ?? TimeProvider.System;
    }

    public static PreferenceStore InMemory(DevLog log) => new(null, log, null);

    /// <summary>Opens (or starts) the store in a file; a damaged file is kept aside as "name.damaged-…".</summary>
    public static PreferenceStore Open(string path, DevLog log, TimeProvider? time = null)
    {
        var store = new PreferenceStore(path, log, time);
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    /// <summary>Writes performed since opening (for tests and the soak run).</summary>
    public int WriteCount { get; private set; }

    /// <summary>Saves that failed since opening.</summary>
    public int FailedWriteCount { get; private set; }

    /// <summary>The last save failed and changes are held in memory only: the player's progress is not being kept.</summary>
    public bool SaveFailing { get; private set; }

    /// <summary>Why saving fails, while <see cref="SaveFailing"/>; otherwise null.</summary>
    public string? SaveProblem { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>The key's int value; false when it is missing or holds a string.</summary>
    public bool TryGetInt(string key, out int value) => _ints.TryGetValue(key, out value);

    public int GetInt(string key, int fallback = 0) => _ints.TryGetValue(key, out var v) ? v : fallback;

    public string GetString(string key, string fallback = "") => _strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (!_ints.TryGetValue(key, out var old) || old != value)
        {
            _ints[key] = value;
            IsDirty = true;
        }
    }

    /// <summary>Stores a string; one longer than <see cref="MaxValueChars"/> is refused (logged) and the old value kept.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxValueChars)
        {
            _log.Warn($"Preference {key} not stored: {value.Length} characters, more than the {MaxValueChars} a value may have");
            return;
        }
        _ints.Remove(key);
        if (!_strings.TryGetValue(key, out var old) || old != value)
        {
            _strings[key] = value;
            IsDirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key))
        {
            IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _strings.Clear();
        IsDirty = true;
    }

    /// <summary>The end-of-frame save: writes when something changed, but after a failed save only once its pause is over.</summary>
    public void FlushIfDirty()
    {
        if (IsDirty && (!SaveFailing || _time.GetUtcNow() >= _nextAttempt))
        {
            Flush();
        }
    }

    /// <summary>
    /// Writes the store now. A failed write leaves the file on disk whole and the changes in memory:
    /// it is logged the first time, and <see cref="FlushIfDirty"/> tries again after a pause.
    /// </summary>
    public void Flush()
    {
        IsDirty = false;
        if (_path == null)
        {
            return;
        }
        var tmp = DurableFile.TemporaryPath(_path);
        try
        {
            if (_mustNotReplace != null)
            {
                throw new IOException(_mustNotReplace);
            }
            var bytes = Serialize();
            if (bytes.Length > MaxFileBytes)
            {
                // It would be refused when read back: keep the last good file rather than write one.
                throw new IOException($"the preferences would take {bytes.Length} bytes, more than the {MaxFileBytes} a preferences file may have");
            }
            DurableFile.Replace(_path, bytes);
            WriteCount++;
            if (SaveFailing)
            {
                _log.Write($"Preferences saved again to {_path}");
            }
            SaveFailing = false;
            SaveProblem = null;
            _failuresInARow = 0;
        }
        catch (Exception e)
        {
            IsDirty = true;
            FailedWriteCount++;
            TryDelete(tmp);
            var pause = TimeSpan.FromTicks(Math.Min(MaxRetryDelay.Ticks, FirstRetryDelay.Ticks << Math.Min(_failuresInARow, 20)));
            _failuresInARow++;
            _nextAttempt = _time.GetUtcNow() + pause;
            if (!SaveFailing)
            {
                _log.Warn($"Preferences could not be saved to {_path} ({e.Message}); progress is not being saved; trying again now and then");
            }
            SaveFailing = true;
            SaveProblem = e.Message;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception)
        {
            // A temporary file that cannot be removed is overwritten by the next attempt.
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteString(k, v);
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (_path == null)
        {
            return;
        }
        var read = DurableFile.ReadAll(_path, MaxFileBytes);
        switch (read.Outcome)
        {
            case FileReadOutcome.Missing:
                return;
            case FileReadOutcome.Folder:
                _log.Warn($"Preferences path {_path} is a folder, not a file; starting from defaults");
                return;
            case FileReadOutcome.TooLarge:
                MoveAside($"is larger than the {MaxFileBytes} bytes a preferences file may have");
                return;
            case FileReadOutcome.NotAFile:
                MoveAside(read.Problem);
                return;
            case FileReadOutcome.Failed:
                MoveAside(read.Problem);
                return;
        }
        var bytes = read.Bytes;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (Exception e)
        {
            MoveAside($"was damaged ({e.Message})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            var hasInts = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("ints", out _);
            var hasStrings = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("strings", out _);
            if (!hasInts && !hasStrings)
            {
                MoveAside("was damaged (the file is not a preference record)");
                return;
            }
            var dropped = new List<string>();
            if (hasInts)
            {
                ReadSection(root.GetProperty("ints"), "ints", dropped, static v =>
                    v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out _) ? null : "not a 32-bit integer", (k, v) => _ints[k] = v.GetInt32());
            }
            if (hasStrings)
            {
                ReadSection(root.GetProperty("strings"), "strings", dropped, StringProblem, (k, v) => _strings[k] = v.GetString()!);
            }
            if (dropped.Count > 0)
            {
                var copy = KeepCopy();
                _log.Warn($"Preferences file {_path} had {dropped.Count} bad {(dropped.Count == 1 ? "entry" : "entries")}, dropped: "
                    + string.Join("; ", dropped) + "; the rest is kept" + (copy != null ? $"; the file as it was is kept as {copy}" : ""));
                // Written back without them, so the next launch reads a clean file.
                IsDirty = true;
            }
        }
    }

    private static string? StringProblem(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.String)
        {
            return "not a string";
        }
        try
        {
            return value.GetString()!.Length > MaxValueChars ? $"longer than {MaxValueChars} characters" : null;
        }
        catch (InvalidOperationException)
        {
            return "not valid text";
        }
    }

    private static void ReadSection(JsonElement section, string name, List<string> dropped, Func<JsonElement, string?> problem, Action<string, JsonElement> take)
    {
        if (section.ValueKind != JsonValueKind.Object)
        {
            dropped.Add($"{name} (not an object)");
            return;
        }
        foreach (var p in section.EnumerateObject())
        {
            var why = problem(p.Value);
            if (why == null)
            {
                take(p.Name, p.Value);
            }
            else
            {
                dropped.Add($"{name}.{Shown(p.Name)} ({why})");
            }
        }
    }

    /// <summary>A key as it may go in a log line: no control characters, not endless.</summary>
    private static string Shown(string key)
    {
        var clean = new string(key.Where(c => !char.IsControl(c)).Take(64).ToArray());
        return clean.Length < key.Length ? clean + "..." : clean;
    }

    /// <summary>Moves the file aside so that nothing it holds is lost, and starts from defaults.</summary>
    private void MoveAside(string problem)
    {
        _ints.Clear();
        _strings.Clear();
        try
        {
            var aside = DurableFile.MoveAside(_path!);
            _log.Warn($"Preferences file {_path} {problem}; kept as {aside}; starting from defaults");
        }
        catch (Exception e)
        {
            _mustNotReplace = $"{_path} could not be read or moved aside, and saving would replace it";
            _log.Warn($"Preferences file {_path} {problem} and could not be moved aside ({e.Message}); starting from defaults, and it will not be saved over");
        }
    }

    /// <summary>Copies the file aside before bad entries are dropped from it; null when even that fails.</summary>
    private string? KeepCopy()
    {
        var aside = DurableFile.AsideName(_path!);
        try
        {
            File.Copy(_path!, aside);
            return aside;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
