using System.Collections;

namespace Vantix.Content;

/// <summary>
/// A table of content rows (enemy kinds of one role, the boss cycle, the abilities): the game's own
/// rows, in the order they are declared, then any row added before the scenes are built. Everything
/// the game derives from a kind of content (counts, lists, layouts, checks, sounds) reads the table,
/// so a row added here is picked up everywhere at once. <see cref="Reset"/> takes every table back to
/// its own rows, which is how a trial row leaves again.
/// </summary>
public sealed class ContentTable<T> : IReadOnlyList<T> where T : class
{
    private readonly T[] _own;
    private readonly List<T> _rows;

    public ContentTable(params T[] rows)
    {
        _own = rows;
        _rows = [.. rows];
        ContentTables.Register(Reset);
    }

    public int Count => _rows.Count;

    public T this[int index] => _rows[index];

    /// <summary>Adds a row after the table's own; it counts from the next scene built on.</summary>
    public void Add(T row) => _rows.Add(row ?? throw new ArgumentNullException(nameof(row)));

    /// <summary>Only the game's own rows again.</summary>
    public void Reset()
    {
        _rows.Clear();
        _rows.AddRange(_own);
    }

    public IEnumerator<T> GetEnumerator() => _rows.GetEnumerator();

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
