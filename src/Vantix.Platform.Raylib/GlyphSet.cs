using SkiaSharp;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The glyphs of one face at one pixel size, rasterised on first use into the shared atlas. The
/// backend's built-in font stands in when there is no font file; it is scaled and slanted instead.
/// </summary>
internal sealed class GlyphSet : IDisposable
{
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly SKFont? _font;
    private readonly ArtCache _art;
    private readonly SKPaint? _paint;

    /// <summary>A set drawn by Skia from a font file.</summary>
    public GlyphSet(ArtCache art, SKTypeface typeface, int pixelSize, bool embolden, bool slant)
    {
        _art = art;
        PixelSize = pixelSize;
        _font = new SKFont(typeface, pixelSize)
        {
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Subpixel = false,
            Embolden = embolden,
            SkewX = slant ? -0.21f : 0f,
        };
        _paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        var m = _font.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
    }

    /// <summary>The built-in font: <see cref="BuiltIn"/> glyphs come from its own texture.</summary>
    public unsafe GlyphSet(ArtCache art, Raylib_cs.Font builtIn, bool slant, bool bold)
    {
        EmboldenedByGeometry = bold;
        _art = art;
        PixelSize = builtIn.BaseSize;
        Ascent = builtIn.BaseSize;
        Descent = builtIn.BaseSize * 0.2f;
        BuiltInFont = builtIn;
        SlantedByGeometry = slant;
        // Its texture keeps white in the clear pixels; everything here is drawn premultiplied,
        // so it is drawn from a premultiplied copy.
        var image = Raylib_cs.Raylib.LoadImageFromTexture(builtIn.Texture);
        Raylib_cs.Raylib.ImageFormat(&image, Raylib_cs.PixelFormat.UncompressedR8G8B8A8);
        Raylib_cs.Raylib.ImageAlphaPremultiply(&image);
        _builtInTexture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        Raylib_cs.Raylib.UnloadImage(image);
        Raylib_cs.Raylib.SetTextureFilter(_builtInTexture.Value, Raylib_cs.TextureFilter.Point);
    }

    private readonly Raylib_cs.Texture2D? _builtInTexture;

    public int PixelSize { get; }

    /// <summary>Pixels above the baseline and below it, at <see cref="PixelSize"/>.</summary>
    public float Ascent { get; }

    public float Descent { get; }

    public Raylib_cs.Font? BuiltInFont { get; }

    /// <summary>The built-in font has no slanted face: its glyph quads are sheared instead.</summary>
    public bool SlantedByGeometry { get; }

    /// <summary>Nor a bold one: its glyphs are drawn twice, a little apart.</summary>
    public bool EmboldenedByGeometry { get; }

    public Glyph Get(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var glyph))
        {
            return glyph;
        }
        // Zero-width spaces and control characters take no room and show nothing.
        glyph = codepoint < ' ' || codepoint == 0x200B ? new Glyph() : _font != null ? Rasterize(codepoint) : FromBuiltIn(codepoint);
        _glyphs[codepoint] = glyph;
        return glyph;
    }

    private Glyph Rasterize(int codepoint)
    {
        var font = _font!;
        var id = font.GetGlyph(codepoint);
        if (id == 0 && codepoint > ' ')
        {
            // A character the face lacks shows as a question mark rather than an empty box.
            return codepoint == '?' ? new Glyph { Advance = PixelSize * 0.5f } : Get('?');
        }
        Span<ushort> ids = [id];
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds, _paint);
        var b = bounds[0];
        if (b.Width <= 0 || b.Height <= 0)
        {
            return new Glyph { Advance = widths[0] };
        }
        const int margin = 2;
        var left = (int)MathF.Floor(b.Left) - margin;
        var top = (int)MathF.Floor(b.Top) - margin;
        var w = (int)MathF.Ceiling(b.Right) + margin - left;
        var h = (int)MathF.Ceiling(b.Bottom) + margin - top;
        var pixels = new byte[w * h * 4];
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        unsafe
        {
            fixed (byte* p = pixels)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, w * 4);
                surface.Canvas.Clear(SKColors.Transparent);
                surface.Canvas.DrawText(char.ConvertFromUtf32(codepoint), -left, -top, SKTextAlign.Left, font, _paint);
                surface.Canvas.Flush();
            }
        }
        var region = _art.Atlas?.Add(w, h, pixels);
        return new Glyph { Region = region, OffsetX = left, OffsetY = top, Width = w, Height = h, Advance = widths[0] };
    }

    private unsafe Glyph FromBuiltIn(int codepoint)
    {
        var f = BuiltInFont!.Value;
        var index = Raylib_cs.Raylib.GetGlyphIndex(f, codepoint);
        var rec = f.Recs[index];
        var info = f.Glyphs[index];
        var tex = _builtInTexture!.Value;
        var pad = f.GlyphPadding;
        var region = new AtlasRegion(tex.Id, tex.Width, tex.Height, (int)rec.X - pad, (int)rec.Y - pad, (int)rec.Width + 2 * pad, (int)rec.Height + 2 * pad);
        var advance = (info.AdvanceX == 0 ? rec.Width : info.AdvanceX) + 1f;
        return new Glyph
        {
            Region = codepoint == ' ' ? null : region,
            OffsetX = info.OffsetX - pad,
            OffsetY = info.OffsetY - pad - Ascent,
            Width = region.Width,
            Height = region.Height,
            Advance = advance,
        };
    }

    public void Dispose()
    {
        if (_builtInTexture is { } t)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }
        _font?.Dispose();
        _paint?.Dispose();
    }
}
