namespace Vantix.Platform.Raylib;

/// <summary>
/// Packs rectangles into one square page in rows ("shelves"). Placements are final, so a page can
/// take more pictures later (glyphs of a new size, a sprite drawn larger) without moving the old ones.
/// </summary>
internal sealed class ShelfPacker
{
    private readonly List<(int Y, int Height, int X)> _shelves = new();
    private int _nextY;

    public ShelfPacker(int size, int padding = 1)
    {
        Size = size;
        Padding = padding;
    }

    public int Size { get; }

    public int Padding { get; }

    /// <summary>Pixels handed out so far, padding included.</summary>
    public long UsedArea { get; private set; }

    /// <summary>Finds room for a w × h picture; the returned corner leaves <see cref="Padding"/> clear on every side.</summary>
    public bool TryPlace(int width, int height, out int x, out int y)
    {
        var w = width + 2 * Padding;
        var h = height + 2 * Padding;
        x = y = 0;
        if (w > Size || h > Size)
        {
            return false;
        }
        var best = -1;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            // A shelf takes pictures up to its own height, and not much smaller ones, so rows stay dense.
            if (s.Height >= h && s.Height <= h * 2 + 4 && s.X + w <= Size && (best < 0 || s.Height < _shelves[best].Height))
            {
                best = i;
            }
        }
        if (best < 0)
        {
            if (_nextY + h > Size)
            {
                return false;
            }
            _shelves.Add((_nextY, h, 0));
            best = _shelves.Count - 1;
            _nextY += h;
        }
        var shelf = _shelves[best];
        x = shelf.X + Padding;
        y = shelf.Y + Padding;
        _shelves[best] = shelf with { X = shelf.X + w };
        UsedArea += (long)w * h;
        return true;
    }
}
