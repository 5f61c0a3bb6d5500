using System.Diagnostics;

namespace Vantix.Platform;

/// <summary>
/// Holds a window's frames to a rate: called once after each frame is presented, it sleeps until
/// the next frame is due. Where vsync is in effect the buffer swap already waits for the display
/// and the pacer finds the time gone; where it is not (a virtual display, a driver that ignores
/// the hint) it is what keeps a menu from drawing hundreds of frames a second on every core.
/// The due times are a grid one frame apart, so a sleep that wakes a little late or early (the
/// system's timer counts whole milliseconds) is made up in the next frame and the average rate is
/// the cap; a frame that ran over by more than a whole frame starts the grid again from now, so
/// there is never a burst of quick frames to catch up. It never changes the frame times the engine
/// is given: those are measured, so a capped run and a replay of it agree.
/// </summary>
public sealed class FramePacer
{
    private readonly Func<double> _clock;
    private readonly Action<double> _sleep;
    private double _due = double.NaN;
    private double _rate;

    /// <param name="clock">Seconds from any fixed start, never going back.</param>
    /// <param name="sleep">Waits about this many seconds (it may wake a little early or late).</param>
    public FramePacer(Func<double> clock, Action<double> sleep)
    {
        _clock = clock;
        _sleep = sleep;
    }

    /// <summary>On the process's monotonic clock, sleeping the thread.</summary>
    public static FramePacer System()
    {
        var start = Stopwatch.GetTimestamp();
        return new FramePacer(
            () => Stopwatch.GetElapsedTime(start).TotalSeconds,
            seconds => Thread.Sleep(TimeSpan.FromSeconds(seconds)));
    }

    /// <summary>Frames per second at most; 0 (or less, or not a number) sets no cap.</summary>
    public double Rate
    {
        get => _rate;
        set
        {
            var rate = double.IsFinite(value) && value > 0 ? value : 0;
            if (rate != _rate)
            {
                _rate = rate;
                _due = double.NaN;
            }
        }
    }

    /// <summary>How long the last <see cref="EndFrame"/> asked to sleep, in seconds (0 when it did not).</summary>
    public double LastSleep { get; private set; }

    /// <summary>At the end of a frame: waits until the next one is due.</summary>
    public void EndFrame()
    {
        LastSleep = 0;
        if (_rate <= 0)
        {
            return;
        }
        var period = 1.0 / _rate;
        var now = _clock();
        if (double.IsNaN(_due) || now - _due >= period)
        {
            _due = now + period;
            return;
        }
        if (_due > now)
        {
            LastSleep = _due - now;
            _sleep(LastSleep);
        }
        _due += period;
    }
}
