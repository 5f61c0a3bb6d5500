namespace Vantix.Platform;

/// <summary>
/// Calls by name after a delay or at an interval, in game time. Entries belong to a component and
/// die with its object. Due calls run in the order they fall due, then in the order they were made.
/// </summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public double Due;
        public float Interval; // negative: once
        public long Order;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly GameTime _time;
    private long _order;

    internal Scheduler(GameTime time) => _time = time;

    public int Count => _entries.Count;

    internal void Schedule(Component owner, string method, float delay, float interval)
    {
        if (!MethodTable.For(owner.GetType()).Has(method))
        {
            owner.Engine.Log.Warn($"{owner.GetType().Name} has no method {method} to call");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Due = _time.Time + MathF.Max(delay, 0f),
            Interval = interval,
            Order = _order++,
        });
    }

    internal void Cancel(Component owner, string method)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && e.Method == method)
            {
                e.Cancelled = true;
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelAll(Component owner)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner)
            {
                e.Cancelled = true;
            }
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void CancelObject(GameObject gameObject)
    {
        var any = false;
        foreach (var e in _entries)
        {
            if (e.Owner.GameObject == gameObject)
            {
                e.Cancelled = true;
                any = true;
            }
        }
        if (any)
        {
            _entries.RemoveAll(static e => e.Cancelled);
        }
    }

    internal bool IsScheduled(Component owner, string method)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && e.Method == method)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Runs every call that is due at the current game time. A repeating call that fell behind runs once per frame at most.</summary>
    internal void RunDue()
    {
        var now = _time.Time;
        _due.Clear();
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Due <= now)
            {
                _due.Add(e);
            }
        }
        if (_due.Count == 0)
        {
            return;
        }
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Order.CompareTo(b.Order));
        foreach (var e in _due)
        {
            if (e.Cancelled)
            {
                continue;
            }
            if (e.Interval < 0f)
            {
                e.Cancelled = true;
            }
            else
            {
                // Catch up at most to now: a long pause or a hitch must not fire a burst of volleys.
                e.Due = Math.Max(e.Due + Math.Max(e.Interval, 1e-4), now);
                if (e.Due <= now)
                {
                    e.Due = now + Math.Max(e.Interval, 1e-4);
                }
            }
            var owner = e.Owner;
            if (!owner.GameObject.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            MethodTable.For(owner.GetType()).TryInvoke(owner, e.Method);
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }

    internal void Clear() => _entries.Clear();
}
