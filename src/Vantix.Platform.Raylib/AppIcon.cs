using SkiaSharp;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The program's icon for desktop launchers: one of the game's own sprites centred on a dark
/// rounded square, drawn from its SVG at the size asked for (so every icon size is sharp).
/// </summary>
public static class AppIcon
{
    /// <summary>Writes a square PNG of <paramref name="size"/> pixels; the sprite fills about three quarters of it.</summary>
    public static void Write(Sprite sprite, string path, int size)
    {
        if (size is < 16 or > 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "icons are 16 to 1024 pixels");
        }
        var inner = size * 0.74f;
        var w = Math.Max(1, (int)MathF.Round(sprite.Aspect >= 1f ? inner : inner * sprite.Aspect));
        var h = Math.Max(1, (int)MathF.Round(sprite.Aspect >= 1f ? inner / sprite.Aspect : inner));
        var art = SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h);

        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var corner = size * 0.18f;
        var square = new SKRect(0, 0, size, size);
        using (var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, size),
            [new SKColor(0x16, 0x1c, 0x4a), new SKColor(0x05, 0x06, 0x14)], SKShaderTileMode.Clamp))
        using (var fill = new SKPaint { Shader = shader, IsAntialias = true })
        {
            canvas.DrawRoundRect(square, corner, corner, fill);
        }
        using (var rim = new SKPaint { Color = new SKColor(0x22, 0xe6, 0xff, 0x70), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(1f, size / 64f) })
        {
            var inset = rim.StrokeWidth / 2f;
            canvas.DrawRoundRect(SKRect.Inflate(square, -inset, -inset), corner - inset, corner - inset, rim);
        }
        unsafe
        {
            fixed (byte* p = art)
            {
                using var image = SKImage.FromPixels(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)p, w * 4);
                canvas.DrawImage(image, (size - w) / 2f, (size - h) / 2f, new SKSamplingOptions(SKFilterMode.Linear));
            }
        }
        canvas.Flush();
        using var snapshot = surface.Snapshot();
        using var png = snapshot.Encode(SKEncodedImageFormat.Png, 100);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        using (var file = File.Create(tmp))
        {
            png.SaveTo(file);
        }
        File.Move(tmp, full, overwrite: true);
    }
}
