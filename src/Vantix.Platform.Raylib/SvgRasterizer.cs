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
        unsafe
        {
            fixed (byte* p = pixels)
            {
                RasterizeInto(svgText, sourceWidth, sourceHeight, width, height, p);
            }
        }
        return pixels;
    }

    /// <summary>
    /// The same pixels in memory outside the managed heap, for pictures made during play and
    /// thrown away once uploaded: as arrays they would be large objects, which only a full
    /// collection frees, and the game makes too little garbage for one to come soon.
    /// </summary>
    public static NativePixels RasterizeNative(string svgText, float sourceWidth, float sourceHeight, int width, int height)
    {
        var pixels = new NativePixels(width * height * 4);
        try
        {
            unsafe
            {
                RasterizeInto(svgText, sourceWidth, sourceHeight, width, height, pixels.Pointer);
            }
            return pixels;
        }
        catch
        {
            pixels.Dispose();
            throw;
        }
    }

    private static unsafe void RasterizeInto(string svgText, float sourceWidth, float sourceHeight, int width, int height, byte* p)
    {
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText);
        if (picture == null)
        {
            throw new FormatException("the SVG could not be read");
        }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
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

    /// <summary>
    /// Draws a small picture with the kinds of element the game's art is made of (gradients with
    /// stops, paths, circles, ellipses, rectangles, groups, a clip), so that the SVG library's
    /// one-time set-up (loading its assemblies and the native library, and building its tables of
    /// element types and their attributes) is done before the first sprite asks for it. A first
    /// launch's rasterising threads otherwise all wait on that set-up before any sprite is done.
    /// </summary>
    public static void WarmUp() => Rasterize(WarmUpPicture, 16, 16, 8, 8);

    private const string WarmUpPicture =
        """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 16 16" width="16" height="16">
          <defs>
            <linearGradient id="a" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff"/><stop offset="1" stop-color="#000" stop-opacity="0.5"/></linearGradient>
            <radialGradient id="b" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#f80"/><stop offset="1" stop-color="#f80" stop-opacity="0"/></radialGradient>
            <clipPath id="c"><rect x="0" y="0" width="8" height="16"/></clipPath>
          </defs>
          <g opacity="0.9" transform="translate(1 1)" clip-path="url(#c)">
            <path d="M2 2 L14 2 Q15 8 8 14 C4 12 2 8 2 2 Z" fill="url(#a)" stroke="#123" stroke-width="0.5"/>
            <circle cx="8" cy="8" r="4" fill="url(#b)"/>
            <ellipse cx="8" cy="4" rx="3" ry="1.5" fill="#9cf" fill-opacity="0.6"/>
            <rect x="3" y="10" width="6" height="2" rx="1" fill="none" stroke="#fff" stroke-linecap="round"/>
          </g>
        </svg>
        """;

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
