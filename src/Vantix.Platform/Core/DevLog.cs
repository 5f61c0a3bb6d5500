namespace Vantix.Platform;

/// <summary>
/// The developer log: plain text lines, no levels in the text. Every line goes to the extra sinks
/// (the desktop build adds a file in the user's state folder); standard error gets only the
/// warnings (<see cref="Warn"/>: what a player or operator may have to act on, such as a damaged
/// file or a refused address) unless the log is verbose, so a terminal stays readable while the
/// file keeps the whole story. Tests read <see cref="Lines"/>.
/// </summary>
public sealed class DevLog
{
    private readonly object _gate = new();
    private readonly List<TextWriter> _sinks = new();
    private readonly TextWriter? _terminal;
    private readonly Queue<string> _recent = new();

    /// <param name="verbose">Standard error shows every line, not just the warnings.</param>
    public DevLog(bool toStandardError = true, bool verbose = false)
    {
        if (toStandardError)
        {
            if (verbose)
            {
                _sinks.Add(Console.Error);
            }
            else
            {
                _terminal = Console.Error;
            }
        }
    }

    /// <summary>A log whose terminal gets the warnings only, written to <paramref name="terminal"/> (tests).</summary>
    public DevLog(TextWriter terminal)
    {
        _terminal = terminal;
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

    /// <summary>A diagnostic line: the log file (and a verbose terminal) only.</summary>
    public void Write(string line) => Add(line, warning: false);

    /// <summary>A line worth seeing in the terminal too: something went wrong or was refused.</summary>
    public void Warn(string line) => Add(line, warning: true);

    private void Add(string line, bool warning)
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
                Put(sink, line);
            }
            if (warning && _terminal != null)
            {
                Put(_terminal, line);
            }
        }
    }

    private static void Put(TextWriter sink, string line)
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

    public bool Contains(string line)
    {
        lock (_gate)
        {
            return _recent.Contains(line);
        }
    }
}
