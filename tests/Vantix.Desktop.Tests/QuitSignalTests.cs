/*
 * Starts the game as a child process with its own data folder, waits until its output reports the
 * leaderboard server, sends SIGTERM with the kill command and expects exit code 0 and a line about
 * the signal. Output handlers run on background threads and share a queue and an event with the
 * test thread.
 */
using System.Diagnostics;

namespace Vantix.Desktop.Tests;

public sealed class QuitSignalTests
{
    /// <summary>
    /// With the local leaderboard server running inside the game, SIGTERM still ends the game: the
    /// server's web host used to take the signal for itself, stop only the server and leave the game
    /// running without it.
    /// </summary>
    [WindowFact]
    public void Sigterm_ends_the_game_cleanly_even_with_the_local_leaderboard_running()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "vantix-signal-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(DesktopRun.ProgramPath());
        info.ArgumentList.Add("--verbose");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(dataDir);
        info.Clean();
        using var process = Process.Start(info)!;
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var serverUp = new ManualResetEventSlim();
        void OnLine(string? line)
        {
            // A null line marks the end of a stream, not an empty line.
            if (line == null)
            {
                return;
            }
            lines.Enqueue(line);
            if (line.StartsWith("Leaderboard server running", StringComparison.Ordinal))
            {
                serverUp.Set();
            }
        }
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            // The signal must not go out earlier, or the game would be stopped without the server
            // running.
            Assert.True(serverUp.Wait(TimeSpan.FromSeconds(60)), "the local leaderboard never started: " + string.Join(" | ", lines));
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "still running 30 s after SIGTERM");
            // The timed wait can return before the output handlers have finished; this call waits
            // for them too, so the last lines are in the queue.
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            Assert.Contains(lines, line => line.Contains("SIGTERM received: quitting", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with a live process when an assertion above failed.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
