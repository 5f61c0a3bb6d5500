/*
 * Tests the reading of two kinds of text about a controller: mapping lines a player writes and the
 * kernel's list of force-feedback bits. One theory passes single lines to GamepadMappings.Problem,
 * which gives null for a good line or a reason for a bad one. A window test then puts a mixed file
 * in a new data folder, starts the real program on it and reads the result from its output. The
 * rumble theory needs no window or pad: PadRumble.CanRumble takes a file path, so a temporary file
 * stands in for the system's.
 */
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

/// <summary>A player's controller mapping file: good lines reach the window library, each bad one is skipped with one log line.</summary>
public sealed class GamepadMappingTests
{
    /// <summary>
    /// Besides plain buttons it covers hat directions (h0.1) and half of an axis as a source (-a5).
    /// </summary>
    private const string Good1 = "0300000012ab000034cd000000010000,Vantix Test Pad,a:b0,b:b1,x:b2,y:b3,back:b6,start:b7,leftshoulder:b4,rightshoulder:b5,dpup:h0.1,dpdown:h0.4,dpleft:h0.8,dpright:h0.2,leftx:a0,lefty:a1,lefttrigger:a2,righttrigger:-a5,platform:Linux,";
    /// <summary>
    /// Covers a stick split into two halves (+leftx, -leftx) and an inverted axis (a3~), with no
    /// platform field.
    /// </summary>
    private const string Good2 = "05000000aa11000022bb000000010000,Second Test Pad,a:b1,b:b0,+leftx:a0,-leftx:a3~,start:b9,";

    /// <summary>
    /// The second value is a fragment of the expected reason, null for a good line. A platform
    /// field alone does not count as a mapping, and a hat needs its direction: h0 is refused where
    /// h0.1 passes.
    /// </summary>
    [Theory]
    [InlineData(Good1, null)]
    [InlineData(Good2, null)]
    [InlineData("03000000zz,Pad,a:b0,", "is not a pad id")]
    [InlineData("0300000012ab000034cd000000010000, ,a:b0,", "no name")]
    [InlineData("0300000012ab000034cd000000010000,Pad", "no mappings")]
    [InlineData("0300000012ab000034cd000000010000,Pad,platform:Linux,", "maps no button")]
    [InlineData("0300000012ab000034cd000000010000,Pad,jump:b0,", "\"jump\" is not a gamepad button or axis")]
    [InlineData("0300000012ab000034cd000000010000,Pad,a:k0,", "\"k0\" (for a) is not a button")]
    [InlineData("0300000012ab000034cd000000010000,Pad,a:h0,", "is not a button")]
    [InlineData("0300000012ab000034cd000000010000,Pad,a b0,", "is not NAME:SOURCE")]
    public void A_line_is_checked_as_the_library_would_read_it(string line, string? problem)
    {
        var found = GamepadMappings.Problem(line);
        if (problem == null)
        {
            Assert.Null(found);
        }
        else
        {
            Assert.Contains(problem, found);
        }
    }

    [WindowFact]
    public void A_mapping_file_with_good_and_bad_lines_is_loaded_at_start()
    {
        var data = Path.Combine(Path.GetTempPath(), "vantix-pads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var file = Path.Combine(data, GamepadMappings.FileName);
        // The log counts lines as an editor does, comment and blank line included, so the bad ones
        // are 4 and 6.
        File.WriteAllLines(file,
        [
            "# pads for this machine",
            Good1,
            "",
            "not a mapping at all",
            Good2,
            "0300000012ab000034cd000000010000,Broken Pad,a:b0,turbo:b9,",
        ]);
        var run = DesktopRun.RunIn(data, new Dictionary<string, string>(), "--scene", "Start", "--frames", "1");
        try
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Contains($"Gamepad mappings: 2 read from {file}", run.Output);
            var skipped = run.Output.Split('\n').Where(l => l.Contains("Gamepad mappings") && l.Contains("skipped")).ToList();
            // Exactly two: neither the comment nor the blank line may be reported as skipped.
            Assert.Equal(2, skipped.Count);
            Assert.Contains($"{file} line 4 skipped: it has no mappings", skipped[0]);
            Assert.Contains($"{file} line 6 skipped: \"turbo\" is not a gamepad button or axis", skipped[1]);
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }
}

/// <summary>Which of the system's pads can rumble: its force-feedback bits as the kernel lists them (hexadecimal words, the highest first).</summary>
public sealed class PadRumbleTests
{
    /// <summary>
    /// The last word holds bits 0 to 63, the one before it bits 64 to 127. Rumble is bit 80, so bit
    /// 16 of the second word from the right: hexadecimal 10000. 107030000 contains it; 7000000 has
    /// only bits 24 to 26.
    /// </summary>
    [Theory]
    [InlineData("107030000 0", true)]          // a common pad: rumble, periodic effects, gain
    [InlineData("10000 0\n", true)]
    [InlineData("0", false)]                   // no force feedback at all
    [InlineData("7000000 0", false)]           // effects, but not rumble
    [InlineData("10000 0 0", false)]           // the same bit one word too high
    [InlineData("garbage 0", false)]
    public void A_pad_can_rumble_when_its_rumble_bit_is_set(string bits, bool rumbles)
    {
        var file = Path.Combine(Path.GetTempPath(), "vantix-ff-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, bits);
        try
        {
            Assert.Equal(rumbles, PadRumble.CanRumble(file));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
