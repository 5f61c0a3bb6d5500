namespace Vantix.Platform;

/// <summary>The sprite renderers that are shown, kept for the backend, sorted for drawing on demand.</summary>
public sealed class DrawList
{
    private readonly List<SpriteRenderer> _renderers = new(512);
    private readonly List<SpriteRenderer> _sorted = new(512);
    private Key[] _keys = new Key[512];
    private long _order;
    private bool _dirty = true;

    public int Count => _renderers.Count;

    internal void Register(SpriteRenderer r)
    {
        r.RegistrationOrder = ++_order;
        _renderers.Add(r);
        _dirty = true;
    }

    internal void Unregister(SpriteRenderer r)
    {
        if (_renderers.Remove(r))
        {
            _dirty = true;
        }
    }

    /// <summary>Back to front: sort order, then depth (farther first), then registration order.</summary>
    public IReadOnlyList<SpriteRenderer> Sorted()
    {
        // Keys are taken once per renderer per call: a world position walks the parent chain, and
        // a comparison sort would otherwise do that twice per comparison.
        var count = _renderers.Count;
        if (_keys.Length < count)
        {
            Array.Resize(ref _keys, Math.Max(count, _keys.Length * 2));
        }
        for (var i = 0; i < count; i++)
        {
            var r = _renderers[i];
            _keys[i] = new Key(r.SortOrder, r.Transform.Position.Z, r.RegistrationOrder, r);
        }
        Array.Sort(_keys, 0, count, KeyComparer.Instance);
        _sorted.Clear();
        for (var i = 0; i < count; i++)
        {
            _sorted.Add(_keys[i].Renderer);
            _keys[i] = default;
        }
        _dirty = false;
        return _sorted;
    }

    private readonly record struct Key(int SortOrder, float Depth, long Registration, SpriteRenderer Renderer);

    private sealed class KeyComparer : IComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public int Compare(Key a, Key b)
        {
            if (a.SortOrder != b.SortOrder)
            {
                return a.SortOrder.CompareTo(b.SortOrder);
            }
            if (a.Depth != b.Depth)
            {
                return b.Depth.CompareTo(a.Depth);
            }
            return a.Registration.CompareTo(b.Registration);
        }
    }

    public bool Changed => _dirty;

}
