namespace Vantix.Desktop.Tests;

/// <summary>
/// The developer start at a given wave (--wave) on the command line. What it does in a run is
/// <c>StartAtWaveTests</c>' (headless): a second autoplaying window beside the other window tests
/// keeps the F12 test's key from reaching its window.
/// </summary>
public sealed class DeveloperStartTests
{
    [WindowFact]
    public void A_wave_below_1_is_refused()
    {
        var run = DesktopRun.Run("--wave", "0", "--frames", "1");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--wave must be at least 1", run.Output);
    }

    [WindowFact]
    public void Autoplay_posts_says_what_it_is_for_and_goes_only_with_autoplay()
    {
        var help = DesktopRun.Run("--help");
        Assert.Equal(0, help.ExitCode);
        var line = help.Output.Split('\n').SkipWhile(l => !l.Contains("--autoplay-posts")).Take(3);
        Assert.Contains("end-to-end tests of the leaderboard", string.Join(" ", line.Select(l => l.Trim())));

        var alone = DesktopRun.Run("--autoplay-posts", "--frames", "1");
        Assert.Equal(2, alone.ExitCode);
        Assert.Contains("--autoplay-posts goes with --autoplay", alone.Output);
    }
}
