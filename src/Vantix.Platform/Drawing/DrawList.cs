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
        var keys = _keys.AsSpan(0, count);
        if (_dirty)
        {
            for (var i = 0; i < count; i++)
            {
                keys[i] = KeyOf(_renderers[i]);
            }
            keys.Sort(s_compare);
        }
        else
        {
            // The same renderers as last time: most frames nothing changed place, so the last order,
            // re-keyed, is nearly sorted and an insertion pass settles it. Keys are unique (the
            // registration breaks ties), so this gives the very order a full sort would.
            for (var i = 0; i < count; i++)
            {
                keys[i] = KeyOf(_sorted[i]);
            }
            if (!SettleNearlySorted(keys))
            {
                keys.Sort(s_compare);
            }
        }
        _sorted.Clear();
        for (var i = 0; i < count; i++)
        {
            _sorted.Add(keys[i].Renderer);
            keys[i] = default;
        }
        _dirty = false;
        return _sorted;
    }

    private static Key KeyOf(SpriteRenderer r) => new(r.SortOrder, r.Transform.Position.Z, r.RegistrationOrder, r);

    /// <summary>Insertion sort that gives up (false) once it has moved more than a few keys.</summary>
    private static bool SettleNearlySorted(Span<Key> keys)
    {
        var budget = 64 + keys.Length / 8;
        for (var i = 1; i < keys.Length; i++)
        {
            if (Compare(keys[i - 1], keys[i]) <= 0)
            {
                continue;
            }
            var item = keys[i];
            var j = i - 1;
            while (j >= 0 && Compare(keys[j], item) > 0)
            {
                keys[j + 1] = keys[j];
                j--;
                budget--;
            }
            keys[j + 1] = item;
            if (budget < 0)
            {
                return false;
            }
        }
        return true;
    }

    private readonly record struct Key(int SortOrder, float Depth, long Registration, SpriteRenderer Renderer);

    // A span sort with a cached delegate: Array.Sort with a comparer object makes a new delegate each call.
    private static readonly Comparison<Key> s_compare = Compare;

    private static int Compare(Key a, Key b)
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

    public bool Changed => _dirty;

}
