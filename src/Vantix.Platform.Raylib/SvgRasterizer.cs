using SkiaSharp;
using Svg.Skia;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Turns a sprite's SVG into premultiplied RGBA pixels at a given size. Safe to call from several
/// threads at once (each call owns its parser and bitmap), which is how start-up rasterises the art.
/// </summary>
internal static class SvgRasterizer
{
    /// <summary>Pixels of <paramref name="width"/> × <paramref name="height"/>, four bytes each, rows top to bottom.</summary>
    public static byte[] Rasterize(string svgText, float sourceWidth, float sourceHeight, int width, int height)
    {
        var pixels = new byte[width * height * 4];
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        if (picture == null)
        {
            throw new FormatException("the SVG could not be read");
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, width * 4);
                var canvas = surface.Canvas;
                canvas.Clear(SKColors.Transparent);
                // The picture is in the document's own units, which may differ from the viewBox.
                var cull = picture.CullRect;
                var sw = cull.Width > 0 ? cull.Width : sourceWidth;
                var sh = cull.Height > 0 ? cull.Height : sourceHeight;
                canvas.Scale(width / MathF.Max(1e-3f, sw), height / MathF.Max(1e-3f, sh));
                canvas.Translate(-cull.Left, -cull.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
        }
        return pixels;
    }

    /// <summary>A filled anti-aliased white disc, the source of rounded corners and slider knobs.</summary>
    public static byte[] Disc(int size)
    {
        var pixels = new byte[size * size * 4];
        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, size * 4);
                surface.Canvas.Clear(SKColors.Transparent);
                using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
                surface.Canvas.DrawCircle(size / 2f, size / 2f, size / 2f, paint);
                surface.Canvas.Flush();
            }
        }
        return pixels;
    }
}
