using Vantix.Desktop.Dev;

namespace Vantix.Desktop.Tests;

/// <summary>
/// Sound through raylib, in the real program: with no sound device the game says so once and goes
/// on; with ALSA's null device (a stand-in for a sound card) music streams, loops loop and
/// one-shots play without faults.
/// </summary>
public sealed class SoundCheckTests
{
    // An upper bound only: the check quits once it has logged its line.
    private static readonly string Frames = (SoundCheck.GiveUpFrames + 60).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string[] Lines(string output, string containing) =>
        output.Split('\n').Where(l => l.Contains(containing, StringComparison.Ordinal)).ToArray();

    [WindowFact]
    public void Music_loops_and_one_shots_play_on_a_device_and_a_missing_device_costs_one_line()
    {
        var home = Path.Combine(Path.GetTempPath(), "vantix-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(home);
        try
        {
            // No sound card on a CI machine: whatever the machine has, this run must not fail.
            var plain = DesktopRun.Run("--scene", DevScenes.SoundCheck, "--frames", Frames);
            DesktopRun.Cleanup(plain);
            Assert.True(plain.ExitCode == 0, plain.Output);
            var check = Assert.Single(Lines(plain.Output, "Sound check:"));
            if (check.Contains("device no", StringComparison.Ordinal))
            {
                Assert.Single(Lines(plain.Output, "No sound device"));
                Assert.Empty(Lines(plain.Output, "ALSA"));
                Assert.Empty(Lines(plain.Output, "AUDIO:"));
            }

            // ALSA's null device: the real mixing path, heard by no one.
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default {\n  type null\n}\n");
            var nullDevice = DesktopRun.Run(new Dictionary<string, string> { ["HOME"] = home }, "--scene", DevScenes.SoundCheck, "--frames", Frames);
            DesktopRun.Cleanup(nullDevice);
            Assert.True(nullDevice.ExitCode == 0, nullDevice.Output);
            var line = Assert.Single(Lines(nullDevice.Output, "Sound check:"));
            if (OperatingSystem.IsLinux() && File.Exists("/usr/share/alsa/alsa.conf"))
            {
                Assert.Contains("device yes", line);
            }
            Assert.Contains("music playing (music/Menu)", line);
            Assert.Contains("loop playing", line);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
