using System.Globalization;
using System.Text.RegularExpressions;
using Vantix.Desktop.Dev;

namespace Vantix.Desktop.Tests;

/// <summary>The window's frame cap, where vsync may not hold the frames (Xvfb has none).</summary>
public sealed partial class FrameCapTests
{
    [WindowFact]
    public void A_frame_cap_holds_the_window_to_it()
    {
        // 20 per second is far below what the window check draws at here, so only the cap can hold it there.
        var run = DesktopRun.Run("--scene", DevScenes.WindowCheck, "--frames", "50", "--fps", "20");
        try
        {
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output);
            var ran = RanLine().Match(run.Output);
            Assert.True(ran.Success, run.Output);
            var seconds = double.Parse(ran.Groups[2].Value, CultureInfo.InvariantCulture);
            // 50 frames are 49 intervals of 1/20 s after the first; the log rounds to a tenth.
            Assert.True(seconds >= 49 / 20.0 - 0.1, $"50 frames took {seconds} s at a cap of 20 per second");
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }

    [GeneratedRegex(@"Ran (\d+) frames in ([0-9.]+) s")]
    private static partial Regex RanLine();
}
