using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class TextFitTests
{
    // Every character 10 wide, "W" 20: enough to see where a line is cut.
    private static float Advance(int cp) => cp == 'W' ? 20f : 10f;

    [Theory]
    [InlineData("ABCDE", 50f, 5, 50f)]    // fits exactly: drawn whole
    [InlineData("ABCDEF", 50f, 2, 20f)]   // 50 - 30 for "..." leaves room for two
    [InlineData("WWWWW", 60f, 1, 20f)]
    [InlineData("ABCDEF", 25f, 0, 0f)]    // no room but for the dots
    [InlineData("", 10f, 0, 0f)]
    public void A_line_is_cut_where_it_and_the_ellipsis_fit(string text, float width, int cut, float kept)
    {
        Assert.Equal(cut, TextFit.Cut(text, 0, text.Length, width, 30f, Advance, out var w));
        Assert.Equal(kept, w);
    }

    [Fact]
    public void A_surrogate_pair_is_kept_whole_or_dropped_whole()
    {
        var text = "A\U0001F680BCDEF";
        // "A" and the rocket fit in 50 - 30; the cut falls after the pair, never between its halves.
        Assert.Equal(3, TextFit.Cut(text, 0, text.Length, 50f, 30f, Advance, out _));
        Assert.Equal(1, TextFit.Cut(text, 0, text.Length, 45f, 30f, Advance, out _));
    }

    [Fact]
    public void Only_the_given_range_is_measured()
    {
        Assert.Equal(6, TextFit.Cut("xxABCDyy", 2, 6, 40f, 30f, Advance, out var w));
        Assert.Equal(40f, w);
    }
}
