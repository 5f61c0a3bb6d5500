using System.Collections;

namespace Vantix.Content;

/// <summary>
/// A table of content rows (enemy kinds of one role, the boss cycle, the abilities): the game's own
/// rows, in the order they are declared, then any row added before the scenes are built. Everything
/// the game derives from a kind of content (counts, lists, layouts, checks, sounds) reads the table,
/// so a row added here is picked up everywhere at once. <see cref="Reset"/> takes every table back to
/// its own rows, which is how a trial row leaves again. Added rows belong to the flow of code that
/// added them (a test and the engines it steps), so a trial never shows its rows to a run played
/// beside it on another thread.
/// </summary>
public sealed class ContentTable<T> : IReadOnlyList<T> where T : class
{
    private readonly T[] _own;
    private readonly AsyncLocal<List<T>?> _added = new();

    public ContentTable(params T[] rows)
    {
        _own = rows;
        ContentTables.Register(Reset);
    }

    public int Count => _own.Length + (_added.Value?.Count ?? 0);

    public T this[int index] => index < _own.Length ? _own[index] : (_added.Value ?? [])[index - _own.Length];

    /// <summary>Adds a row after the table's own; it counts from the next scene built on.</summary>
    public void Add(T row)
    {
        ArgumentNullException.ThrowIfNull(row);
        (_added.Value ??= []).Add(row);
    }

    /// <summary>Only the game's own rows again.</summary>
    public void Reset() => _added.Value = null;

    public IEnumerator<T> GetEnumerator()
    {
        foreach (var row in _own)
        {
            yield return row;
        }
        if (_added.Value is { } added)
        {
            foreach (var row in added)
            {
                yield return row;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>Every content table at once.</summary>
public static class ContentTables
{
    private static readonly List<Action> Resets = [];

    internal static void Register(Action reset)
    {
        lock (Resets)
        {
            Resets.Add(reset);
        }
    }

    /// <summary>Takes every table back to the game's own rows.</summary>
    public static void ResetAll()
    {
        lock (Resets)
        {
            foreach (var reset in Resets)
            {
                reset();
            }
        }
    }
}
