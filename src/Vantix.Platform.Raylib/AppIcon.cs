using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The program's icon for desktop launchers and the window: one of the game's own sprites centred
/// on a dark rounded square, drawn from its SVG at the size asked for (so every icon size is
/// sharp). The same picture is written as a PNG, as a Windows .ico or macOS .icns holding PNGs of
/// the sizes those systems ask for, or as an SVG for icon themes that scale.
/// </summary>
public static partial class AppIcon
{
    /// <summary>The sizes a Windows .ico holds.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns entries: their four-letter types and pixel sizes.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
        [("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];

    private const float Inner = 0.74f;
    private const float Corner = 0.18f;

    /// <summary>Writes the icon in the form the file's extension names: .ico, .icns, .svg, else PNG of <paramref name="size"/> pixels.</summary>
    public static void Write(Sprite sprite, string path, int size)
    {
        if (size is < 16 or > 1024)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "icons are 16 to 1024 pixels");
        }
        var bytes = Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".ico" => Ico(sprite),
            ".icns" => Icns(sprite),
            ".svg" => Encoding.UTF8.GetBytes(Svg(sprite)),
            _ => Png(sprite, size),
        };
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, full, overwrite: true);
    }

    public static byte[] Png(Sprite sprite, int size)
    {
        using var image = Render(sprite, size);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>The icon as straight (not premultiplied) RGBA rows, as a window system takes it.</summary>
    public static byte[] Rgba(Sprite sprite, int size)
    {
        using var image = Render(sprite, size);
        var pixels = new byte[size * size * 4];
        unsafe
        {
            fixed (byte* p = pixels)
            {
                image.ReadPixels(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)p, size * 4, 0, 0);
            }
        }
        return pixels;
    }

    private static SKImage Render(Sprite sprite, int size)
    {
        var inner = size * Inner;
        var w = Math.Max(1, (int)MathF.Round(sprite.Aspect >= 1f ? inner : inner * sprite.Aspect));
        var h = Math.Max(1, (int)MathF.Round(sprite.Aspect >= 1f ? inner / sprite.Aspect : inner));
        var art = SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h);

        var info = new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        var corner = size * Corner;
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
        return surface.Snapshot();
    }

    /// <summary>An .ico of PNG images (which Windows reads since Vista), one per size of <see cref="IcoSizes"/>.</summary>
    public static byte[] Ico(Sprite sprite)
    {
        var images = IcoSizes.Select(s => Png(sprite, s)).ToArray();
        using var o = new MemoryStream();
        using var w = new BinaryWriter(o);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)images.Length);
        var offset = 6 + 16 * images.Length;
        for (var i = 0; i < images.Length; i++)
        {
            var s = IcoSizes[i];
            w.Write((byte)(s >= 256 ? 0 : s)); // 0 stands for 256
            w.Write((byte)(s >= 256 ? 0 : s));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits per pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var png in images)
        {
            w.Write(png);
        }
        w.Flush();
        return o.ToArray();
    }

    /// <summary>A macOS .icns: the "icns" header, then one PNG entry per <see cref="IcnsEntries"/>, lengths big-endian.</summary>
    public static byte[] Icns(Sprite sprite)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Png: Png(sprite, e.Size))).ToArray();
        var total = 8 + entries.Sum(e => 8 + e.Png.Length);
        var bytes = new byte[total];
        Encoding.ASCII.GetBytes("icns", bytes.AsSpan(0, 4));
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        var at = 8;
        foreach (var (type, png) in entries)
        {
            Encoding.ASCII.GetBytes(type, bytes.AsSpan(at, 4));
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }

    /// <summary>The icon as an SVG of 256 units: the same square, rim and sprite, the sprite's own SVG nested in it.</summary>
    public static string Svg(Sprite sprite)
    {
        const float size = 256f;
        var inner = size * Inner;
        var w = sprite.Aspect >= 1f ? inner : inner * sprite.Aspect;
        var h = sprite.Aspect >= 1f ? inner / sprite.Aspect : inner;
        var art = XmlDeclaration().Replace(sprite.Svg, "").Trim();
        // The sprite's outer element is placed and sized in the icon; its own viewBox keeps its drawing.
        art = OuterSvg().Replace(art, m =>
        {
            var attributes = SizeAttributes().Replace(m.Groups[1].Value, "");
            return FormattableString.Invariant($"<svg x=\"{(size - w) / 2f:0.##}\" y=\"{(size - h) / 2f:0.##}\" width=\"{w:0.##}\" height=\"{h:0.##}\"{attributes}>");
        }, 1);
        var rimWidth = size / 64f;
        var c = size * Corner;
        return FormattableString.Invariant($"""
            <?xml version="1.0" encoding="UTF-8"?>
            <svg xmlns="http://www.w3.org/2000/svg" width="256" height="256" viewBox="0 0 256 256">
              <defs>
                <linearGradient id="vantix-icon-back" x1="0" y1="0" x2="0" y2="1">
                  <stop offset="0" stop-color="#161c4a"/>
                  <stop offset="1" stop-color="#050614"/>
                </linearGradient>
              </defs>
              <rect width="256" height="256" rx="{c:0.##}" fill="url(#vantix-icon-back)"/>
              <rect x="{rimWidth / 2f:0.##}" y="{rimWidth / 2f:0.##}" width="{size - rimWidth:0.##}" height="{size - rimWidth:0.##}" rx="{c - rimWidth / 2f:0.##}" fill="none" stroke="#22e6ff" stroke-opacity="0.44" stroke-width="{rimWidth:0.##}"/>
            {art}
            </svg>

            """);
    }

    [GeneratedRegex(@"<\?xml[^>]*\?>")]
    private static partial Regex XmlDeclaration();

    [GeneratedRegex(@"<svg\b([^>]*)>")]
    private static partial Regex OuterSvg();

    [GeneratedRegex(@"\s(?:x|y|width|height)\s*=\s*""[^""]*""")]
    private static partial Regex SizeAttributes();
}
