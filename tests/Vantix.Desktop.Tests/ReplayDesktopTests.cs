using System.Text.RegularExpressions;
using SkiaSharp;
using Xunit.Abstractions;

namespace Vantix.Desktop.Tests;

/// <summary>
/// A run recorded in the desktop build (the autopilot playing in a real window, at the window's
/// own uneven frame times, until the program is told to stop) is watched with --replay in a second
/// launch: the replay ends on the moment the run stopped, so the last pictures of both show the
/// same play field and HUD wherever the replay's controls do not cover them.
/// </summary>
public sealed partial class ReplayDesktopTests(ITestOutputHelper output)
{
    [WindowFact]
    public void A_run_recorded_in_the_window_plays_back_with_replay_to_the_same_picture()
    {
        var recordedIn = Path.Combine(Path.GetTempPath(), "vantix-replay-run-" + Guid.NewGuid().ToString("N"));
        var run = DesktopRun.RunIn(recordedIn, new Dictionary<string, string>(), "--autoplay", "--seed", "5", "--frames", "2400");
        DesktopRun.Result? replay = null;
        try
        {
            Assert.Equal(0, run.ExitCode);
            var kept = KeptLine().Match(run.Output);
            Assert.True(kept.Success, "no replay kept:\n" + run.Output);
            var file = kept.Groups[2].Value.Trim();
            output.WriteLine($"recorded {kept.Groups[1].Value} frames: {file} ({new FileInfo(file).Length} bytes)");

            replay = DesktopRun.Run("--replay", file, "--exit-after-finish", "--frames", "40000");
            Assert.Equal(0, replay.ExitCode);
            Assert.Contains("Watching the replay", replay.Output);
            Assert.NotNull(run.Screenshot);
            Assert.NotNull(replay.Screenshot);

            // The replay's controls cover a strip under the HUD's top rows and a panel in the middle.
            var h = run.Screenshot.Height;
            var top = Differing(run.Screenshot, replay.Screenshot, 0, h * 112 / 960);
            var bottom = Differing(run.Screenshot, replay.Screenshot, h * 640 / 960, h);
            output.WriteLine($"pixels that differ by more than 2 levels: {top} in the top rows, {bottom} in the bottom third");
            Assert.Equal(0, top);
            Assert.Equal(0, bottom);
        }
        finally
        {
            DesktopRun.Cleanup(run);
            if (replay != null)
            {
                DesktopRun.Cleanup(replay);
            }
        }
    }

    [WindowFact]
    public void A_damaged_replay_is_refused_before_the_window_opens()
    {
        var path = Path.Combine(Path.GetTempPath(), "vantix-cut-" + Guid.NewGuid().ToString("N") + ".vxr");
        File.WriteAllBytes(path, "VXREPLAY\u0001\0 and then nothing"u8.ToArray());
        var result = DesktopRun.Run("--replay", path);
        try
        {
            Assert.Equal(2, result.ExitCode);
            Assert.Contains("cannot be watched: it is damaged or cut short", result.Output);
            Assert.Null(result.Screenshot);
            Assert.True(File.Exists(path));
        }
        finally
        {
            File.Delete(path);
            DesktopRun.Cleanup(result);
        }
    }

    private static int Differing(SKBitmap a, SKBitmap b, int fromRow, int toRow)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var n = 0;
        for (var y = fromRow; y < toRow; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.Red - q.Red) > 2 || Math.Abs(p.Green - q.Green) > 2 || Math.Abs(p.Blue - q.Blue) > 2)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [GeneratedRegex(@"The unfinished run's replay was kept \((\d+) frames\): (.+)")]
    private static partial Regex KeptLine();
}
