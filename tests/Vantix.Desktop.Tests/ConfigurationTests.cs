/*
 * Checks what the desktop program takes from its surroundings: folders, settings file, environment
 * variables, option texts, the art cache, the device's date and screenshot paths, and the log
 * file. Environment variables are passed in as a lookup function built by Env, so the folder and
 * settings tests do not depend on the machine's own. Tests that touch the disk work under _dir,
 * which the constructor creates and Dispose deletes; xUnit makes a new instance per case, so files
 * never carry over from one to the next.
 */
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class ConfigurationTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vantix-config-" + Guid.NewGuid().ToString("N"));

    public ConfigurationTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A name that is not listed yields the default tuple, whose Item2 is null, just as an unset
    /// variable reads; Env() is therefore an empty environment.
    /// </summary>
    private static Func<string, string?> Env(params (string, string)[] vars) =>
        name => vars.FirstOrDefault(v => v.Item1 == name).Item2;

    [Fact]
    public void Folders_follow_xdg_and_a_data_dir_holds_everything()
    {
        // The expected paths are Linux ones, so on other systems the test returns early and counts
        // as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var plain = DesktopFolders.Resolve(null, Env(), "/home/p");
        Assert.Equal(("/home/p/.local/share/vantix", "/home/p/.local/state/vantix", "/home/p/.cache/vantix"), (plain.Data, plain.State, plain.Cache));
        Assert.Equal("/home/p/.local/state/vantix/vantix.log", plain.LogFile);

        // Each variable moves its own folder and gains a "vantix" subfolder. The cache path is
        // relative, so it is ignored and the default under the home folder stands.
        var xdg = DesktopFolders.Resolve(null, Env(("XDG_DATA_HOME", "/d"), ("XDG_STATE_HOME", "/s"), ("XDG_CACHE_HOME", "relative/ignored")), "/home/p");
        Assert.Equal(("/d/vantix", "/s/vantix", "/home/p/.cache/vantix"), (xdg.Data, xdg.State, xdg.Cache));

        // An explicit data folder beats XDG_DATA_HOME and is used as given, with no "vantix"
        // appended; only the cache gets a subfolder of its own.
        var portable = DesktopFolders.Resolve("/opt/vx", Env(("XDG_DATA_HOME", "/d")), "/home/p");
        Assert.Equal(("/opt/vx", "/opt/vx", "/opt/vx/cache"), (portable.Data, portable.State, portable.Cache));
        Assert.Equal("/opt/vx/preferences.json", portable.PreferencesFile);
        Assert.Equal("/opt/vx/vantix.log", portable.LogFile);
    }

    [Fact]
    public void Settings_come_from_the_file_and_the_environment_wins()
    {
        var path = Path.Combine(_dir, "settings.json");
        // The text carries a comment and a trailing comma, which strict JSON refuses, so the
        // loader has to allow both.
        File.WriteAllText(path, """
        {
          // comments are allowed
          "leaderboardUrl": "https://file.example/board/",
          "leaderboardKey": "filekey",
          "deviceId": 7,
          "gameVersion": "2.1",
          "links": { "website": "https://vantix.example/", "evil": "javascript:alert(1)", "local": "file:///etc/passwd" },
        }
        """);
        var log = new DevLog(toStandardError: false);
        var fromFile = DesktopSettings.Load(path, Env(), log);
        Assert.Equal("https://file.example/board/", fromFile.LeaderboardUrl);
        Assert.Equal("filekey", fromFile.LeaderboardKey);
        Assert.Equal(new Dictionary<string, string> { ["website"] = "https://vantix.example/" }, fromFile.Links);
        // One line for each dropped link, "evil" and "local"; the website link is kept.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("not an http or https address")));

        var overridden = DesktopSettings.Load(path, Env(("VANTIX_LEADERBOARD_URL", "http://127.0.0.1:5080/"), ("VANTIX_LEADERBOARD_KEY", "envkey")), log);
        Assert.Equal("http://127.0.0.1:5080/", overridden.LeaderboardUrl);
        Assert.Equal("envkey", overridden.LeaderboardKey);

        // The file's version 2.1 wins over the "0.3.0" passed in, which serves only as the
        // fallback. Device id 7 also still comes from the file, since the environment replaced
        // just the address and the key.
        var build = overridden.ToBuildSettings("http://127.0.0.1:5080/", "envkey", "0.3.0");
        Assert.Equal((7, "envkey", "2.1", "http://127.0.0.1:5080/"), (build.DeviceId, build.DeviceKey, build.GameVersion, build.LeaderboardBaseUrl));
        Assert.Equal("https://vantix.example/", build.Links["website"]);
    }

    [Fact]
    public void A_damaged_settings_file_is_reported_kept_and_ignored()
    {
        var path = Path.Combine(_dir, "settings.json");
        // Cut off after the colon, so it cannot be parsed.
        File.WriteAllText(path, "{ \"leaderboardUrl\": ");
        var log = new DevLog(toStandardError: false);
        var s = DesktopSettings.Load(path, Env(), log);
        Assert.Null(s.LeaderboardUrl);
        Assert.Empty(s.Links);
        Assert.Contains(log.Lines, l => l.Contains("could not be read"));
        // Loading must leave the broken file as it was, so that its owner can still mend it.
        Assert.Equal("{ \"leaderboardUrl\": ", File.ReadAllText(path));
        // With nothing read from the file, the passed version is used and the device id falls back
        // to 1.
        var build = s.ToBuildSettings("", "", "0.3.0");
        Assert.Equal(("", "", "0.3.0", 1), (build.LeaderboardBaseUrl, build.DeviceKey, build.GameVersion, build.DeviceId));
    }

    [Theory]
    [InlineData("540x960", 540, 960)]
    [InlineData("1000X800", 1000, 800)]
    [InlineData("10x10", 0, 0)]
    [InlineData("wide", 0, 0)]
    [InlineData("540x", 0, 0)]
    public void Window_sizes_parse(string text, int w, int h)
    {
        var size = DesktopOptions.ParseSize(text);
        // A width of 0 in the data stands for "refused", that is null. "10x10" is well formed but
        // still refused, so being two numbers is not enough.
        Assert.Equal(w == 0 ? null : (w, h), size);
    }

    [Theory]
    [InlineData("2026-07-20", "2026-07-20")]
    [InlineData(" 2030-02-28 ", "2030-02-28")]
    [InlineData("2026-02-30", null)]
    [InlineData("20.07.2026", null)]
    [InlineData("2026-7-20", null)]
    [InlineData("", null)]
    public void Dates_parse(string text, string? expected)
    {
        // Blanks around the date are tolerated, but the form is strict: "2026-7-20" lacks a digit,
        // and "2026-02-30" has the right shape but names no real day.
        Assert.Equal(expected == null ? null : DateOnly.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), DesktopOptions.ParseDate(text));
    }

    // What the program's first lines take as the data folder, before the command line is read.
    [Theory]
    [InlineData("--frames 1 --data-dir /tmp/a", "/tmp/a")]
    [InlineData("--data-dir=/tmp/b --verbose", "/tmp/b")]
    [InlineData("--data-dir:/tmp/c --data-dir /tmp/d", "/tmp/d")]
    [InlineData("--verbose --data-dir", null)]
    [InlineData("--data-directory /tmp/x", null)]
    [InlineData("--scene x -- --data-dir /tmp/e", null)]
    public void The_data_folder_is_found_before_the_command_line_is_read(string line, string? expected) =>
        Assert.Equal(expected, DesktopOptions.PeekDataDir(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)));

    [Theory]
    [InlineData(null, true)]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "music-menu.bin", "startup.jitprofile", "art-0123.bin.tmp" }, true)]
    [InlineData(new[] { "music-menu.bin", "art-0123456789abcdef0123.bin" }, false)]
    public void A_first_launch_is_told_by_the_cache_folder_holding_no_art(string[]? files, bool rasterises)
    {
        var cache = Path.Combine(_dir, "cache");
        // Null leaves the cache folder uncreated, while an empty array creates it with nothing
        // inside; both must count as a first launch.
        if (files != null)
        {
            Directory.CreateDirectory(cache);
            foreach (var f in files)
            {
                File.WriteAllBytes(Path.Combine(cache, f), [1]);
            }
        }
        // Only a finished art file turns the answer to false: "art-0123.bin.tmp" has the prefix
        // but ends in .tmp, and the music file is not art.
        Assert.Equal(rasterises, ArtCache.WillRasterise(cache));
    }

    [Fact]
    public void A_set_date_keeps_the_time_of_day_and_bare_picture_names_go_to_the_pictures_folder()
    {
        var device = new RaylibDevice(_dir, new Vantix.Platform.DevLog()) { Date = new DateOnly(2026, 7, 20) };
        var now = device.Now;
        Assert.Equal(new DateOnly(2026, 7, 20), DateOnly.FromDateTime(now));
        // The two clock readings are taken moments apart, so they are compared within five seconds
        // and not for equality.
        Assert.InRange((now.TimeOfDay - DateTime.Now.TimeOfDay).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));

        var saved = new List<string>();
        device.PicturesFolder = Path.Combine(_dir, "pictures");
        // This callback only records the path it is given and reports success, so the list shows
        // how the device resolved each name.
        device.SetScreenshotter(p => { saved.Add(p); return true; });
        Assert.True(device.TakeScreenshot("shot.png"));
        Assert.True(device.TakeScreenshot(Path.Combine(_dir, "kept.png")));
        Assert.Equal([Path.Combine(_dir, "pictures", "shot.png"), Path.Combine(_dir, "kept.png")], saved);
    }

    [Fact]
    public void The_log_file_is_appended_to_and_set_aside_when_large()
    {
        // The "state" folder does not exist yet, so Open has to create it. Each writer is closed
        // before the file is read or opened again.
        var path = Path.Combine(_dir, "state", "vantix.log");
        using (var w = LogFile.Open(path)!)
        {
            w.WriteLine("first");
        }
        using (var w = LogFile.Open(path)!)
        {
            w.WriteLine("second");
        }
        Assert.Equal(["first", "second"], File.ReadAllLines(path));
        // One byte per character makes the file 10 bytes larger than the limit, so the next Open
        // moves it to "vantix.log.1" and starts an empty one.
        File.WriteAllText(path, new string('x', (int)LogFile.Limit + 10));
        using (var w = LogFile.Open(path)!)
        {
            w.WriteLine("fresh");
        }
        Assert.Equal(["fresh"], File.ReadAllLines(path));
        Assert.True(new FileInfo(path + ".1").Length > LogFile.Limit);
    }
}
