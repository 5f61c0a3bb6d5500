/*
 * Starts the real game as a child process and asks the display, through xdotool and xprop, what
 * its window carries. The one test polls first for a window owned by that process, then for its
 * icon property, and only then checks icon sizes, shading and class. Run starts a tool and hands
 * back its output. The game is ended and its data directory removed whether or not the checks
 * pass.
 */
using System.Diagnostics;

namespace Vantix.Desktop.Tests;

/// <summary>The window as the desktop sees it: its own icon, and the class the menu entry names.</summary>
public sealed class WindowIconTests
{
    [WindowFact]
    public void The_window_carries_the_games_icon_and_the_class_of_its_menu_entry()
    {
        var data = Path.Combine(Path.GetTempPath(), "vantix-icon-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopRun.ProgramPath(), "--data-dir", data, "--scene", "Start", "--frames", "3000", "--fps", "60" })
        {
            info.ArgumentList.Add(a);
        }
        info.Environment["VANTIX_LEADERBOARD_URL"] = "http://127.0.0.1:9/";
        using var game = Process.Start(info)!;
        // Both pipes are drained in the background, since a full pipe would block the game at its
        // next write.
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        try
        {
            string? window = null;
            // Waits 100 ms up to 300 times, about 30 seconds plus the tool's own time; a game that
            // exits early ends the wait at once and fails the null check below.
            for (var i = 0; i < 300 && window == null && !game.HasExited; i++)
            {
                Thread.Sleep(100);
                window = Run("xdotool", "search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            }
            Assert.NotNull(window);
            string icon = "";
            // The window can be found before its icon is set, so this polls for the 128 size;
            // running out of tries is left to the assertions to report.
            for (var i = 0; i < 100 && !icon.Contains("Icon (128 x 128)", StringComparison.Ordinal); i++)
            {
                Thread.Sleep(100);
                icon = Run("xprop", "-id", window, "_NET_WM_ICON");
            }
            foreach (var size in new[] { 32, 48, 64, 128 })
            {
                Assert.Contains($"Icon ({size} x {size}):", icon);
            }
            // Not a blank square: xprop draws the picture in shades, and the ship is lighter than its ground.
            Assert.Contains("▓", icon);
            Assert.Contains("░", icon);
            Assert.Contains("WM_CLASS(STRING) = \"Vantix\", \"Vantix\"", Run("xprop", "-id", window, "WM_CLASS"));
        }
        finally
        {
            if (!game.HasExited)
            {
                game.Kill(entireProcessTree: true);
            }
            // Waits for the exit even after a kill, so the game no longer holds files in the
            // directory deleted next.
            game.WaitForExit();
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Ignores the exit code: a search that finds nothing simply gives empty text, which the caller
    /// takes as "not yet".
    /// </summary>
    private static string Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Read to the end before waiting, because a tool blocked on a full output pipe would never
        // exit.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }
}
