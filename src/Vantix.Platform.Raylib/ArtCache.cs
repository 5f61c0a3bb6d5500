using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// The rasterised art: every sprite drawn from its SVG at the pixel size the window needs, packed
/// into a few atlas pages (one texture per page, so a frame's sprites share few draw calls), with
/// large pictures and scrolling ones on repeating textures of their own. The whole set is made once
/// per raster scale, in parallel, and kept in a disk cache so the next start only reads it.
/// Glyphs share the pages (see <see cref="GlyphCache"/>).
/// </summary>
internal sealed class ArtCache : IDisposable
{
    private const int CacheFormat = 1;

    /// <summary>Pictures larger than this (in pixels, either side) get a texture of their own.</summary>
    private const int OwnTextureSide = 768;
    private const int OwnTextureArea = 300_000;

    /// <summary>The raster scales art is made at; the window picks the nearest one above what it needs.</summary>
    private static readonly float[] Levels = [0.5f, 0.625f, 0.75f, 0.875f, 1f, 1.25f, 1.5f, 1.75f, 2f, 2.5f, 3f, 4f];

    private readonly DevLog _log;
    private readonly string? _cacheFolder;
    private readonly List<Texture2D> _ownTextures = new();
    private readonly List<Sprite> _upsizeQueue = new(64);
    private Task<Prefetched>? _prefetch;

    public ArtCache(DevLog log, string? cacheFolder)
    {
        _log = log;
        _cacheFolder = cacheFolder;
    }

    public TextureAtlas? Atlas { get; private set; }

    /// <summary>Pixels per SVG unit: 1 at a 960-pixel-high game area.</summary>
    public float Scale { get; private set; }

    /// <summary>Changes at every rebuild; sprite data from an older one is stale.</summary>
    public int Generation { get; private set; }

    /// <summary>A small opaque white square: plain rectangles draw from it without leaving the atlas.</summary>
    public AtlasRegion White { get; private set; } = null!;

    /// <summary>A white anti-aliased disc: rounded corners and knobs.</summary>
    public AtlasRegion Disc { get; private set; } = null!;

    public TimeSpan LastBuildTime { get; private set; }

    public bool LastBuildFromDisk { get; private set; }

    /// <summary>The raster scale for a game area of the given height in pixels.</summary>
    public static float LevelFor(float areaHeight)
    {
        var wanted = areaHeight / 960f;
        foreach (var level in Levels)
        {
            if (level >= wanted * 0.92f)
            {
                return level;
            }
        }
        return Levels[^1];
    }

    public static (int Width, int Height) PixelSize(Sprite sprite, float scale) =>
        (Math.Clamp((int)MathF.Ceiling(sprite.SourceWidth * scale), 1, 4096),
         Math.Clamp((int)MathF.Ceiling(sprite.SourceHeight * scale), 1, 4096));

    /// <summary>
    /// Starts reading the disk cache for the sprites <paramref name="sprites"/> gathers, at
    /// <paramref name="scale"/>, on a worker: it needs no window, so it can run while the window
    /// opens. The next <see cref="Build"/> of the very same sprites at that scale takes what it
    /// read; any other build ignores it.
    /// </summary>
    public void Prefetch(Func<IReadOnlyCollection<Sprite>> sprites, float scale)
    {
        if (_cacheFolder == null)
        {
            return;
        }
        var folder = _cacheFolder;
        _prefetch = Task.Run(() =>
        {
            var list = Ordered(sprites());
            var key = CacheKey(list, scale);
            var cached = ReadCache(Path.Combine(folder, $"art-{key}.bin"), list);
            if (cached != null)
            {
                return new Prefetched(list, scale, key, cached, FromDisk: true);
            }
            // A first launch has no cache: the pixels are made and packed here meanwhile, and only
            // the upload waits for the window.
            return new Prefetched(list, scale, key, PackPixels(RasterizeAll(list, scale)), FromDisk: false);
        });
    }

    /// <summary>
    /// Whether a launch with this cache folder will rasterise its art: true when the folder holds no
    /// cached art at all (a first launch, or a cleared cache). A look at the folder only, without the
    /// sprites: a cache that turns out stale is found so later, by its key.
    /// </summary>
    public static bool WillRasterise(string cacheFolder)
    {
        try
        {
            return !Directory.Exists(cacheFolder) || !Directory.EnumerateFiles(cacheFolder, "art-*.bin").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The last build was of exactly these sprite objects at this scale (and nothing has been rebuilt since).</summary>
    public bool Holds(IReadOnlyCollection<Sprite> sprites, float scale) =>
        Atlas != null && Scale == scale && _built.Length == sprites.Count && _built.AsSpan().SequenceEqual(Ordered(sprites), ReferenceEqualityComparer.Instance);

    private Sprite[] _built = [];

    /// <summary>The read-ahead is done and found the art in the disk cache: a build at its scale only uploads it.</summary>
    public bool ReadAhead => _prefetch is { IsCompletedSuccessfully: true } p && p.Result.Art != null;

    /// <summary>Makes every sprite's pixels at <paramref name="scale"/>, from the disk cache when it has them.</summary>
    public void Build(IReadOnlyCollection<Sprite> sprites, float scale)
    {
        var clock = Stopwatch.StartNew();
        ReleaseTextures();
        Scale = scale;
        Generation++;
        var list = Ordered(sprites);
        _built = list;
        var prefetched = TakePrefetch(list, scale);
        var key = prefetched?.Key ?? CacheKey(list, scale);
        var cachePath = _cacheFolder == null ? null : Path.Combine(_cacheFolder, $"art-{key}.bin");
        var cached = prefetched?.Art ?? (cachePath != null ? ReadCache(cachePath, list) : null);
        LastBuildFromDisk = prefetched?.FromDisk ?? cached != null;
        cached ??= PackPixels(RasterizeAll(list, scale));
        if (!LastBuildFromDisk && cachePath != null)
        {
            SaveInBackground(cachePath, cached);
        }
        Apply(cached);
        LastBuildTime = clock.Elapsed;
        _log.Write($"Art: {list.Length} sprites at scale {scale:0.###} in {clock.ElapsedMilliseconds} ms ({(LastBuildFromDisk ? "disk cache" : "rasterised")}, {Atlas!.PageCount} atlas page(s)){(LastBuildFromDisk ? "" : _lastRasterising)}");
        LogTextures();
    }

    private static Sprite[] Ordered(IReadOnlyCollection<Sprite> sprites) => sprites.OrderBy(s => s.Name, StringComparer.Ordinal).ToArray();

    /// <summary>What the prefetch read, if it was for exactly these sprite objects at this scale; it is used once either way.</summary>
    private Prefetched? TakePrefetch(Sprite[] list, float scale)
    {
        if (_prefetch == null)
        {
            return null;
        }
        Prefetched? read;
        try
        {
            read = _prefetch.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Reading ahead is only a head start: whatever went wrong there, the build does it all itself.
            _log.Warn($"Art cache could not be read ahead ({e.GetType().Name}: {e.Message})");
            read = null;
        }
        _prefetch = null;
        if (read != null && read.Scale == scale && read.List.Length == list.Length && read.List.AsSpan().SequenceEqual(list, ReferenceEqualityComparer.Instance))
        {
            return read;
        }
        read?.Art.Atlas.Dispose();
        return null;
    }

    /// <summary>The sprite's pixels for drawing; rasterises a sprite that was added after the build.</summary>
    public SpriteImage Get(Sprite sprite)
    {
        if (sprite.BackendData is SpriteImage image && image.Generation == Generation)
        {
            return image;
        }
        var (w, h) = PixelSize(sprite, Scale);
        return RasterizeOne(sprite, w, h);
    }

    /// <summary>A texture of the sprite's own with repeating wrap, for scrolling and tiled drawing.</summary>
    public SpriteImage GetRepeating(Sprite sprite)
    {
        var image = Get(sprite);
        if (image.OwnTexture != null)
        {
            return image;
        }
        var pixels = RasterizeOrBlank(sprite, image.PixelWidth, image.PixelHeight);
        var texture = UploadOwn(pixels, image.PixelWidth, image.PixelHeight);
        var own = new SpriteImage
        {
            Generation = Generation,
            PixelWidth = image.PixelWidth,
            PixelHeight = image.PixelHeight,
            Region = new AtlasRegion(texture.Id, texture.Width, texture.Height, 0, 0, texture.Width, texture.Height),
            OwnTexture = texture,
        };
        sprite.BackendData = own;
        return own;
    }

    /// <summary>
    /// Notes the size a sprite is drawn at; one drawn clearly larger than its pixels is queued for a
    /// sharper rasterisation, done a few per frame by <see cref="ProcessUpsizes"/>.
    /// </summary>
    public void NoteDrawnWidth(Sprite sprite, SpriteImage image, float pixelWidth)
    {
        if (pixelWidth <= image.LargestDrawnWidth)
        {
            return;
        }
        image.LargestDrawnWidth = pixelWidth;
        if (!image.Upsizing && pixelWidth > image.PixelWidth * 1.3f && image.PixelWidth < 2048)
        {
            image.Upsizing = true;
            _upsizeQueue.Add(sprite);
        }
    }

    /// <summary>
    /// Re-rasterises sprites drawn larger than their pixels, at most <paramref name="budget"/> new
    /// ones per frame. The rasterising runs on workers (a big sprite takes hundreds of
    /// milliseconds, which on the frame would freeze the screen); the sprite keeps its old pixels
    /// until the new ones are ready, and only their upload happens on the frame.
    /// </summary>
    public void ProcessUpsizes(int budget = 2)
    {
        for (var i = _upsizing.Count - 1; i >= 0; i--)
        {
            var job = _upsizing[i];
            if (!job.Pixels.IsCompleted)
            {
                continue;
            }
            _upsizing.RemoveAt(i);
            using var pixels = job.Pixels.Result;
            // Art rebuilt meanwhile (a resize) already has pixels of its own.
            if (job.Sprite.BackendData != job.Old || job.Old.Generation != Generation)
            {
                continue;
            }
            _redrawn++;
            var fresh = job.Old.OwnTexture != null ? RasterizeOwn(job.Sprite, job.Width, job.Height, pixels.Span) : Place(job.Sprite, job.Width, job.Height, pixels.Span);
            fresh.LargestDrawnWidth = job.Old.LargestDrawnWidth;
            // Nothing has drawn this frame yet and only the sprite held the old pixels: a texture of
            // their own goes at once (a graphics card, or the software renderer, would keep it otherwise).
            if (job.Old.OwnTexture is { } replaced && fresh.OwnTexture?.Id != replaced.Id && _ownTextures.Remove(replaced))
            {
                Raylib_cs.Raylib.UnloadTexture(replaced);
            }
        }
        if (_redrawn > 0 && _upsizing.Count == 0 && _upsizeQueue.Count == 0)
        {
            LogTextures($"{_redrawn} sprite(s) redrawn sharper; ");
            _redrawn = 0;
        }
        while (budget-- > 0 && _upsizeQueue.Count > 0)
        {
            var sprite = _upsizeQueue[^1];
            _upsizeQueue.RemoveAt(_upsizeQueue.Count - 1);
            if (sprite.BackendData is not SpriteImage old || old.Generation != Generation)
            {
                continue;
            }
            var w = Math.Min(2048, (int)MathF.Ceiling(old.LargestDrawnWidth * 1.15f));
            var h = Math.Max(1, (int)MathF.Ceiling(w / MathF.Max(1e-3f, sprite.Aspect)));
            _upsizing.Add(new Upsize(sprite, old, w, h, Task.Run(() => RasterizeNativeOrBlank(sprite, w, h))));
        }
    }

    private sealed record Upsize(Sprite Sprite, SpriteImage Old, int Width, int Height, Task<NativePixels> Pixels);

    private readonly List<Upsize> _upsizing = new(64);

    private int _redrawn;

    /// <summary>
    /// The pixels the textures hold: the atlas pages and the textures of their own. A graphics card
    /// keeps them in its own memory; a software renderer keeps them in the process's.
    /// </summary>
    public long TextureBytes =>
        (Atlas?.PixelBytes ?? 0L) + _ownTextures.Sum(t => (long)t.Width * t.Height * 4);

    private void LogTextures(string what = "") => _log.Write($"Art textures: {what}{TextureBytes / 1048576.0:0.0} MB of pixels on {Atlas?.PageCount ?? 0} atlas page(s) and {_ownTextures.Count} texture(s) of their own");

    private SpriteImage RasterizeOne(Sprite sprite, int w, int h) => Place(sprite, w, h, RasterizeOrBlank(sprite, w, h));

    /// <summary>Pixels into the atlas (or a texture of their own when large or when the atlas is full).</summary>
    private SpriteImage Place(Sprite sprite, int w, int h, ReadOnlySpan<byte> pixels)
    {
        if (IsLarge(w, h))
        {
            return RasterizeOwn(sprite, w, h, pixels);
        }
        var region = Atlas!.Add(w, h, pixels);
        if (region == null)
        {
            return RasterizeOwn(sprite, w, h, pixels);
        }
        var image = new SpriteImage { Generation = Generation, PixelWidth = w, PixelHeight = h, Region = region };
        sprite.BackendData = image;
        return image;
    }

    /// <summary>A sprite's pixels; one that cannot be drawn is logged and left transparent rather than stopping the frame.</summary>
    private byte[] RasterizeOrBlank(Sprite sprite, int w, int h) =>
        Blank(sprite, w, h, () => SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h), () => new byte[w * h * 4]);

    /// <summary>As <see cref="RasterizeOrBlank"/>, in memory the caller gives back once the pixels are uploaded.</summary>
    private NativePixels RasterizeNativeOrBlank(Sprite sprite, int w, int h) =>
        Blank(sprite, w, h, () => SvgRasterizer.RasterizeNative(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h), () => new NativePixels(w * h * 4));

    private T Blank<T>(Sprite sprite, int w, int h, Func<T> rasterize, Func<T> blank)
    {
        try
        {
            return rasterize();
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or System.Xml.XmlException or NullReferenceException)
        {
            _log.Warn($"Sprite {sprite.Name} could not be drawn ({e.Message}); it stays blank");
            return blank();
        }
    }

    private SpriteImage RasterizeOwn(Sprite sprite, int w, int h, ReadOnlySpan<byte> pixels)
    {
        var texture = UploadOwn(pixels, w, h);
        var image = new SpriteImage
        {
            Generation = Generation,
            PixelWidth = w,
            PixelHeight = h,
            Region = new AtlasRegion(texture.Id, w, h, 0, 0, w, h),
            OwnTexture = texture,
        };
        sprite.BackendData = image;
        return image;
    }

    private static bool IsLarge(int w, int h) => w > OwnTextureSide || h > OwnTextureSide || w * h > OwnTextureArea;

    private unsafe Texture2D UploadOwn(ReadOnlySpan<byte> pixels, int w, int h)
    {
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        _ownTextures.Add(texture);
        return texture;
    }

    // ------------------------------------------------------------ building

    private sealed record Made(Sprite Sprite, int Width, int Height, byte[] Pixels);

    /// <summary>Every sprite's pixels at <paramref name="scale"/>, in parallel; needs no window.</summary>
    private List<Made> RasterizeAll(Sprite[] list, float scale)
    {
        var clock = Stopwatch.StartNew();
        var firstDone = -1L;
        var threads = Math.Max(1, Environment.ProcessorCount - 1);
        var made = new ConcurrentBag<Made>();
        var failed = new ConcurrentBag<Sprite>();
        // The largest pictures first, each thread taking the next one as it is free: the pictures
        // are of very different sizes (a background is a hundred times an icon), and in name order
        // the backgrounds come together, so a thread given a run of them finished long after the rest.
        var largestFirst = list.OrderByDescending(s => Area(PixelSize(s, scale))).ThenBy(s => s.Name, StringComparer.Ordinal).ToArray();
        Parallel.ForEach(Partitioner.Create(largestFirst, loadBalance: true), new ParallelOptions { MaxDegreeOfParallelism = threads }, sprite =>
        {
            var (w, h) = PixelSize(sprite, scale);
            try
            {
                made.Add(new Made(sprite, w, h, SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h)));
                Interlocked.CompareExchange(ref firstDone, clock.ElapsedMilliseconds, -1L);
            }
            catch (Exception)
            {
                // Tried again below on this thread alone, where the message is logged if it fails again.
                failed.Add(sprite);
            }
        });
        foreach (var sprite in failed.OrderBy(s => s.Name, StringComparer.Ordinal))
        {
            var (w, h) = PixelSize(sprite, scale);
            byte[] pixels;
            try
            {
                pixels = SvgRasterizer.Rasterize(sprite.Svg, sprite.SourceWidth, sprite.SourceHeight, w, h);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or System.Xml.XmlException or NullReferenceException)
            {
                _log.Warn($"Sprite {sprite.Name} could not be drawn ({e.Message}); it stays blank");
                pixels = new byte[w * h * 4];
            }
            made.Add(new Made(sprite, w, h, pixels));
        }
        // The first sprite done is one of the largest; on a first launch that did not start the SVG
        // library's set-up ahead (RaylibHost.PrepareArtAhead), most of its time is that set-up, which every thread waits for.
        _lastRasterising = $"; rasterising took {clock.ElapsedMilliseconds} ms on up to {threads} threads, the first sprite done after {firstDone} ms";
        return made.ToList();
    }

    private static long Area((int Width, int Height) size) => (long)size.Width * size.Height;

    // How the last rasterisation of the whole set went, for the log line of the build that uses it.
    private volatile string _lastRasterising = "";

    /// <summary>
    /// The pixels packed into a new atlas that is not on the graphics card yet (large ones kept for
    /// textures of their own), laid out as a cache read would give them. Needs no window.
    /// </summary>
    private static CachedArt PackPixels(List<Made> made)
    {
        // Tall pictures first packs shelves densely; the order is fixed so the cache can replay it.
        var ordered = made.OrderByDescending(m => m.Height).ThenBy(m => m.Sprite.Name, StringComparer.Ordinal).ToArray();
        var atlasArea = ordered.Where(m => !IsLarge(m.Width, m.Height)).Sum(m => (long)(m.Width + 4) * (m.Height + 4));
        var atlas = new TextureAtlas(atlasArea > 3_000_000 ? 4096 : 2048);
        var standardAt = PlaceStandardPictures(atlas);
        var entries = new List<(Sprite Sprite, AtlasPlacement P)>(ordered.Length);
        var owns = new List<(Sprite Sprite, int Width, int Height, byte[] Pixels)>();
        foreach (var m in ordered)
        {
            if (!IsLarge(m.Width, m.Height) && atlas.Place(m.Width, m.Height, m.Pixels) is { } p)
            {
                entries.Add((m.Sprite, p));
            }
            else
            {
                entries.Add((m.Sprite, new AtlasPlacement(-1, 0, 0, m.Width, m.Height)));
                owns.Add((m.Sprite, m.Width, m.Height, m.Pixels));
            }
        }
        return new CachedArt(atlas, standardAt, entries, owns);
    }

    private static (AtlasPlacement White, AtlasPlacement Disc) PlaceStandardPictures(TextureAtlas atlas)
    {
        var white = new byte[8 * 8 * 4];
        white.AsSpan().Fill(255);
        var w = atlas.Place(8, 8, white)!.Value;
        var d = atlas.Place(128, 128, SvgRasterizer.Disc(128))!.Value;
        return (w, d);
    }

    private void FinishStandardPictures((AtlasPlacement White, AtlasPlacement Disc) at)
    {
        // The white square is sampled in its middle only, so filtering never reaches its edge.
        var w = at.White;
        White = Atlas!.Region(new AtlasPlacement(w.Page, w.X + 3, w.Y + 3, 2, 2));
        Disc = Atlas.Region(at.Disc);
    }

    private static string CacheKey(Sprite[] list, float scale)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes($"format {CacheFormat}; scale {scale:R}; skia {SkiaSharp.SkiaSharpVersion.Native}\n"));
        foreach (var s in list)
        {
            hash.AppendData(Encoding.UTF8.GetBytes(s.Name));
            hash.AppendData([0]);
            hash.AppendData(Encoding.UTF8.GetBytes(s.Svg));
            hash.AppendData([0]);
        }
        return Convert.ToHexString(hash.GetHashAndReset(), 0, 10).ToLowerInvariant();
    }

    // ------------------------------------------------------------ disk cache
    // Layout: "VXART" version, page size, page count, entry count; entries (name, page, x, y, w, h);
    // the pages' pixels; then each own-texture entry's pixels. Raw, because reading beats inflating.

    /// <summary>
    /// Writes the cache beside the first frames instead of before them (some 16 MB a page). Called
    /// before the pages go up: the atlas then lets their pixels go, so the writer holds the only
    /// reference and nothing draws into them meanwhile (later additions go to the card alone).
    /// </summary>
    private void SaveInBackground(string path, CachedArt art)
    {
        var pages = Enumerable.Range(0, art.Atlas.PageCount).Select(art.Atlas.PagePixels).ToArray();
        var owns = art.Owns.ToDictionary(o => o.Sprite, o => o.Pixels);
        var placed = art.Entries.Select(e => (e.Sprite.Name, e.P, e.P.Page < 0 ? owns[e.Sprite] : null)).ToArray();
        var pageSize = art.Atlas.PageSize;
        var previous = _saving;
        _saving = Task.Run(() =>
        {
            previous?.Wait();
            Save(path, pageSize, pages, placed);
        });
    }

    private Task? _saving;

    private void Save(string path, int pageSize, byte[][] pages, (string Name, AtlasPlacement Placement, byte[]? OwnPixels)[] placed)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(stream))
            {
                w.Write("VXART"u8);
                w.Write(CacheFormat);
                w.Write(pageSize);
                w.Write(pages.Length);
                w.Write(placed.Length);
                foreach (var (name, p, _) in placed)
                {
                    w.Write(name);
                    w.Write(p.Page);
                    w.Write(p.X);
                    w.Write(p.Y);
                    w.Write(p.Width);
                    w.Write(p.Height);
                }
                foreach (var page in pages)
                {
                    w.Write(page);
                }
                foreach (var (_, _, own) in placed)
                {
                    if (own != null)
                    {
                        w.Write(own);
                    }
                }
            }
            File.Move(tmp, path, overwrite: true);
            PruneOldCaches(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"Art cache could not be written to {path}: {e.Message}");
        }
    }

    private void PruneOldCaches(string keep)
    {
        // Keep a few scales (a window moved between screens) but not every build ever made.
        var old = new DirectoryInfo(Path.GetDirectoryName(keep)!).GetFiles("art-*.bin")
            .Where(f => f.FullName != keep)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(3);
        foreach (var f in old)
        {
            try
            {
                f.Delete();
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The cached art for these sprites, checked and laid out in an atlas that is not on the
    /// graphics card yet; null when there is none or it is not usable (then logged and deleted).
    /// Touches no window state, so it may run on a worker.
    /// </summary>
    private CachedArt? ReadCache(string path, Sprite[] list)
    {
        switch (DurableFile.KindOf(path))
        {
            case FileKind.Missing:
                return null;
            case FileKind.Regular:
                break;
            default:
                // Never opened: a pipe there would hold the start for ever. The new cache's rename replaces it.
                _log.Warn($"Art cache {path} is not a regular file; rasterising again");
                return null;
        }
        TextureAtlas? atlas = null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(stream);
            if (!r.ReadBytes(5).AsSpan().SequenceEqual("VXART"u8) || r.ReadInt32() != CacheFormat)
            {
                throw new InvalidDataException("not an art cache of this version");
            }
            var pageSize = r.ReadInt32();
            var pageCount = r.ReadInt32();
            var count = r.ReadInt32();
            if (pageSize is < 256 or > 8192 || pageCount is < 1 or > 16 || count != list.Length)
            {
                throw new InvalidDataException("the cache's header does not fit these sprites");
            }
            var byName = list.ToDictionary(s => s.Name, StringComparer.Ordinal);
            var entries = new List<(Sprite Sprite, AtlasPlacement P)>(count);
            for (var i = 0; i < count; i++)
            {
                var name = r.ReadString();
                var p = new AtlasPlacement(r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32());
                if (!byName.TryGetValue(name, out var sprite) || p.Width is < 1 or > 4096 || p.Height is < 1 or > 4096)
                {
                    throw new InvalidDataException($"the cache's entry {name} does not fit");
                }
                entries.Add((sprite, p));
            }
            var pages = new List<byte[]>();
            for (var i = 0; i < pageCount; i++)
            {
                pages.Add(ReadExactly(r, pageSize * pageSize * 4));
            }
            atlas = new TextureAtlas(pageSize);
            if (!atlas.Adopt(pages))
            {
                throw new InvalidDataException("the cache's pages are the wrong size");
            }
            // The standard pictures went in first, then the sprites in their recorded order.
            var standardAt = ReplayStandardPictures(atlas);
            foreach (var (_, p) in entries)
            {
                if (p.Page >= 0 && atlas.Reserve(p.Width, p.Height) != p)
                {
                    throw new InvalidDataException("the cache's placements do not replay");
                }
            }
            var owns = new List<(Sprite, int, int, byte[])>();
            foreach (var (sprite, p) in entries)
            {
                if (p.Page < 0)
                {
                    owns.Add((sprite, p.Width, p.Height, ReadExactly(r, p.Width * p.Height * 4)));
                }
            }
            return new CachedArt(atlas, standardAt, entries, owns);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException)
        {
            _log.Warn($"Art cache {path} was not usable ({e.Message}); rasterising again");
            atlas?.Dispose();
            try
            {
                File.Delete(path);
            }
            catch (IOException)
            {
            }
            return null;
        }
    }

    /// <summary>Puts cached art on the graphics card and hands each sprite its pixels.</summary>
    private void Apply(CachedArt cached)
    {
        Atlas = cached.Atlas;
        Atlas.Upload();
        FinishStandardPictures(cached.StandardAt);
        foreach (var (sprite, p) in cached.Entries)
        {
            if (p.Page >= 0)
            {
                sprite.BackendData = new SpriteImage { Generation = Generation, PixelWidth = p.Width, PixelHeight = p.Height, Region = Atlas.Region(p) };
            }
        }
        foreach (var (sprite, w, h, pixels) in cached.Owns)
        {
            RasterizeOwn(sprite, w, h, pixels);
        }
    }

    private sealed record CachedArt(
        TextureAtlas Atlas,
        (AtlasPlacement White, AtlasPlacement Disc) StandardAt,
        List<(Sprite Sprite, AtlasPlacement P)> Entries,
        List<(Sprite Sprite, int Width, int Height, byte[] Pixels)> Owns);

    private sealed record Prefetched(Sprite[] List, float Scale, string Key, CachedArt Art, bool FromDisk);

    private static (AtlasPlacement, AtlasPlacement) ReplayStandardPictures(TextureAtlas atlas)
    {
        var w = atlas.Reserve(8, 8) ?? throw new InvalidDataException("no room for the white square");
        var d = atlas.Reserve(128, 128) ?? throw new InvalidDataException("no room for the disc");
        return (w, d);
    }

    private static byte[] ReadExactly(BinaryReader r, int length)
    {
        var bytes = r.ReadBytes(length);
        if (bytes.Length != length)
        {
            throw new EndOfStreamException("the cache file is cut short");
        }
        return bytes;
    }

    private void ReleaseTextures()
    {
        foreach (var t in _ownTextures)
        {
            Raylib_cs.Raylib.UnloadTexture(t);
        }
        _ownTextures.Clear();
        Atlas?.Dispose();
        Atlas = null;
        _upsizeQueue.Clear();
    }

    public void Dispose()
    {
        // A cache being written is finished: the next start would otherwise rasterise again.
        _saving?.Wait(TimeSpan.FromSeconds(10));
        ReleaseTextures();
        foreach (var job in _upsizing)
        {
            if (job.Pixels.IsCompletedSuccessfully)
            {
                job.Pixels.Result.Dispose();
            }
        }
        _upsizing.Clear();
    }
}
