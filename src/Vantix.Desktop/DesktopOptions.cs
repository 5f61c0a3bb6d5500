namespace Vantix.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record DesktopOptions
{
    public string? Scene { get; init; }

    public long? Frames { get; init; }

    public string? Screenshot { get; init; }

    public ulong? Seed { get; init; }

    /// <summary>True for --fullscreen, false for --windowed, null for the default (a window).</summary>
    public bool? Fullscreen { get; init; }

    public string? DataDir { get; init; }

    public string? Font { get; init; }

    public bool Gallery { get; init; }

    public int GalleryPage { get; init; }

    public (int Width, int Height)? WindowSize { get; init; }

    public bool Autoplay { get; init; }

    /// <summary>The autopilot's runs post and count as a player's would (--autoplay-posts).</summary>
    public bool AutoplayPosts { get; init; }

    /// <summary>Begin every run at this wave (developer start).</summary>
    public int? StartWave { get; init; }

    /// <summary>The boss the first boss wave of every run brings (developer start).</summary>
    public int? StartBoss { get; init; }

    public float? AutoplaySurrender { get; init; }

    /// <summary>The ability the autopilot picks for every run; null: by turns.</summary>
    public int? AutoplayAbility { get; init; }

    public string? SceneShots { get; init; }

    public bool ExitAfterFinish { get; init; }

    /// <summary>A replay file to watch first (--replay).</summary>
    public string? Replay { get; init; }

    public int StepsPerFrame { get; init; } = 1;

    /// <summary>The day the device reports instead of today's (--date).</summary>
    public DateOnly? Date { get; init; }

    /// <summary>"2026-07-20" to a day; null for anything else.</summary>
    public static DateOnly? ParseDate(string? text) =>
        DateOnly.TryParseExact(text?.Trim(), "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var day)
            ? day
            : null;

    /// <summary>--fps: frames per second at most (0: no cap); null follows the display's refresh rate.</summary>
    public double? FrameCap { get; init; }

    /// <summary>--verbose: the terminal shows every log line, not just the warnings.</summary>
    public bool Verbose { get; init; }

    /// <summary>--crash-test: where a developer's deliberate crash comes from (see <see cref="Dev.CrashTest"/>); null for none.</summary>
    public string? CrashTest { get; init; }

    /// <summary>
    /// The --data-dir of a command line not parsed yet (as "--data-dir DIR", "--data-dir=DIR" or
    /// "--data-dir:DIR"; the last one given), for the few things a start looks at before it reads
    /// its command line. Null when there is none; the parsed options are what the program goes by.
    /// </summary>
    public static string? PeekDataDir(IReadOnlyList<string> args)
    {
        const string name = "--data-dir";
        string? found = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (a == "--")
            {
                break;
            }
            if (a == name)
            {
                found = i + 1 < args.Count ? args[++i] : null;
            }
            else if (a.Length > name.Length && a.StartsWith(name, StringComparison.Ordinal) && a[name.Length] is '=' or ':')
            {
                found = a[(name.Length + 1)..];
            }
        }
        return found;
    }

    /// <summary>"540x960" to a size; null for anything else.</summary>
    public static (int, int)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var parts = text.Split('x', 'X', '×');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w is >= 90 and <= 16384 && h is >= 160 and <= 16384)
        {
            return (w, h);
        }
        return null;
    }
}
