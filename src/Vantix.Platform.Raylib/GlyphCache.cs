using SkiaSharp;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Glyph sets by face and pixel size. Text is drawn from glyphs rasterised at (nearly) the size it
/// appears at, so it stays crisp whatever the window's size; sizes are rounded to a few steps so a
/// window being dragged bigger does not make a new set every frame.
/// </summary>
internal sealed class GlyphCache : IDisposable
{
    private readonly ArtCache _art;
    private readonly SKTypeface?[] _faces = new SKTypeface?[4];
    private readonly bool[] _synthetic = new bool[4];
    private readonly Dictionary<(int Face, int Size), GlyphSet> _sets = new();

    public GlyphCache(ArtCache art, FontFaces faces, DevLog log)
    {
        _art = art;
        var regular = Load(faces.Regular, log);
        _faces[0] = regular;
        _faces[1] = Load(faces.Bold, log);
        _faces[2] = Load(faces.Italic, log);
        _faces[3] = Load(faces.BoldItalic, log);
        for (var i = 1; i < 4; i++)
        {
            if (_faces[i] == null)
            {
                _faces[i] = regular;
                _synthetic[i] = true;
            }
        }
        Description = regular != null ? $"{regular.FamilyName} ({faces.Regular})" : "the built-in font";
        log.Write("Font: " + Description);
        WarmUp();
    }

    public string Description { get; }

    public bool HasFontFile => _faces[0] != null;

    private static SKTypeface? Load(string? path, DevLog log)
    {
        if (path == null)
        {
            return null;
        }
        try
        {
            var face = SKTypeface.FromFile(path);
            if (face == null || face.GlyphCount == 0)
            {
                log.Warn($"Font {path} could not be read; falling back");
                face?.Dispose();
                return null;
            }
            return face;
        }
        catch (Exception e) when (e is IOException or ArgumentException)
        {
            log.Warn($"Font {path} could not be read ({e.Message}); falling back");
            return null;
        }
    }

    /// <summary>
    /// Draws a glyph of each face once, off screen. The first glyph ever drawn pays for starting
    /// the font engine (about 10 ms); the host makes this cache beside the opening window, so that
    /// is paid there rather than in the first frame.
    /// </summary>
    private void WarmUp()
    {
        using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var surface = SKSurface.Create(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (surface == null)
        {
            return;
        }
        foreach (var face in _faces.Distinct())
        {
            if (face != null)
            {
                using var font = new SKFont(face, 20) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
                surface.Canvas.DrawText("A", 4, 24, SKTextAlign.Left, font, paint);
            }
        }
        surface.Canvas.Flush();
    }

    /// <summary>The size a glyph set is made at for text wanted at <paramref name="pixels"/> pixels.</summary>
    public static int SetSize(float pixels)
    {
        var p = Math.Clamp(pixels, 4f, 400f);
        if (p <= 40f)
        {
            return (int)MathF.Round(p);
        }
        var step = p <= 96f ? 2f : 4f;
        return (int)(MathF.Round(p / step) * step);
    }

    /// <summary>The set for a style at a size, and the scale to draw its glyphs at.</summary>
    public (GlyphSet Set, float Scale) For(bool bold, bool italic, float pixels)
    {
        var face = (bold ? 1 : 0) + (italic ? 2 : 0);
        if (_faces[0] == null)
        {
            var key0 = (face, 0);
            if (!_sets.TryGetValue(key0, out var builtIn))
            {
                builtIn = new GlyphSet(_art, Raylib_cs.Raylib.GetFontDefault(), italic, bold);
                _sets[key0] = builtIn;
            }
            return (builtIn, pixels / builtIn.PixelSize);
        }
        var size = SetSize(pixels);
        var key = (face, size);
        if (!_sets.TryGetValue(key, out var set))
        {
            var embolden = bold && _synthetic[face];
            var slant = italic && _synthetic[face];
            set = new GlyphSet(_art, _faces[face]!, size, embolden, slant);
            _sets[key] = set;
        }
        return (set, pixels / size);
    }

    /// <summary>Drops every set; the atlas they lived in has been rebuilt.</summary>
    public void Reset()
    {
        foreach (var s in _sets.Values)
        {
            s.Dispose();
        }
        _sets.Clear();
    }

    public void Dispose()
    {
        Reset();
        var seen = new HashSet<SKTypeface>();
        foreach (var f in _faces)
        {
            if (f != null && seen.Add(f))
            {
                f.Dispose();
            }
        }
    }
}
