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
}
