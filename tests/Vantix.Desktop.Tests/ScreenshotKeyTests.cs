/*
 * Checks where F12 pictures go, how they are named and that the key works in a running game. The
 * folder rules and file names are tested by direct calls, the key by a separate game process that
 * xdotool sends F12 to. The tests share a temporary home folder, given to the folder lookup as an
 * argument and to the game as HOME. It is deleted in Dispose.
 */
using System.Diagnostics;
using SkiaSharp;
using Vantix.Platform.Raylib;
using Xunit.Abstractions;

namespace Vantix.Desktop.Tests;

/// <summary>F12: a picture of the game area in the user's pictures folder, found as xdg-user-dir finds it.</summary>
[Collection(KeyDeliveryCollection.Name)]
public sealed class ScreenshotKeyTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every row of the theory gets its own
    /// folder and no user-dirs.dirs file is left over from another row.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "vantix-shots-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try
        {
            // A test that returned early may not have created the folder. The
            // DirectoryNotFoundException this then raises is an IOException, so it is swallowed
            // below.
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// An absolute path in the variable wins over the file. The fourth row has two entries that
    /// must both be refused: a relative path in the variable, and $HOMEWORK, which only begins like
    /// $HOME. An unquoted value or a missing file also leads to the Pictures folder under home.
    /// </summary>
    [Theory]
    // What the environment says, what user-dirs.dirs says (null: no file), where the pictures go.
    [InlineData("/srv/pics", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/srv/pics/Vantix")]
    [InlineData(null, "# written by xdg-user-dirs-update\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"", "{home}/Bilder/Vantix")]
    [InlineData(null, "XDG_PICTURES_DIR=\"/mnt/photos\"", "/mnt/photos/Vantix")]
    [InlineData("relative/pics", "XDG_PICTURES_DIR=\"$HOMEWORK/x\"", "{home}/Pictures/Vantix")]
    [InlineData(null, "XDG_PICTURES_DIR=unquoted/path", "{home}/Pictures/Vantix")]
    [InlineData(null, null, "{home}/Pictures/Vantix")]
    public void The_pictures_folder_follows_xdg_user_dirs(string? variable, string? userDirs, string expected)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var config = Path.Combine(_home, ".config");
        Directory.CreateDirectory(config);
        if (userDirs != null)
        {
            File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");
        }
        // Answers for this one name and gives null for others, so the machine's real environment
        // cannot influence the result.
        string? Env(string name) => name == "XDG_PICTURES_DIR" ? variable : null;
        // Attribute arguments must be constants, so the rows write {home} for the random folder
        // and it is filled in here.
        Assert.Equal(expected.Replace("{home}", _home), DesktopFolders.Screenshots(Env, _home));
    }

    [Fact]
    public void Screenshot_names_are_the_local_time_and_never_overwrite()
    {
        Directory.CreateDirectory(_home);
        var at = new DateTime(2026, 12, 24, 18, 30, 5);
        var first = RaylibHost.ScreenshotName(_home, at);
        Assert.Equal(Path.Combine(_home, "vantix-2026-12-24_18-30-05.png"), first);
        // ScreenshotName only proposes a path. The empty file takes the name, so the second call
        // with the same time has to move on to the suffix -2.
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_home, "vantix-2026-12-24_18-30-05-2.png"), RaylibHost.ScreenshotName(_home, at));
    }

    /// <summary>The key pressed in the real window (through the X server) saves a picture of the game area where user-dirs.dirs points.</summary>
    [WindowFact]
    public void F12_in_the_window_saves_the_game_area_in_the_pictures_folder()
    {
        if (!WindowFactAttribute.DisplayPresent)
        {
            Assert.Fail("VANTIX_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set)");
        }
        // Takes the first xdotool found along PATH. Without one the test fails where a window is
        // required, and otherwise ends early with a note in its output.
        var xdotool = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "xdotool")).FirstOrDefault(File.Exists);
        if (xdotool == null)
        {
            Assert.True(!WindowFactAttribute.WindowRequired, "xdotool is needed to press F12 in the window (apt-get install xdotool)");
            output.WriteLine("xdotool is not installed: the key was not pressed");
            return;
        }
        Directory.CreateDirectory(Path.Combine(_home, ".config"));
        File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopRun.ProgramPath(), "--scene", "Start", "--frames", "100000", "--verbose" })
        {
            info.ArgumentList.Add(a);
        }
        // With HOME moved and the XDG variables removed below, the game works out its folders from
        // the temporary home. That is why the pictures are expected under Bilder and the log under
        // .local/state.
        info.Environment["HOME"] = _home;
        info.Environment["VANTIX_LEADERBOARD_URL"] = "http://127.0.0.1:9/";
        foreach (var name in new[] { "XDG_DATA_HOME", "XDG_STATE_HOME", "XDG_CACHE_HOME", "XDG_CONFIG_HOME", "XDG_PICTURES_DIR" })
        {
            info.Environment.Remove(name);
        }
        using var game = Process.Start(info)!;
        // Both streams are drained while the game runs. A full pipe would block the game in the
        // middle of writing its verbose output.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        var folder = Path.Combine(_home, "Bilder", "Vantix");
        try
        {
            // The loop ends when a PNG appears, after 60 seconds or when the game exits. Only the
            // first is a success, and the assertions after the cleanup tell them apart.
            var clock = Stopwatch.StartNew();
            // Pressed again until the game has drawn its first frames and answers.
            while (!(Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.png").Any()) && clock.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited)
            {
                Thread.Sleep(500);
                // Found by process, and sent to that window alone: other window tests share the
                // display, open their own Vantix windows and take the focus as they open.
                Run(xdotool, "search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Vantix", "key", "--window", "%1", "F12");
            }
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            // Once the process has ended its streams close, so the two reads finish and taking
            // their results below does not hang.
            game.WaitForExit();
        }
        output.WriteLine(stdout.Result + stderr.Result);
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder, "vantix-*.png") : [];
        Assert.NotEmpty(shots);
        using var picture = SKBitmap.Decode(shots[0]);
        // The size is that of the game area in the default window, 540 by 960.
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var log = File.ReadAllText(Path.Combine(_home, ".local", "state", "vantix", "vantix.log"));
        Assert.Contains("Screenshot saved to " + shots[0], log);
    }

    /// <summary>
    /// Runs a helper program for at most 20 seconds and then kills it. The limit matters because
    /// xdotool's search with --sync waits until a matching window exists. The exit code is ignored,
    /// since the calling loop simply tries again.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            p.Kill();
        }
    }
}
