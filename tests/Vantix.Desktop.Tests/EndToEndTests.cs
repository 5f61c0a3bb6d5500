using System.Diagnostics;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using SkiaSharp;
using Xunit.Abstractions;

namespace Vantix.Desktop.Tests;

/// <summary>
/// The whole game in a real window, played by the autopilot: launch, the start screen, the
/// selection, a run, the finish screen with the score posted to the leaderboard server the
/// program starts for itself, and back to the selection, where it exits. Every scene is
/// photographed; the folder is printed and kept.
/// </summary>
public sealed partial class EndToEndTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(4);

    [WindowFact]
    public void The_autopilot_plays_from_launch_through_a_run_to_the_finish_screen_and_its_posted_score()
    {
        if (!WindowFactAttribute.DisplayPresent)
        {
            Assert.Fail("VANTIX_REQUIRE_WINDOW=1 but there is no display (DISPLAY is not set): start Xvfb and export DISPLAY");
        }
        var root = Path.Combine(Path.GetTempPath(), "vantix-e2e-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss") + "-" + Guid.NewGuid().ToString("N")[..6]);
        var data = Path.Combine(root, "data");
        var shots = Path.Combine(root, "shots");
        output.WriteLine("Scene screenshots: " + shots);

        var (exitCode, log, elapsed) = Launch(
            "--autoplay", "--autoplay-posts", "--autoplay-surrender", "30", "--fast", "6", "--seed", "5",
            "--data-dir", data, "--scene-shots", shots, "--exit-after-finish");
        output.WriteLine($"Exit code {exitCode} after {elapsed.TotalSeconds:0.0} s");
        output.WriteLine(log);

        Assert.Equal(0, exitCode);

        // The scenes in the order a player meets them, each photographed a second after it loaded.
        var scenes = SceneLine().Matches(log).Select(m => m.Groups[1].Value).ToList();
        Assert.Equal(["Splash", "Start", "GetSet", "Game", "Finish", "GetSet"], scenes);
        foreach (var (name, file) in new[]
        {
            ("Start", "02-Start.png"), ("GetSet", "03-GetSet.png"), ("Game", "04-Game.png"),
            ("Game", "04-Game-play.png"), ("Finish", "05-Finish.png"), ("Finish", "05-Finish-leaderboard.png"),
            ("GetSet", "06-GetSet.png"),
        })
        {
            var path = Path.Combine(shots, file);
            Assert.True(File.Exists(path), $"no screenshot of {name}: {path}");
            AssertNotBlank(path);
        }

        // The post reached the leaderboard server: its database holds the run under the typed name,
        // and the reply's rows were drawn on the finish screen.
        var posted = FinalScore().Match(log);
        Assert.True(posted.Success, "the autopilot did not see the finish screen's count-up end");
        var score = int.Parse(posted.Groups[1].Value);
        var rows = RowsLine().Match(log);
        Assert.True(rows.Success, "no leaderboard rows were shown on the finish screen");
        Assert.True(int.Parse(rows.Groups[1].Value) >= 1);

        var stored = StoredScores(Path.Combine(data, "leaderboard.db"));
        Assert.Contains(("AUT", score), stored);

        // The screenshots stay for a look; the data folder (art cache, database, log) goes.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the built program with a clean environment for the leaderboard, so it starts its own server.</summary>
    private static (int ExitCode, string Log, TimeSpan Elapsed) Launch(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(DesktopRun.ProgramPath());
        info.ArgumentList.Add("--verbose");
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Clean();
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"The desktop program did not finish within {Limit.TotalMinutes} minutes:\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result, clock.Elapsed);
    }

    /// <summary>A picture of a scene, not a black or single-coloured frame: many colours and real contrast.</summary>
    private static void AssertNotBlank(string path)
    {
        using var bitmap = SKBitmap.Decode(path);
        Assert.NotNull(bitmap);
        Assert.True(bitmap.Width >= 200 && bitmap.Height >= 300, $"{path}: {bitmap.Width}x{bitmap.Height}");
        var colours = new HashSet<uint>();
        float min = 1f, max = 0f;
        for (var y = 0; y < bitmap.Height; y += 7)
        {
            for (var x = 0; x < bitmap.Width; x += 7)
            {
                var c = bitmap.GetPixel(x, y);
                colours.Add((uint)c);
                var luma = (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;
                min = MathF.Min(min, luma);
                max = MathF.Max(max, luma);
            }
        }
        Assert.True(colours.Count >= 200, $"{path}: only {colours.Count} colours");
        Assert.True(max - min >= 0.5f, $"{path}: brightness spans only {min:0.00}..{max:0.00}");
    }

    private static List<(string Name, int Score)> StoredScores(string database)
    {
        Assert.True(File.Exists(database), "no leaderboard database at " + database);
        var found = new List<(string, int)>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT player_name, score FROM scores";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            found.Add((reader.GetString(0), reader.GetInt32(1)));
        }
        return found;
    }

    [GeneratedRegex(@"^Scene (\w+) loaded$", RegexOptions.Multiline)]
    private static partial Regex SceneLine();

    [GeneratedRegex(@"^Autopilot: finish screen done counting \(score (-?\d+)\)$", RegexOptions.Multiline)]
    private static partial Regex FinalScore();

    [GeneratedRegex(@"^Leaderboard rows shown: (\d+)$", RegexOptions.Multiline)]
    private static partial Regex RowsLine();
}
