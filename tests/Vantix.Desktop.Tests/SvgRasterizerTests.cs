/*
 * Checks that SvgRasterizer turns SVG text into rows of four-byte RGBA pixels at a requested size,
 * that its native-memory variant yields the same bytes, and that each loaded sprite leaves
 * something visible. Sprite sizes come from ArtCache.PixelSize, and Assets.Load has to fill the
 * engine's sprites first.
 */
using Vantix.Platform.Raylib;

namespace Vantix.Desktop.Tests;

public sealed class SvgRasterizerTests
{
    private static (byte R, byte G, byte B, byte A) At(byte[] px, int w, int x, int y)
    {
        // Rows follow one another without padding: x 20, y 60 at width 40 starts at byte (60 * 40
        // + 20) * 4 = 9680.
        var i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void An_svg_is_drawn_to_the_requested_size_in_premultiplied_pixels()
    {
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"20\" viewBox=\"0 0 10 20\">"
            + "<rect width=\"10\" height=\"10\" fill=\"#ff0000\"/><rect y=\"10\" width=\"10\" height=\"10\" fill=\"#0000ff\" fill-opacity=\"0.5\"/></svg>";
        // Drawn at four times the source size, so the red half covers rows 0 to 39 and the blue
        // half rows 40 to 79.
        var px = SvgRasterizer.Rasterize(svg, 10, 20, 40, 80);
        Assert.Equal(40 * 80 * 4, px.Length);
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), At(px, 40, 20, 20));
        var half = At(px, 40, 20, 60);
        // Premultiplied: the blue channel equals the alpha for a half-transparent pure blue.
        Assert.InRange(half.A, 120, 136);
        Assert.Equal(half.A, half.B);
        Assert.Equal(0, half.R);
    }

    [Fact]
    public void Pixels_made_outside_the_managed_heap_are_the_same_pixels()
    {
        var engine = new Vantix.Platform.Engine();
        Vantix.Content.Assets.Load(engine);
        // The sprite with the longest SVG text stands for the rest.
        var sprite = engine.Sprites.All.OrderByDescending(s => s.Svg.Length).First();
        var (w, h) = ArtCache.PixelSize(sprite, 0.5f);
        var managed = SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h);
        using (var native = SvgRasterizer.RasterizeNative(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h))
        {
            Assert.True(native.Span.SequenceEqual(managed), $"{sprite.Name} differs when drawn outside the managed heap");
        }
        Assert.Throws<System.Xml.XmlException>(() => SvgRasterizer.RasterizeNative("not svg at all", 10, 10, 8, 8));
        var freed = new NativePixels(16);
        freed.Dispose();
        // A second Dispose must do nothing, while using Span afterwards must throw.
        freed.Dispose();
        Assert.Throws<ObjectDisposedException>(() => freed.Span.Length);
    }

    [Fact]
    public void The_game_art_all_rasterises()
    {
        var engine = new Vantix.Platform.Engine();
        Vantix.Content.Assets.Load(engine);
        Assert.NotEmpty(engine.Sprites.All);
        foreach (var sprite in engine.Sprites.All)
        {
            var (w, h) = ArtCache.PixelSize(sprite, 0.25f);
            var px = SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h);
            var anyInk = false;
            // Alpha is the fourth byte of a pixel, so the scan starts at 3 and stops at the first
            // non-zero one.
            for (var i = 3; i < px.Length && !anyInk; i += 4)
            {
                anyInk = px[i] != 0;
            }
            Assert.True(anyInk, $"{sprite.Name} rasterised to nothing");
        }
    }
}
