namespace Vantix.Platform.Tests;

/// <summary>
/// The window's frame cap on a simulated clock: each frame "works" for a given time, then the
/// pacer sleeps on a sleep that, like the system's, counts whole milliseconds and may wake late.
/// </summary>
public class FramePacerTests
{
    private sealed class Loop
    {
        private double _now;
        private readonly double _lateWake;

        public Loop(double rate, double lateWake = 0, bool wholeMilliseconds = true)
        {
            _lateWake = lateWake;
            Pacer = new FramePacer(() => _now, seconds =>
            {
                var slept = wholeMilliseconds ? Math.Floor(seconds * 1000) / 1000 : seconds;
                _now += slept + _lateWake;
            })
            { Rate = rate };
        }

        public FramePacer Pacer { get; }

        public List<double> Starts { get; } = new();

        public void Frames(int count, Func<int, double> work)
        {
            for (var i = 0; i < count; i++)
            {
                Starts.Add(_now);
                _now += work(Starts.Count - 1);
                Pacer.EndFrame();
            }
        }

        public double[] Intervals(int from = 1) =>
            Enumerable.Range(from, Starts.Count - from).Select(i => Starts[i] - Starts[i - 1]).ToArray();
    }

    [Theory]
    [InlineData(60, 0.002, 0.0)]
    [InlineData(60, 0.012, 0.0)]
    [InlineData(144, 0.001, 0.0)]
    [InlineData(30, 0.005, 0.0002)] // a sleep that always wakes a little late
    [InlineData(60, 0.0, 0.0)]      // a frame that costs nothing (a menu on a fast machine)
    public void Frames_that_take_less_than_a_frame_run_at_the_cap_on_average_and_never_much_faster(double rate, double work, double lateWake)
    {
        var loop = new Loop(rate, lateWake);
        loop.Frames(601, _ => work);
        var intervals = loop.Intervals(from: 2);
        var period = 1.0 / rate;
        Assert.InRange(intervals.Average(), period - 1e-5, period + lateWake + 1e-5);
        // The system's sleep counts whole milliseconds: a frame may start up to one early, never more.
        Assert.All(intervals, d => Assert.InRange(d, period - 0.001 - 1e-9, period + 0.001 + lateWake + 1e-9));
    }

    [Fact]
    public void Frames_slower_than_the_cap_never_sleep()
    {
        // As under vsync at the cap's rate or a heavy scene: the time is gone when the frame ends.
        var loop = new Loop(60);
        loop.Frames(100, _ => 0.02);
        Assert.All(loop.Intervals(), d => Assert.Equal(0.02, d, 9));
        Assert.Equal(0, loop.Pacer.LastSleep);
    }

    [Fact]
    public void A_long_frame_is_not_made_up_with_a_burst_of_quick_ones()
    {
        var loop = new Loop(60, wholeMilliseconds: false);
        loop.Frames(200, i => i == 100 ? 0.25 : 0.004);
        var intervals = loop.Intervals(from: 2);
        // Only the long frame stands out; the ones after it keep to the cap.
        Assert.Single(intervals, d => d > 0.1);
        Assert.All(intervals.Where(d => d < 0.1), d => Assert.Equal(1.0 / 60, d, 6));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void No_cap_never_sleeps(double rate)
    {
        var loop = new Loop(rate);
        loop.Frames(50, _ => 0.001);
        Assert.Equal(0, loop.Pacer.Rate);
        Assert.All(loop.Intervals(), d => Assert.Equal(0.001, d, 9));
    }

    [Fact]
    public void A_new_rate_takes_effect_from_the_next_frame()
    {
        var loop = new Loop(30, wholeMilliseconds: false);
        loop.Frames(20, _ => 0.001);
        loop.Pacer.Rate = 120;
        loop.Frames(20, _ => 0.001);
        var intervals = loop.Intervals();
        Assert.Equal(1.0 / 30, intervals[10], 6);
        Assert.Equal(1.0 / 120, intervals[^1], 6);
    }
}
