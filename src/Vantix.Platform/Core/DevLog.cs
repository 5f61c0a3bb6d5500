namespace Vantix.Platform;

/// <summary>
/// The developer log: plain text lines, no levels. Lines go to standard error and to any extra
/// sink (the desktop build adds a file in the user's state folder). Tests read <see cref="Lines"/>.
/// </summary>
public sealed class DevLog
{
    private readonly object _gate = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly Queue<string> _recent = new();

    public DevLog(bool toStandardError = true)
    {
        if (toStandardError)
        {
            _sinks.Add(Console.Error);
        }
    }

    /// <summary>How many recent lines are kept for inspection.</summary>
    public int RecentCapacity { get; set; } = 512;

    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return _recent.ToArray();
            }
        }
    }

    public void AddSink(TextWriter writer)
    {
        lock (_gate)
        {
            _sinks.Add(writer);
        }
    }

    public void Write(string line)
    {
        lock (_gate)
        {
            _recent.Enqueue(line);
            while (_recent.Count > RecentCapacity)
            {
                _recent.Dequeue();
            }
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.WriteLine(line);
                    sink.Flush();
                }
                catch (IOException)
                {
                    // A full disk or a closed pipe must not take the game down with it.
                }
                catch (ObjectDisposedException)
                {
                }
            }
        }
    }

    public bool Contains(string line)
    {
        lock (_gate)
        {
            return _recent.Contains(line);
        }
    }
}
