/*
 * Pins the pixel arithmetic of the window layout without opening a window, calling static
 * functions and comparing numbers. The first two tests cover the game area and the pointer mapping
 * built on it; the other two cover how sizes for art and glyphs are rounded to a small set of
 * levels.
 */
using System.Numerics;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class WindowLayoutTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]     // 9:16 fills the window
    [InlineData(1000, 800, 200, 0, 600, 800)]  // wider than 3:4: bars at the sides
    [InlineData(1920, 1080, 555, 0, 810, 1080)]
    [InlineData(400, 1000, 0, 33, 400, 933)]   // taller than 9:21: bars above and below
    [InlineData(600, 800, 0, 0, 600, 800)]     // exactly 3:4
    [InlineData(900, 2100, 0, 0, 900, 2100)]   // exactly 9:21
    public void The_game_area_keeps_a_portrait_aspect_and_is_centred(int w, int h, int x, int y, int aw, int ah)
    {
        var area = GameArea.Fit(w, h);
        Assert.Equal(new GameArea(x, y, aw, ah), area);
        var aspect = area.Width / (float)area.Height;
        // Whole-pixel sizes miss the exact ratio slightly: 400 wide gives 933, not 933.33, hence
        // the tolerance.
        Assert.InRange(aspect, GameArea.MinAspect - 0.002f, GameArea.MaxAspect + 0.002f);
    }

    [Fact]
    public void Pointer_coordinates_are_measured_from_the_area()
    {
        var area = GameArea.Fit(1000, 800);
        var p = area.ToArea(new Vector2(210, 5));
        Assert.Equal(new Vector2(10, 5), p);
        Assert.True(area.Contains(p));
        // The area starts at x = 200 and is 600 wide, so 199 maps to -1 and 801 to 601, both
        // outside.
        Assert.False(area.Contains(area.ToArea(new Vector2(199, 5))));
        Assert.False(area.Contains(area.ToArea(new Vector2(801, 5))));
    }

    [Theory]
    [InlineData(960, 1f)]
    [InlineData(800, 0.875f)]
    [InlineData(1920, 2f)]
    [InlineData(1080, 1.25f)]
    [InlineData(300, 0.5f)]
    [InlineData(20000, 4f)]
    public void Art_is_rasterised_at_the_level_just_above_the_need(float areaHeight, float level)
    {
        // The expected levels fit a need of height / 960: 1080 needs 1.125 and gets 1.25, while
        // 20000 stops at 4.
        Assert.Equal(level, ArtCache.LevelFor(areaHeight));
    }

    [Theory]
    [InlineData(12.4f, 12)]
    [InlineData(39.6f, 40)]
    [InlineData(43.2f, 44)]
    [InlineData(150f, 152)]
    [InlineData(1f, 4)]
    public void Glyph_sets_are_made_at_a_few_sizes(float pixels, int size)
    {
        Assert.Equal(size, GlyphCache.SetSize(pixels));
        // Drawing scales the set by at most a few percent, so text stays sharp.
        if (pixels >= 4f)
        {
            Assert.InRange(pixels / size, 0.96f, 1.04f);
        }
    }
}
