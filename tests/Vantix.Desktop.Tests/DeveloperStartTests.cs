using System.Text.RegularExpressions;

namespace Vantix.Desktop.Tests;

/// <summary>The developer start at a given wave (--wave), as a developer uses it to look at a boss.</summary>
public sealed partial class DeveloperStartTests
{
    [WindowFact]
    public void With_wave_5_the_autopilots_run_begins_at_the_boss_wave_and_brings_a_boss_of_the_cycle()
    {
        var run = DesktopRun.Run("--autoplay", "--fast", "6", "--seed", "5", "--wave", "5", "--frames", "600");
        try
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains("Starting at wave 5", run.Output);
            // The boss's own scaling line: a wave-5 boss keeps its template values.
            Assert.Matches(BossLine(), run.Output);
            Assert.NotNull(run.Screenshot);
        }
        finally
        {
            Directory.Delete(run.DataDir, recursive: true);
        }
    }

    [WindowFact]
    public void A_wave_below_1_is_refused()
    {
        var run = DesktopRun.Run("--wave", "0", "--frames", "1");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--wave must be at least 1", run.Output);
    }

    [GeneratedRegex(@"Boss 0\d Multiplier=0")]
    private static partial Regex BossLine();
}
