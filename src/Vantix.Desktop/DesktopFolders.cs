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

    public string LogFile => Path.Combine(State, "vantix.log");

    public string PreferencesFile => Path.Combine(Data, "preferences.json");

    public string SettingsFile => Path.Combine(Data, "settings.json");
}
