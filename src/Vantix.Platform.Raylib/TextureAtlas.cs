using Raylib_cs;

namespace Vantix.Platform.Raylib;

/// <summary>
/// Square texture pages that take pictures as they come: sprites at start-up, glyphs and re-drawn
/// sprites later. A page holds its pixels in memory only until it is sent to the graphics card
/// (some 16 MB a page, which the card keeps anyway): the disk cache is written from them before
/// that, and later additions go up rectangle by rectangle. Pixels are premultiplied.
/// </summary>
internal sealed class TextureAtlas : IDisposable
{
    private readonly List<Page> _pages = new();

    /// <summary>
    /// The side of a page opened after upload (for sprites redrawn sharper during play, and glyphs):
    /// those come a few at a time, so a full-sized page would hold mostly nothing, at 16 MB of the
    /// card's memory (or the process's, under a software renderer).
    /// </summary>
    public const int LaterPageSize = 1024;

    public TextureAtlas(int pageSize, int padding = 2)
    {
        PageSize = pageSize;
        Padding = padding;
    }

    public int PageSize { get; }

    public int Padding { get; }

    public int PageCount => _pages.Count;

    /// <summary>The bytes of pixels all pages hold (on the graphics card once uploaded).</summary>
    public long PixelBytes => _pages.Sum(p => (long)p.Size * p.Size * 4);

    /// <summary>Set once the pages have been sent to the graphics card; later additions go up rectangle by rectangle.</summary>
    public bool Uploaded { get; private set; }

    /// <summary>Places a picture; null when it is larger than a page. Before upload the texture does not exist yet: ask for the region afterwards.</summary>
    public AtlasPlacement? Place(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || width + 2 * Padding > PageSize || height + 2 * Padding > PageSize)
        {
            return null;
        }
        var index = -1;
        int x = 0, y = 0;
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Packer.TryPlace(width, height, out x, out y))
            {
                index = i;
                break;
            }
        }
        if (index < 0)
        {
            var side = Uploaded && width + 2 * Padding <= LaterPageSize && height + 2 * Padding <= LaterPageSize ? Math.Min(PageSize, LaterPageSize) : PageSize;
            var fresh = new Page(side, Padding);
            _pages.Add(fresh);
            index = _pages.Count - 1;
            if (Uploaded)
            {
                fresh.Upload();
            }
            if (!fresh.Packer.TryPlace(width, height, out x, out y))
            {
                return null;
            }
        }
        var page = _pages[index];
        page.Blit(x, y, width, height, rgba);
        if (Uploaded)
        {
            page.UpdateRect(x, y, width, height, rgba);
        }
        return new AtlasPlacement(index, x, y, width, height);
    }

    /// <summary>Places a picture after upload and returns where to draw it from.</summary>
    public AtlasRegion? Add(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var placed = Place(width, height, rgba);
        return placed is { } p ? Region(p) : null;
    }

    public AtlasRegion Region(AtlasPlacement p) => _pages[p.Page].Region(p.X, p.Y, p.Width, p.Height);

    /// <summary>Adopts pages loaded from the disk cache (before upload), with empty packers; replay the placements with <see cref="Reserve"/>.</summary>
    public bool Adopt(IReadOnlyList<byte[]> pages)
    {
        foreach (var pixels in pages)
        {
            if (pixels.Length != PageSize * PageSize * 4)
            {
                return false;
            }
            _pages.Add(new Page(PageSize, Padding, pixels));
        }
        return true;
    }

    /// <summary>Finds room as <see cref="Place"/> would, on the existing pages, without drawing anything.</summary>
    public AtlasPlacement? Reserve(int width, int height)
    {
        for (var i = 0; i < _pages.Count; i++)
        {
            if (_pages[i].Packer.TryPlace(width, height, out var x, out var y))
            {
                return new AtlasPlacement(i, x, y, width, height);
            }
        }
        return null;
    }

    /// <summary>A page's pixels as placed so far; only before upload, after which the atlas lets them go.</summary>
    public byte[] PagePixels(int index) =>
        _pages[index].Pixels ?? throw new InvalidOperationException("The atlas's pixels are on the graphics card only");

    public void Upload()
    {
        foreach (var p in _pages)
        {
            p.Upload();
        }
        Uploaded = true;
    }

    public void Dispose()
    {
        foreach (var p in _pages)
        {
            p.Dispose();
        }
        _pages.Clear();
        Uploaded = false;
    }

    private sealed class Page : IDisposable
    {
        public Page(int size, int padding, byte[]? pixels = null)
        {
            Size = size;
            Pixels = pixels ?? new byte[size * size * 4];
            Packer = new ShelfPacker(size, padding);
        }

        public int Size { get; }

        public byte[]? Pixels { get; private set; }

        public ShelfPacker Packer { get; }

        public Texture2D Texture;

        public void Blit(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
        {
            if (Pixels == null)
            {
                return;
            }
            var row = width * 4;
            for (var j = 0; j < height; j++)
            {
                rgba.Slice(j * row, row).CopyTo(Pixels.AsSpan(((y + j) * Size + x) * 4, row));
            }
        }

        public unsafe void Upload()
        {
            if (Texture.Id != 0)
            {
                return;
            }
            fixed (byte* p = Pixels)
            {
                var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Pixels = null;
            Raylib_cs.Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(Texture, TextureWrap.Clamp);
        }

        public unsafe void UpdateRect(int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
        {
            fixed (byte* p = rgba)
            {
                Raylib_cs.Raylib.UpdateTextureRec(Texture, new Rectangle(x, y, width, height), p);
            }
        }

        public AtlasRegion Region(int x, int y, int width, int height) => new(Texture.Id, Size, Size, x, y, width, height);

        public void Dispose()
        {
            if (Texture.Id != 0)
            {
                Raylib_cs.Raylib.UnloadTexture(Texture);
                Texture = default;
            }
        }
    }
}
