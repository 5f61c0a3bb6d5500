/*
 * Puts a special file, such as a named pipe, where the desktop program expects one of its own
 * files and checks how each loader copes. Settings and gamepad mappings are refused and left in
 * place, the leaderboard key and database are moved aside and made anew, and cached art and music
 * are replaced or dropped. Opening a pipe that nobody writes to can block forever, so the direct
 * loads mostly run inside SpecialFiles.Bounded. Each test case works in its own _dir and log.
 */
using Vantix.Platform;
using Vantix.TestSupport;

namespace Vantix.Desktop.Tests;

/// <summary>The desktop program's files (settings, the local board's key and database, the user's folders list) meet a device or a pipe.</summary>
public sealed class SpecialFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-special-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly DevLog _log = new(toStandardError: false);

    public SpecialFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// No catch is needed for a missing folder, since the constructor has created it.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Repeated here because MemberData looks the name up on the test class.
    /// </summary>
    public static TheoryData<string> Kinds => SpecialFiles.Kinds;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_settings_file_is_refused_with_one_line_and_left_alone(string kind)
    {
        var path = Path.Combine(_dir, "settings.json");
        SpecialFiles.Make(kind, path);
        DesktopSettings settings = null!;
        // The environment lookup answers null, so a leaderboard address could come only from the
        // file.
        SpecialFiles.Bounded(() => settings = DesktopSettings.Load(path, _ => null, _log));
        Assert.Null(settings.LeaderboardUrl);
        Assert.Single(_log.Lines, l => l.Contains(path) && l.Contains("not a regular file"));
        // Still special after the load: the file was neither replaced nor deleted.
        Assert.Equal(FileKind.Special, DurableFile.KindOf(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_gamepad_mappings_are_refused_with_one_line_and_none_applied(string kind)
    {
        var path = Path.Combine(_dir, "gamecontrollerdb.txt");
        SpecialFiles.Make(kind, path);
        var applied = 0;
        // Starts at -1 so that the 0 expected below must come from Load.
        var taken = -1;
        // The callback counts its calls and reports success, so a count of 0 means no mapping was
        // handed on.
        SpecialFiles.Bounded(() => taken = Vantix.Platform.Raylib.GamepadMappings.Load(path, _log, _ => ++applied > 0));
        Assert.Equal((0, 0), (taken, applied));
        Assert.Single(_log.Lines, l => l.Contains(path) && l.Contains("not a regular file"));
        Assert.Equal(FileKind.Special, DurableFile.KindOf(path));
    }

    /// <summary>A pipe where the rasterised art is cached is never opened: the game rasterises again and draws.</summary>
    [WindowFact]
    public void A_pipe_at_the_art_cache_is_passed_over_and_the_art_made_again()
    {
        var data = Path.Combine(_dir, "data");
        // The data folder stays between the runs (and goes with the test's folder).
        var first = DesktopRun.RunIn(data, new Dictionary<string, string>(), "--frames", "5");
        first.Screenshot?.Dispose();
        Assert.True(first.ExitCode == 0, first.Output);
        var caches = Directory.GetFiles(data, "art-*.bin", SearchOption.AllDirectories);
        // Without this, an empty list would let the loop and the final check pass with nothing
        // tested.
        Assert.NotEmpty(caches);
        foreach (var cache in caches)
        {
            // The first run left a regular file here, and the pipe needs its name.
            File.Delete(cache);
            SpecialFiles.Make("named pipe", cache);
        }

        var again = DesktopRun.RunIn(data, new Dictionary<string, string>(), "--frames", "5");
        again.Screenshot?.Dispose();
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains("is not a regular file; rasterising again", again.Output);
        // The second run must have put regular files back where the pipes were.
        Assert.All(caches, cache => Assert.Equal(FileKind.Regular, DurableFile.KindOf(cache)));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_local_boards_key_file_is_moved_aside_and_a_new_key_made(string kind)
    {
        var path = Path.Combine(_dir, LocalLeaderboard.ConfigFileName);
        SpecialFiles.Make(kind, path);
        LeaderboardPlan plan = null!;
        SpecialFiles.Bounded(() => plan = LocalLeaderboard.Plan(_dir, null, null, _log));
        Assert.NotEmpty(plan.ApiKey);
        Assert.Single(Directory.GetFileSystemEntries(_dir, LocalLeaderboard.ConfigFileName + ".damaged-*"));
        Assert.Contains(_log.Lines, l => l.Contains("not a regular file"));
        // The key in the plan has to be the one written to disk, or the next launch would read a
        // different key.
        Assert.Contains(plan.ApiKey, File.ReadAllText(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task The_local_boards_database_is_moved_aside_and_a_fresh_one_started(string kind)
    {
        var path = Path.Combine(_dir, LocalLeaderboard.DatabaseFileName);
        SpecialFiles.Make(kind, path);
        var plan = LocalLeaderboard.Plan(_dir, null, null, _log);
        var start = LocalLeaderboard.StartAsync(plan, _log);
        // WhenAny returns whichever task finishes first, so getting the delay back means the start
        // took over 20 seconds.
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(20))) == start, "the start blocked");
        // WhenAny does not throw for a failed task; awaiting the start itself brings out its
        // exception.
        await using var board = await start;
        Assert.False(board.IsOff);
        Assert.Single(Directory.GetFileSystemEntries(_dir, LocalLeaderboard.DatabaseFileName + ".damaged-*"));
        Assert.Equal(FileKind.Regular, DurableFile.KindOf(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_users_folders_list_is_skipped(string kind)
    {
        SpecialFiles.Make(kind, Path.Combine(_dir, "config", "user-dirs.dirs"));
        // A non-null start value, so null below must be the method's answer.
        string? folder = "unset";
        SpecialFiles.Bounded(() => folder = DesktopFolders.XdgUserDir(name => name == "XDG_CONFIG_HOME" ? Path.Combine(_dir, "config") : null, _dir, "PICTURES"));
        Assert.Null(folder);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_cached_music_loop_is_dropped_and_rendered_again(string kind)
    {
        var cache = new MusicLoopCache(_dir, _log);
        SpecialFiles.Make(kind, cache.PathOf("menu"));
        float[]? samples = [];
        var allocated = SpecialFiles.Bounded(() => samples = cache.Load("menu", "r1", 1000));
        Assert.Null(samples);
        // The limit is 1,048,576 bytes, while the 1000 floats asked for take 4,000; reading an
        // endless device into memory would exceed it.
        Assert.True(allocated < 1 << 20, $"{allocated} bytes taken");
        Assert.Single(_log.Lines, l => l.Contains("not a regular file"));
        // Missing, not moved aside: a loop can be rendered again, so nothing is kept.
        Assert.Equal(FileKind.Missing, DurableFile.KindOf(cache.PathOf("menu")));
    }
}
