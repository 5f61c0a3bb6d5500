using System.Globalization;

namespace Vantix.Platform.Raylib;

/// <summary>
/// A gamepad mapping file, in the one-line-per-pad text form that game controller databases use
/// ("GUID,name,a:b0,b:b1,…,platform:Linux,"): each line is checked and handed to the window
/// library on its own. The library skips a line it cannot read without a word, so the lines are
/// checked here first and each bad one is skipped with one log line that says why.
/// </summary>
public static class GamepadMappings
{
    public const string FileName = "gamecontrollerdb.txt";

    /// <summary>The window library reads lines of at most this many characters.</summary>
    public const int MaxLineLength = 1023;

    private static readonly HashSet<string> Elements =
    [
        "a", "b", "x", "y", "back", "start", "guide", "leftshoulder", "rightshoulder", "leftstick", "rightstick",
        "dpup", "dpdown", "dpleft", "dpright", "leftx", "lefty", "rightx", "righty", "lefttrigger", "righttrigger",
    ];

    /// <summary>Why a line is not a mapping; null for a good one. Blank lines and "#" comments are not asked about.</summary>
    public static string? Problem(string line)
    {
        if (line.Length > MaxLineLength)
        {
            return $"it is longer than {MaxLineLength} characters";
        }
        var fields = line.Split(',');
        if (fields.Length < 3)
        {
            return "it has no mappings after the pad's id and name";
        }
        var guid = fields[0];
        if (guid.Length != 32 || !guid.All(Uri.IsHexDigit))
        {
            return $"\"{Shorten(guid)}\" is not a pad id (32 hexadecimal digits)";
        }
        if (fields[1].Trim().Length == 0)
        {
            return "the pad has no name";
        }
        var mapped = 0;
        for (var i = 2; i < fields.Length; i++)
        {
            var field = fields[i];
            if (field.Length == 0)
            {
                continue;
            }
            var colon = field.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0)
            {
                return $"\"{Shorten(field)}\" is not NAME:SOURCE";
            }
            var name = field[..colon];
            var source = field[(colon + 1)..];
            if (name == "platform")
            {
                continue;
            }
            if (name is ['+' or '-', .. var half] && half is "leftx" or "lefty" or "rightx" or "righty")
            {
                name = half;
            }
            if (!Elements.Contains(name))
            {
                return $"\"{Shorten(name)}\" is not a gamepad button or axis";
            }
            if (!IsSource(source))
            {
                return $"\"{Shorten(source)}\" (for {name}) is not a button (b0), an axis (a0, +a0, -a0, a0~) or a hat (h0.1)";
            }
            mapped++;
        }
        return mapped == 0 ? "it maps no button or axis" : null;
    }

    private static bool IsSource(string s)
    {
        if (s.Length >= 2 && s[0] is '+' or '-' && s[1] == 'a')
        {
            s = s[1..];
        }
        if (s.EndsWith('~') && s.StartsWith('a'))
        {
            s = s[..^1];
        }
        if (s.Length < 2)
        {
            return false;
        }
        var number = s[1..];
        return s[0] switch
        {
            'a' or 'b' => IsIndex(number),
            'h' => number.Split('.') is [var hat, var bit] && IsIndex(hat) && IsIndex(bit),
            _ => false,
        };
    }

    private static bool IsIndex(string s) => s.Length is > 0 and <= 3 && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out _);

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>
    /// Reads the file, if there is one, and gives each good line to <paramref name="apply"/> (which
    /// says whether the library took it). The count of lines taken; a missing file is no mapping and no line.
    /// </summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public static int Load(string path, DevLog log, Func<string, bool> apply)
    {
        // A regular file only, read no further than its limit: a link to a device reports no
        // length and never ends, and a pipe would hold the start for ever.
        var file = DurableFile.ReadAll(path, MaxFileBytes);
        if (file.Outcome == FileReadOutcome.Missing)
        {
            return 0;
        }
        if (!file.Ok)
        {
            log.Warn($"Gamepad mappings {path} are not read: the file {file.Problem}");
            return 0;
        }
        var lines = System.Text.Encoding.UTF8.GetString(file.Bytes).TrimStart('\uFEFF').Split('\n');
        var taken = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            if (Problem(line) is { } problem)
            {
                log.Warn($"Gamepad mappings {path} line {i + 1} skipped: {problem}");
            }
            else if (!apply(line))
            {
                log.Warn($"Gamepad mappings {path} line {i + 1} skipped: the window library refused it");
            }
            else
            {
                taken++;
            }
        }
        log.Write($"Gamepad mappings: {taken} read from {path}");
        return taken;
    }
}
