namespace Vantix.Desktop;

/// <summary>
/// Where the game keeps things: data (preferences, the leaderboard database, settings), state (the
/// developer log) and cache (rasterised art). On Linux these follow the XDG base directories; a
/// data directory given on the command line holds all three, for portable and test installs.
/// </summary>
public sealed record DesktopFolders(string Data, string State, string Cache)
{
    public const string AppFolder = "vantix";

    public static DesktopFolders Resolve(string? dataDirOverride, Func<string, string?> env, string home)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOverride))
        {
            var root = Path.GetFullPath(dataDirOverride);
            return new DesktopFolders(root, root, Path.Combine(root, "cache"));
        }
        if (OperatingSystem.IsWindows())
        {
            var roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return new DesktopFolders(Path.Combine(roaming, "Vantix"), Path.Combine(local, "Vantix"), Path.Combine(local, "Vantix", "cache"));
        }
        if (OperatingSystem.IsMacOS())
        {
            var support = Path.Combine(home, "Library", "Application Support", "Vantix");
            return new DesktopFolders(support, Path.Combine(home, "Library", "Logs", "Vantix"), Path.Combine(home, "Library", "Caches", "Vantix"));
        }
        return new DesktopFolders(
            Path.Combine(Xdg(env, "XDG_DATA_HOME", home, ".local/share"), AppFolder),
            Path.Combine(Xdg(env, "XDG_STATE_HOME", home, ".local/state"), AppFolder),
            Path.Combine(Xdg(env, "XDG_CACHE_HOME", home, ".cache"), AppFolder));
    }

    /// <summary>An XDG variable when it holds an absolute path (relative ones are to be ignored), else the default under home.</summary>
    private static string Xdg(Func<string, string?> env, string name, string home, string fallback)
    {
        var value = env(name);
        return !string.IsNullOrWhiteSpace(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);
    }

    /// <summary>
    /// Where F12 saves screenshots: a "Vantix" folder in the user's pictures folder, found as
    /// xdg-user-dir finds it on Linux ($XDG_PICTURES_DIR, else XDG_PICTURES_DIR in
    /// $XDG_CONFIG_HOME/user-dirs.dirs, else ~/Pictures); "My Pictures" on Windows.
    /// </summary>
    public static string Screenshots(Func<string, string?> env, string home)
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), "Vantix");
        }
        var pictures = OperatingSystem.IsMacOS() ? Path.Combine(home, "Pictures") : XdgUserDir(env, home, "PICTURES") ?? Path.Combine(home, "Pictures");
        return Path.Combine(pictures, "Vantix");
    }

    /// <summary>
    /// One of the user's folders named in user-dirs.dirs: lines NAME="$HOME/path" or NAME="/path";
    /// anything else (a relative path, a variable other than $HOME) is not a folder and is skipped.
    /// </summary>
    internal static string? XdgUserDir(Func<string, string?> env, string home, string kind)
    {
        var name = "XDG_" + kind + "_DIR";
        var direct = env(name);
        if (!string.IsNullOrWhiteSpace(direct) && Path.IsPathRooted(direct))
        {
            return direct;
        }
        var file = Path.Combine(Xdg(env, "XDG_CONFIG_HOME", home, ".config"), "user-dirs.dirs");
        // A list of a few folders; anything larger, or not a file, is not one.
        var read = Vantix.Platform.DurableFile.ReadAll(file, 64 * 1024);
        if (read.Outcome != Vantix.Platform.FileReadOutcome.Read && read.Outcome != Vantix.Platform.FileReadOutcome.Missing)
        {
            return null;
        }
        var lines = System.Text.Encoding.UTF8.GetString(read.Bytes).TrimStart('\uFEFF').Split('\n');
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(name + "=", StringComparison.Ordinal))
            {
                continue;
            }
            var value = line[(name.Length + 1)..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"')
            {
                continue;
            }
            value = value[1..^1].Replace("\\\"", "\"").Replace("\\\\", "\\");
            if (value.StartsWith("$HOME", StringComparison.Ordinal) && (value.Length == 5 || value[5] == '/'))
            {
                return home + value[5..];
            }
            if (value.StartsWith('/'))
            {
                return value;
            }
        }
        return null;
    }

    public string LogFile => Path.Combine(State, "vantix.log");

    public string PreferencesFile => Path.Combine(Data, "preferences.json");

    public string SettingsFile => Path.Combine(Data, "settings.json");

    /// <summary>What the player sets in the game (volumes, window, controls): written by the game, so kept apart from the hand-written settings.json.</summary>
    public string PlayerSettingsFile => Path.Combine(Data, "player-settings.json");
}
