using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vantix.Platform;

/// <summary>
/// The key-value preference store: int and string values and a has-key test. Changes are written
/// at the end of the frame in which they were made (and on <see cref="Flush"/>), atomically: a
/// temporary file is written and flushed to disk, then renamed over the old one, so a crash at any
/// moment leaves either the old or the new state. A damaged file is moved aside with a log line,
/// and the game starts from defaults.
/// </summary>
public sealed class PreferenceStore
{
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly DevLog _log;

    private PreferenceStore(string? path, DevLog log)
    {
        _path = path;
        _log = log;
    }

    public static PreferenceStore InMemory(DevLog log) => new(null, log);

    /// <summary>Opens (or starts) the store in a file; a damaged file is kept aside as "name.damaged-…".</summary>
    public static PreferenceStore Open(string path, DevLog log)
    {
        var store = new PreferenceStore(path, log);
        store.Load();
        return store;
    }

    public string? FilePath => _path;

    public bool IsDirty { get; private set; }

    /// <summary>Writes performed since opening (for tests and the soak run).</summary>
    public int WriteCount { get; private set; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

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

    public void SetString(string key, string value)
    {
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

    public void FlushIfDirty()
    {
        if (IsDirty)
        {
            Flush();
        }
    }

    /// <summary>Writes the store now. A failed write is logged and retried at the next change; the file on disk stays whole.</summary>
    public void Flush()
    {
        IsDirty = false;
        if (_path == null)
        {
            return;
        }
        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            var bytes = Serialize();
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, _path, overwrite: true);
            WriteCount++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            IsDirty = true;
            _log.Write($"Preferences could not be saved to {_path}: {e.Message}");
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
        if (_path == null || !File.Exists(_path))
        {
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(_path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("strings", out var strings) || strings.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the file is not a preference record");
            }
            foreach (var p in ints.EnumerateObject())
            {
                _ints[p.Name] = p.Value.GetInt32();
            }
            foreach (var p in strings.EnumerateObject())
            {
                _strings[p.Name] = p.Value.GetString() ?? "";
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _ints.Clear();
            _strings.Clear();
            var aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try
            {
                File.Move(_path, aside, overwrite: true);
                _log.Write($"Preferences file {_path} was damaged ({e.Message}); kept as {aside}; starting from defaults");
            }
            catch (IOException io)
            {
                _log.Write($"Preferences file {_path} was damaged ({e.Message}) and could not be moved aside ({io.Message}); starting from defaults");
            }
        }
    }
}
