using System.Globalization;
using System.Text.Json;

namespace Vantix.Platform;

/// <summary>
/// The player's own settings beside the game's switches: music and sound-effect levels, fullscreen,
/// window size, reduced motion and flashes, and the control bindings, kept in a JSON file of their own (player-settings.json
/// in the data folder). The file is written whole (a temporary file flushed to disk, then renamed
/// over the old one) when <see cref="Save"/> is called: on leaving the settings screen and when the
/// program ends, not every frame of a slider drag. A file that cannot be read as settings is moved
/// aside as "NAME.damaged-TIMESTAMP" with a log line and the defaults apply; a single bad value
/// falls back to its default with a log line.
/// </summary>
public sealed class PlayerSettings
{
    public const int FormatVersion = 1;

    /// <summary>Window sizes offered on the settings screen, portrait, smallest first.</summary>
    public static readonly IReadOnlyList<(int Width, int Height)> WindowSizes =
        [(450, 800), (540, 960), (630, 1120), (720, 1280), (810, 1440), (900, 1600)];

    public static readonly (int Width, int Height) DefaultWindowSize = (540, 960);

    private const long MaxFileBytes = 64 * 1024;

    private readonly string? _path;
    private readonly DevLog _log;
    private float _musicVolume = 1f;
    private float _effectsVolume = 1f;
    private bool _fullscreen;
    private bool _reducedMotion;
    private bool _rumble = true;
    private (int Width, int Height) _windowSize = DefaultWindowSize;
    private int _changes;
    private int _savedVersion;
    private bool _mustNotReplace;

    private PlayerSettings(string? path, DevLog log)
    {
        _path = path;
        _log = log;
    }

    public static PlayerSettings InMemory(DevLog? log = null) => new(null, log ?? new DevLog(toStandardError: false));

    /// <summary>Reads the file if there is one; never throws for what the file holds.</summary>
    public static PlayerSettings Open(string path, DevLog log)
    {
        var settings = new PlayerSettings(path, log);
        settings.Load();
        settings._savedVersion = settings.Version;
        return settings;
    }

    public string? FilePath => _path;

    /// <summary>0 (silent) to 1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set => Change(ref _musicVolume, Level(value));
    }

    /// <summary>0 (silent) to 1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set => Change(ref _effectsVolume, Level(value));
    }

    public bool Fullscreen
    {
        get => _fullscreen;
        set => Change(ref _fullscreen, value);
    }

    /// <summary>
    /// No screen shake and no flashes over the whole screen (for players they trouble). A matter of
    /// the picture only: it changes nothing of what happens in a run, so a replay plays the same
    /// with it on or off.
    /// </summary>
    public bool ReducedMotion
    {
        get => _reducedMotion;
        set => Change(ref _reducedMotion, value);
    }

    /// <summary>A gamepad that can rumble does, on a hit, the ship's loss and a boss's end. Feel only: nothing of a run depends on it.</summary>
    public bool Rumble
    {
        get => _rumble;
        set => Change(ref _rumble, value);
    }

    /// <summary>The window's size when it is not fullscreen, in screen units.</summary>
    public (int Width, int Height) WindowSize
    {
        get => _windowSize;
        set
        {
            if (!IsWindowSize(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "not a window size");
            }
            if (_windowSize != value)
            {
                _windowSize = value;
                _changes++;
            }
        }
    }

    public ControlBindings Bindings { get; } = new();

    /// <summary>Changes when any setting does (hosts compare it to apply a change once).</summary>
    public int Version => _changes + Bindings.Version;

    public bool IsDirty => Version != _savedVersion;

    /// <summary>Writes the settings (atomically); a failed write is logged and left dirty for the next try.</summary>
    public void Save()
    {
        var version = Version;
        if (_path == null)
        {
            _savedVersion = version;
            return;
        }
        if (_mustNotReplace)
        {
            _log.Warn($"Settings not saved: {_path} could not be read or moved aside, and saving would replace it");
            return;
        }
        try
        {
            DurableFile.Replace(_path, Serialize());
            _savedVersion = version;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Settings could not be saved to {_path}: {e.Message}");
        }
    }

    public void SaveIfDirty()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    public static bool IsWindowSize((int Width, int Height) size) => size.Width is >= 180 and <= 8192 && size.Height is >= 240 and <= 8192;

    private void Change<T>(ref T field, T value) where T : IEquatable<T>
    {
        if (!field.Equals(value))
        {
            field = value;
            _changes++;
        }
    }

    private static float Level(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    private static string ControlName(GameControl control)
    {
        var name = control.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteNumber("musicVolume", MathF.Round(_musicVolume, 3));
            w.WriteNumber("effectsVolume", MathF.Round(_effectsVolume, 3));
            w.WriteBoolean("fullscreen", _fullscreen);
            w.WriteBoolean("reducedMotion", _reducedMotion);
            w.WriteBoolean("rumble", _rumble);
            w.WriteString("windowSize", $"{_windowSize.Width}x{_windowSize.Height}");
            w.WriteStartObject("keyboard");
            foreach (var c in ControlBindings.Controls)
            {
                w.WriteString(ControlName(c), Bindings.Keyboard(c).ToString());
            }
            w.WriteEndObject();
            w.WriteStartObject("gamepad");
            foreach (var c in ControlBindings.Controls.Where(ControlBindings.HasGamepadBinding))
            {
                w.WriteString(ControlName(c), Bindings.Gamepad(c).ToString());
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
            case FileReadOutcome.Folder:
                return;
            case FileReadOutcome.TooLarge:
                MoveAside($"is larger than the {MaxFileBytes} bytes a settings file may have");
                return;
            case FileReadOutcome.NotAFile:
                MoveAside(read.Problem);
                return;
            case FileReadOutcome.Failed:
                MoveAside($"is damaged ({read.Problem})");
                return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(read.Bytes);
        }
        catch (JsonException e)
        {
            MoveAside($"is damaged ({e.Message})");
            return;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out _))
            {
                MoveAside("is damaged (it is not a settings record)");
                return;
            }
            _musicVolume = ReadLevel(root, "musicVolume");
            _effectsVolume = ReadLevel(root, "effectsVolume");
            _fullscreen = ReadSwitch(root, "fullscreen");
            _reducedMotion = ReadSwitch(root, "reducedMotion");
            _rumble = ReadSwitch(root, "rumble", true);
            if (root.TryGetProperty("windowSize", out var size))
            {
                if (ParseSize(size.ValueKind == JsonValueKind.String ? size.GetString() : null) is { } s)
                {
                    _windowSize = s;
                }
                else
                {
                    Bad("windowSize", size);
                }
            }
            ReadBindings(root);
        }
    }

    /// <summary>A true or false entry; off when it is missing or not a switch.</summary>
    private bool ReadSwitch(JsonElement root, string name, bool fallback = false)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            return fallback;
        }
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }
        Bad(name, v);
        return fallback;
    }

    private float ReadLevel(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var v))
        {
            return 1f;
        }
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f) && f is >= 0f and <= 1f)
        {
            return f;
        }
        Bad(name, v);
        return 1f;
    }

    private void ReadBindings(JsonElement root)
    {
        var keyboard = ControlBindings.Controls.Select(ControlBindings.DefaultKeyboard).ToArray();
        var gamepad = ControlBindings.Controls.Select(ControlBindings.DefaultGamepad).ToArray();
        var any = false;
        foreach (var (section, table) in new[] { ("keyboard", keyboard), ("gamepad", gamepad) })
        {
            if (!root.TryGetProperty(section, out var map))
            {
                continue;
            }
            if (map.ValueKind != JsonValueKind.Object)
            {
                Bad(section, map);
                continue;
            }
            foreach (var c in ControlBindings.Controls)
            {
                if (!map.TryGetProperty(ControlName(c), out var v))
                {
                    continue;
                }
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(v.GetString(), ignoreCase: false, out var key) && Enum.IsDefined(key))
                {
                    table[(int)c] = key;
                    any = true;
                }
                else
                {
                    Bad(section + "." + ControlName(c), v);
                }
            }
        }
        if (any && !Bindings.TrySet(keyboard, gamepad, out var problem))
        {
            _log.Warn($"Settings file {_path}: the controls were not used ({problem}); the default controls apply");
        }
    }

    private void Bad(string name, JsonElement value) =>
        _log.Warn($"Settings file {_path}: {name} = {Shorten(value.GetRawText())} is not a usable value; its default applies");

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>"540x960" to a window size; null for anything else.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        var parts = (text ?? "").Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && IsWindowSize((w, h)))
        {
            return (w, h);
        }
        return null;
    }

    private void MoveAside(string problem)
    {
        try
        {
            var aside = DurableFile.MoveAside(_path!);
            _log.Warn($"Settings file {_path} {problem}; kept as {aside}; using the default settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _mustNotReplace = true;
            _log.Warn($"Settings file {_path} {problem} and could not be moved aside ({e.Message}); using the default settings");
        }
    }
}
