/*
 * Launches the game through DesktopRun with a frame limit, then checks its exit code, output,
 * saved picture and the files in its data folder. AssertScene is the check shared by the tests
 * that draw the known scene: it turns world and canvas positions into pixels of whatever size the
 * picture has, then samples colours and counts bright pixels. The cache tests launch the game
 * repeatedly on one data folder and alter its files in between, so the order of their launches
 * matters.
 */
using System.Numerics;
using SkiaSharp;
using Vantix.Desktop.Dev;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

/// <summary>
/// The desktop program in a real window: it draws the window-check scene for a few frames, saves the
/// last one, and the picture must show the known shapes in the known colours at the known places.
/// </summary>
public sealed class WindowCheckTests
{
    /// <summary>
    /// Largest difference allowed per colour channel, in levels of 0 to 255, which leaves room for
    /// rounding in blending and scaling.
    /// </summary>
    private const int Tolerance = 14;

    /// <summary>
    /// World y points up and pixel y down, hence the minus. In a 540 by 960 picture one unit is 60
    /// pixels, so world (1, 2) lands on (270 + 60, 480 - 120) = (330, 360).
    /// </summary>
    private static Vector2 WorldToPixel(Vector2 world, SKBitmap shot)
    {
        // The standard camera: 16 units high, centred on the origin.
        var ppu = shot.Height / 16f;
        return new Vector2(shot.Width / 2f + world.X * ppu, shot.Height / 2f - world.Y * ppu);
    }

    /// <summary>
    /// Canvas positions count from the top left with y down, on a 720 by 1280 layout. The smaller
    /// ratio keeps that layout inside the picture: 0.75 for 540 by 960, and 0.625 for 600 by 800,
    /// where the height decides.
    /// </summary>
    private static Vector2 CanvasToPixel(Vector2 canvas, SKBitmap shot) =>
        canvas * MathF.Min(shot.Width / 720f, shot.Height / 1280f);

    private static void AssertColour(SKBitmap shot, Vector2 at, (int R, int G, int B) expected, string what)
    {
        var x = (int)MathF.Round(at.X);
        var y = (int)MathF.Round(at.Y);
        // A position outside the picture fails here as a range error, before a pixel is read.
        Assert.InRange(x, 0, shot.Width - 1);
        Assert.InRange(y, 0, shot.Height - 1);
        var c = shot.GetPixel(x, y);
        var ok = Math.Abs(c.Red - expected.R) <= Tolerance && Math.Abs(c.Green - expected.G) <= Tolerance && Math.Abs(c.Blue - expected.B) <= Tolerance;
        Assert.True(ok, $"{what} at ({x}, {y}): expected about ({expected.R}, {expected.G}, {expected.B}), found ({c.Red}, {c.Green}, {c.Blue})");
    }

    private static (int, int, int) Rgb(Vantix.Platform.Color c) => ((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255));

    /// <summary>
    /// Counts near-white pixels in a canvas rectangle given as x, y, width and height. All three
    /// channels must exceed 200, so pure red or yellow does not count. The right and bottom edges
    /// are cut to the picture, and an empty rectangle gives 0.
    /// </summary>
    private static int CountBright(SKBitmap shot, Vector4 canvasRect)
    {
        var tl = CanvasToPixel(new Vector2(canvasRect.X, canvasRect.Y), shot);
        var br = CanvasToPixel(new Vector2(canvasRect.X + canvasRect.Z, canvasRect.Y + canvasRect.W), shot);
        var n = 0;
        for (var y = (int)tl.Y; y < Math.Min(shot.Height, (int)br.Y); y++)
        {
            for (var x = (int)tl.X; x < Math.Min(shot.Width, (int)br.X); x++)
            {
                var c = shot.GetPixel(x, y);
                if (c.Red > 200 && c.Green > 200 && c.Blue > 200)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static void AssertScene(SKBitmap shot)
    {
        var background = Rgb(WindowCheckScene.Background);
        // Not blank: the scene has at least its eight flat colours.
        var colours = new HashSet<SKColor>();
        // Every seventh pixel in both directions is enough to meet the large flat shapes, and it
        // keeps the number of GetPixel calls low.
        for (var y = 0; y < shot.Height; y += 7)
        {
            for (var x = 0; x < shot.Width; x += 7)
            {
                colours.Add(shot.GetPixel(x, y));
            }
        }
        Assert.True(colours.Count >= 8, $"the picture looks blank: {colours.Count} colours");

        // Four pixels from the right edge at half height, a spot the scene has to leave empty.
        AssertColour(shot, new Vector2(shot.Width - 4, shot.Height / 2f), background, "camera background");
        AssertColour(shot, WorldToPixel(WindowCheckScene.RedAt, shot), (255, 0, 0), "red square");
        // Half of the green plus half of the background, channel by channel: green gives 127.5
        // plus half the background's green, while red and blue are half the background's own.
        AssertColour(shot, WorldToPixel(WindowCheckScene.HalfGreenAt, shot),
            ((int)(background.Item1 * 0.5), (int)(255 * 0.5 + background.Item2 * 0.5), (int)(background.Item3 * 0.5)), "half-alpha green over the background");
        AssertColour(shot, WorldToPixel(WindowCheckScene.DiamondAt, shot), (255, 235, 4), "centre of the turned square");
        // A square turned by 45 degrees covers a point while |x| + |y| is within its half
        // diagonal. Here the sum is 1.7 and must be outside, while the tip tested next has 1.25
        // and must be inside. Together they show that the rotation was applied.
        AssertColour(shot, WorldToPixel(WindowCheckScene.DiamondAt + new Vector2(0.85f, 0.85f), shot), background, "corner the turned square no longer covers");
        AssertColour(shot, WorldToPixel(WindowCheckScene.DiamondAt + new Vector2(0f, 1.25f), shot), (255, 235, 4), "tip of the turned square");
        // Adding (0, 255, 0) to (0, 0, 255) gives cyan. Ordinary blending would have replaced the
        // blue or weakened it.
        AssertColour(shot, WorldToPixel(WindowCheckScene.GlowAt, shot), (0, 255, 255), "additive green over blue");
        AssertColour(shot, WorldToPixel(WindowCheckScene.GlowAt + new Vector2(0.8f, 0.8f), shot), (0, 0, 255), "blue outside the glow");
        AssertColour(shot, WorldToPixel(WindowCheckScene.SortAt, shot), (255, 0, 255), "higher sort order on top");
        // World y points up, so the positive offset is the upper half. Black above white depends
        // on both the scroll and the vertical direction of the texture.
        AssertColour(shot, WorldToPixel(WindowCheckScene.StripesAt + new Vector2(0f, 0.5f), shot), (0, 0, 0), "scrolled stripes, upper half");
        AssertColour(shot, WorldToPixel(WindowCheckScene.StripesAt + new Vector2(0f, -0.5f), shot), (255, 255, 255), "scrolled stripes, lower half");

        var p = WindowCheckScene.PanelRect;
        // The panel's rectangle holds x, y, width and height, so half of Z and W leads to its
        // centre.
        AssertColour(shot, CanvasToPixel(new Vector2(p.X + p.Z / 2, p.Y + p.W / 2), shot), Rgb(WindowCheckScene.PanelColor), "UI panel");
        // The rounded corner leaves the very corner to the background.
        AssertColour(shot, CanvasToPixel(new Vector2(p.X + 1.5f, p.Y + 1.5f), shot), background, "UI panel's rounded corner");

        var bright = CountBright(shot, WindowCheckScene.LabelRect);
        Assert.True(bright > 400, $"the label shows no text: {bright} white pixels in its rectangle");
        // The user interface draws above every world sprite: where the top-sorted red square lies
        // under the label, its letters stay white.
        var under = WorldToPixel(WindowCheckScene.UnderLabelAt, shot);
        // Half the side of the red square, 0.75 world units, in pixels: 45 in a picture 960 high.
        var half = 0.75f * shot.Height / 16f;
        var label = WindowCheckScene.LabelRect;
        var labelTopLeft = CanvasToPixel(new Vector2(label.X, label.Y), shot);
        var labelBottomRight = CanvasToPixel(new Vector2(label.X + label.Z, label.Y + label.W), shot);
        // The overlap of the square and the label is the larger of the two top left corners up to
        // the smaller of the two bottom right ones.
        var (x0, y0) = (MathF.Max(under.X - half, labelTopLeft.X), MathF.Max(under.Y - half, labelTopLeft.Y));
        var (x1, y1) = (MathF.Min(under.X + half, labelBottomRight.X), MathF.Min(under.Y + half, labelBottomRight.Y));
        // World sprites scale with the height and the canvas with the smaller ratio, so the
        // overlap changes with the window's shape. If it is 20 pixels or less in either direction,
        // or negative, there is too little to judge and the check is left out.
        if (x1 - x0 > 20f && y1 - y0 > 20f)
        {
            var k = MathF.Min(shot.Width / 720f, shot.Height / 1280f);
            // CountBright expects canvas units and multiplies by the same factor k, so the pixel
            // rectangle is divided by it first.
            var overRed = CountBright(shot, new Vector4(x0 / k, y0 / k, (x1 - x0) / k, (y1 - y0) / k));
            Assert.True(overRed > 60, $"the label's letters over the top-sorted world sprite are hidden: {overRed} white pixels there");
        }
    }

    [WindowFact]
    public void Default_window_draws_the_known_scene()
    {
        var run = DesktopRun.Run("--scene", DevScenes.WindowCheck, "--frames", "90", "--windowed");
        try
        {
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output);
            Assert.NotNull(run.Screenshot);
            Assert.Equal(540, run.Screenshot!.Width);
            Assert.Equal(960, run.Screenshot.Height);
            AssertScene(run.Screenshot);
            var log = File.ReadAllText(Path.Combine(run.DataDir, "vantix.log"));
            Assert.Contains("Screenshot saved", log);
            // The preferences file may be missing only if the log says it could not be written.
            // The log is the failure message.
            Assert.True(File.Exists(Path.Combine(run.DataDir, "preferences.json")) || !log.Contains("Preferences could not"), log);
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }

    [WindowFact]
    public void A_wide_window_is_pillarboxed_to_three_by_four_and_the_built_in_font_draws_text()
    {
        var run = DesktopRun.Run("--scene", DevScenes.WindowCheck, "--frames", "40", "--size", "1000x800", "--font", "builtin");
        try
        {
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output);
            Assert.NotNull(run.Screenshot);
            // The full height of 800 is kept and the width becomes 800 * 3 / 4 = 600. The picture
            // holds the game area alone, without the bars at the sides.
            var expected = GameArea.Fit(1000, 800);
            Assert.Equal((600, 800), (expected.Width, expected.Height));
            Assert.Equal(expected.Width, run.Screenshot!.Width);
            Assert.Equal(expected.Height, run.Screenshot.Height);
            Assert.Contains("Font: the built-in font", run.Output);
            AssertScene(run.Screenshot);
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }

    [WindowFact]
    public void A_tall_window_is_letterboxed_and_a_missing_font_file_still_draws_text()
    {
        var run = DesktopRun.Run("--scene", DevScenes.WindowCheck, "--frames", "40", "--size", "400x1000", "--font", "/nonexistent/NoSuchFont.ttf");
        try
        {
            Assert.True(run.ExitCode == 0, "exit code " + run.ExitCode + "\n" + run.Output);
            Assert.NotNull(run.Screenshot);
            Assert.Equal(400, run.Screenshot!.Width);
            // The full width is kept, but only 933 of the 1000 rows belong to the game area. The
            // other 67 are bars and are not in the picture.
            Assert.Equal(933, run.Screenshot.Height);
            Assert.Contains("NoSuchFont.ttf not found", run.Output);
            AssertScene(run.Screenshot);
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }

    [WindowFact]
    public void A_first_launch_that_ends_at_its_first_frame_still_keeps_its_art_music_and_compile_list_for_the_next()
    {
        // The music loops render on workers beside the first frames; leaving at once must not lose them.
        var run = DesktopRun.Run("--frames", "1");
        try
        {
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("(rasterised,", run.Output);
            var cache = Path.Combine(run.DataDir, "cache");
            Assert.Single(Directory.GetFiles(cache, "art-*.bin"));
            // Sorted because GetFiles promises no order. The comparison also fails on an extra or
            // missing loop, and the next line on a temporary file left by an interrupted write.
            Assert.Equal(["music-finish.bin", "music-menu.bin", "music-play.bin"], Directory.GetFiles(cache, "music-*.bin").Select(Path.GetFileName).Order());
            Assert.Empty(Directory.GetFiles(cache, "*.tmp"));

            // The art read from its cache, the loops rendered again (as after a change to the music): the
            // art's cache write no longer holds the exit back for them. The list of what the launch
            // compiled, cut short as by a crash, is only not used.
            foreach (var loop in Directory.GetFiles(cache, "music-*.bin"))
            {
                File.Delete(loop);
            }
            var profile = Path.Combine(cache, "startup.jitprofile");
            // Keeps the first 40 bytes. AsSpan throws if the file is shorter, so this also
            // requires the first launch to have written at least that much.
            File.WriteAllBytes(profile, File.ReadAllBytes(profile).AsSpan(0, 40).ToArray());
            // RunIn with the first run's folder lets this launch find the art cache, the missing
            // loops and the shortened profile. Only its picture is disposed of separately.
            var next = DesktopRun.RunIn(run.DataDir, new Dictionary<string, string>(), "--frames", "1");
            next.Screenshot?.Dispose();
            Assert.True(next.ExitCode == 0, next.Output);
            Assert.Contains("(disk cache,", next.Output);
            Assert.Contains("First frame drawn", next.Output);
            Assert.Equal(["music-finish.bin", "music-menu.bin", "music-play.bin"], Directory.GetFiles(cache, "music-*.bin").Select(Path.GetFileName).Order());
            // More than 40 bytes means the launch wrote the shortened profile anew.
            Assert.True(new FileInfo(profile).Length > 40);
        }
        finally
        {
            DesktopRun.Cleanup(run);
        }
    }

    [WindowFact]
    public void The_art_cache_is_used_on_the_next_start_and_a_damaged_one_is_replaced()
    {
        // One folder for all three launches: the first fills the cache, the second reads it and
        // the third finds it damaged.
        var data = Path.Combine(Path.GetTempPath(), "vantix-cache-" + Guid.NewGuid().ToString("N"));
        var env = new Dictionary<string, string>();
        try
        {
            var first = DesktopRun.RunIn(data, env, "--scene", DevScenes.WindowCheck, "--frames", "20");
            first.Screenshot?.Dispose();
            Assert.True(first.ExitCode == 0, first.Output);
            Assert.Contains("(rasterised,", first.Output);
            var cache = Assert.Single(Directory.GetFiles(Path.Combine(data, "cache"), "art-*.bin"));

            var second = DesktopRun.RunIn(data, env, "--scene", DevScenes.WindowCheck, "--frames", "20");
            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("(disk cache,", second.Output);
            // The picture is checked here too, since art read from the cache must look the same as
            // freshly rasterised art.
            AssertScene(second.Screenshot!);
            second.Screenshot!.Dispose();

            // Cut short, as by a crash or a full disk while it was written.
            var bytes = File.ReadAllBytes(cache);
            File.WriteAllBytes(cache, bytes.AsSpan(0, bytes.Length / 3).ToArray());
            var third = DesktopRun.RunIn(data, env, "--scene", DevScenes.WindowCheck, "--frames", "20");
            Assert.True(third.ExitCode == 0, third.Output);
            Assert.Contains("was not usable", third.Output);
            Assert.Contains("(rasterised,", third.Output);
            AssertScene(third.Screenshot!);
            third.Screenshot!.Dispose();
            // The file is back to its full length, so the third launch replaced the shortened
            // cache as well as drawing without it.
            Assert.Equal(bytes.Length, new FileInfo(cache).Length);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
