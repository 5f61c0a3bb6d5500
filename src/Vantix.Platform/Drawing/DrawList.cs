namespace Vantix.Platform;

/// <summary>The sprite renderers that are shown, kept for the backend, sorted for drawing on demand.</summary>
public sealed class DrawList
{
    private readonly List<SpriteRenderer> _renderers = new(512);
    private readonly List<SpriteRenderer> _sorted = new(512);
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
        _sorted.Clear();
        _sorted.AddRange(_renderers);
        _sorted.Sort(Compare);
        _dirty = false;
        return _sorted;
    }

    public bool Changed => _dirty;

    private static int Compare(SpriteRenderer a, SpriteRenderer b)
    {
        if (a.SortOrder != b.SortOrder)
        {
            return a.SortOrder.CompareTo(b.SortOrder);
        }
        var za = a.Transform.Position.Z;
        var zb = b.Transform.Position.Z;
        if (za != zb)
        {
            return zb.CompareTo(za);
        }
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }
}
