/*
 * Covers the screenshot key in three steps: which folder the pictures go to, how a file is named,
 * and what one real key press leaves on disk. The first two call DesktopFolders and RaylibHost
 * directly; the last starts the game with a temporary home, waits for its first frame, sends F12
 * with xdotool and inspects the files after the game has been stopped. The tests work under _home,
 * which Dispose removes, so the user's own folders stay out of it.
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
    private readonly string _home = Path.Combine(Path.GetTempPath(), "vantix-shots-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_home, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// An absolute variable wins over the file, and $HOME in the file becomes the home folder. A
    /// relative variable, a name that merely begins with $HOME, and an unquoted value are ignored,
    /// which leads to Pictures under the home folder.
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
        // On other systems the cases pass without checking anything.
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
        // Answers null for other names, so an XDG_CONFIG_HOME set on the test machine cannot lead
        // the lookup away from _home.
        string? Env(string name) => name == "XDG_PICTURES_DIR" ? variable : null;
        // Attribute arguments must be constants, so the random home folder is filled in here.
        Assert.Equal(expected.Replace("{home}", _home), DesktopFolders.Screenshots(Env, _home));
    }

    [Fact]
    public void Screenshot_names_are_the_local_time_and_never_overwrite()
    {
        Directory.CreateDirectory(_home);
        var at = new DateTime(2026, 12, 24, 18, 30, 5);
        var first = RaylibHost.ScreenshotName(_home, at);
        Assert.Equal(Path.Combine(_home, "vantix-2026-12-24_18-30-05.png"), first);
        // An empty file is enough to occupy the name; the same second then yields the suffix -2.
        File.WriteAllText(first, "");
        Assert.Equal(Path.Combine(_home, "vantix-2026-12-24_18-30-05-2.png"), RaylibHost.ScreenshotName(_home, at));
    }

    /// <summary>
    /// The key pressed once in the real window (through the X server) saves one picture of the game
    /// area where user-dirs.dirs points, and nothing else anywhere: raylib's own screenshot key would
    /// add a screenshotNNN.png in the working folder.
    /// </summary>
    [WindowFact(Tool = "xdotool")]
    public void One_F12_in_the_window_saves_one_picture_in_the_pictures_folder_only()
    {
        // Without a display or xdotool the test fails here instead of passing unchecked.
        if (!WindowFactAttribute.DisplayPresent)
        {
            Assert.Fail("VANTIX_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set)");
        }
        Assert.True(WindowFactAttribute.OnPath("xdotool"), "VANTIX_REQUIRE_WINDOW=1 but xdotool is not installed (apt-get install xdotool)");
        Directory.CreateDirectory(Path.Combine(_home, ".config"));
        // Bilder differs from the fallback Pictures, so a picture found there shows that the file
        // was read.
        File.WriteAllText(Path.Combine(_home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        // Starts empty and serves as the game's working folder, so a stray picture from raylib
        // would show up in it.
        var work = Path.Combine(_home, "work");
        Directory.CreateDirectory(work);
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = work };
        foreach (var a in new[] { DesktopRun.ProgramPath(), "--scene", "Start", "--frames", "100000", "--verbose" })
        {
            info.ArgumentList.Add(a);
        }
        info.Clean(_home);
        info.Environment["VANTIX_LEADERBOARD_URL"] = "http://127.0.0.1:9/";
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var drawn = new ManualResetEventSlim();
        using var game = new Process { StartInfo = info };
        game.OutputDataReceived += (_, e) => Line(e.Data);
        game.ErrorDataReceived += (_, e) => Line(e.Data);
        void Line(string? line)
        {
            if (line == null)
            {
                return;
            }
            // Called from the handlers of both streams, possibly at the same time, hence the
            // concurrent queue.
            lines.Enqueue(line);
            if (line.StartsWith("First frame drawn", StringComparison.Ordinal))
            {
                drawn.Set();
            }
        }
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        var folder = Path.Combine(_home, "Bilder", "Vantix");
        try
        {
            Assert.True(drawn.Wait(TimeSpan.FromSeconds(60)), "the game drew no frame");
            // Found by process, and sent to that window alone: other window tests share the
            // display, open their own Vantix windows and take the focus as they open.
            Run("xdotool", "search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "Vantix", "key", "--window", "%1", "F12");
            // Polling ends when a picture appears, after 30 seconds, or when the game exits; the
            // assertions after the cleanup tell these apart.
            var clock = Stopwatch.StartNew();
            while (!(Directory.Exists(folder) && Directory.EnumerateFiles(folder, "*.png").Any()) && clock.Elapsed < TimeSpan.FromSeconds(30) && !game.HasExited)
            {
                Thread.Sleep(100);
            }
            // Long enough for a second picture, had the press made one, to be written.
            Thread.Sleep(1500);
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            // Also waits for the output handlers, so the lines printed below are complete.
            game.WaitForExit();
        }
        output.WriteLine(string.Join('\n', lines));
        // Lists files of any type, so a leftover that is not a picture would fail the single-file
        // check as well.
        var shots = Directory.Exists(folder) ? Directory.GetFiles(folder) : [];
        var shot = Assert.Single(shots);
        Assert.Matches(@"vantix-[0-9_-]+\.png$", shot);
        Assert.Empty(Directory.GetFileSystemEntries(work));
        using var picture = SKBitmap.Decode(shot);
        Assert.Equal((540, 960), (picture.Width, picture.Height));
        var log = File.ReadAllText(Path.Combine(_home, ".local", "state", "vantix", "vantix.log"));
        Assert.Contains("Screenshot saved to " + shot, log);
    }

    /// <summary>
    /// Runs a tool to its end and fails the test unless it exits with 0 within 20 seconds.
    /// Arguments go through ArgumentList without a shell, so xdotool receives %1 literally and
    /// replaces it with the first window its search found.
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
        // The message is built even on success, so the error stream is read to its end each time.
        Assert.True(p.HasExited && p.ExitCode == 0, file + " " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
    }
}
