/*
 * Checks how float colours become byte tints: premultiplied, clamped, and with brightness above
 * white split off into an additive tint.
 */
using Vantix.Platform;
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class TintTests
{
    /// <summary>
    /// In the second row 1 * 0.5 * 255 = 127.5 becomes 128. The last row clamps 2 to 1, -1 to 0 and
    /// alpha 1.5 to 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, false, 255, 255, 255, 255)]
    [InlineData(1f, 0f, 0f, 0.5f, false, 128, 0, 0, 128)]
    [InlineData(0f, 1f, 0f, 0.5f, true, 0, 128, 0, 0)]   // additive: colour adds, nothing is covered
    [InlineData(2f, -1f, 0.5f, 1.5f, false, 255, 0, 128, 255)]
    public void Tints_are_premultiplied(float r, float g, float b, float a, bool additive, int er, int eg, int eb, int ea)
    {
        Assert.Equal(new Tint((byte)er, (byte)eg, (byte)eb, (byte)ea), Tint.From(new Color(r, g, b, a), additive));
    }

    [Fact]
    public void Colours_above_white_brighten_through_an_extra_additive_pass()
    {
        // White has nothing above 1, hence null. For 1.15 the excess is 0.15 * 255 = 38.25, stored
        // as 38 with alpha 0.
        Assert.Null(Tint.Excess(Color.White));
        var hover = Tint.Excess(new Color(1.15f, 1.15f, 1.15f, 1f));
        Assert.Equal(new Tint(38, 38, 38, 0), hover);
    }
}
