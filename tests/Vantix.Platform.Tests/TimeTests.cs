/*
 * Pins the rules of game time: repeating and delayed calls, routines, the frame time cap, and the
 * number helpers for rounding, text and random ranges. Most timing tests put a Counter in a
 * TestWorld, run a set number of frames, 60 to the second, and look at what the Counter recorded.
 * Setting TimeScale to 0 is how they pause.
 */
using Vantix.Platform;

namespace Vantix.Platform.Tests;

public class TimeTests
{
    private sealed class Counter : Component
    {
        public int Calls;
        public float Faded = 1f;

        public void Tick() => Calls++;

        /// <summary>
        /// Takes off DeltaTime / seconds per frame, so Faded goes from 1 to 0 in that many seconds
        /// of game time. While paused DeltaTime is 0 and the value holds. It may end slightly below
        /// 0.
        /// </summary>
        public System.Collections.IEnumerator Fade(float seconds)
        {
            while (Faded > 0)
            {
                Faded -= DeltaTime / seconds;
                yield return null;
            }
        }

        public System.Collections.IEnumerator WaitThenMark(List<double> marks)
        {
            yield return new WaitSeconds(1f);
            marks.Add(Engine.Time.Time);
        }
    }

    [Fact]
    public void RepeatingCallsKeepTheirIntervalPauseAndCancelByName()
    {
        Counter? c = null;
        using var host = TestWorld.Create(e => c = e.Make("c").AddComponent<Counter>());
        c!.InvokeRepeating(nameof(Counter.Tick), 0f, 0.1f);
        host.RunFrames(60); // one second
        // Calls at 0, 0.1 and so on to 0.9 make ten; an eleventh may fall on the last frame, at
        // 1.0, depending on float rounding.
        Assert.InRange(c.Calls, 10, 11);

        host.Engine.Time.TimeScale = 0;
        var before = c.Calls;
        host.RunFrames(300);
        Assert.Equal(before, c.Calls);
        // A pause holds the call back but does not cancel it.
        Assert.True(c.IsInvoking(nameof(Counter.Tick)));

        host.Engine.Time.TimeScale = 1;
        // Cancelled before another frame runs, so the count must stay as it was during the pause.
        c.CancelInvoke(nameof(Counter.Tick));
        host.RunFrames(60);
        Assert.Equal(before, c.Calls);
        Assert.False(c.IsInvoking(nameof(Counter.Tick)));
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsGameTimeDelay()
    {
        Counter? c = null;
        using var host = TestWorld.Create(e => c = e.Make("c").AddComponent<Counter>());
        c!.Invoke(nameof(Counter.Tick), 6f);
        // 5.9 s is just short of the 6 s delay and the next 0.2 s passes it; the last ten seconds
        // show that the call does not repeat.
        host.RunSeconds(5.9f);
        Assert.Equal(0, c.Calls);
        host.RunSeconds(0.2f);
        Assert.Equal(1, c.Calls);
        host.RunSeconds(10f);
        Assert.Equal(1, c.Calls);
    }

    [Fact]
    public void RoutinesFreezeUnderPauseAndWaitInGameTime()
    {
        Counter? c = null;
        using var host = TestWorld.Create(e => c = e.Make("c").AddComponent<Counter>());
        var marks = new List<double>();
        c!.StartRoutine(c.Fade(1f));
        c.StartRoutine(c.WaitThenMark(marks));
        host.RunFrames(30);
        var half = c.Faded;
        // Thirty frames are half a second, so a one-second fade stands near 0.5.
        Assert.InRange(half, 0.45f, 0.55f);

        host.Engine.Time.TimeScale = 0;
        host.RunFrames(200);
        Assert.Equal(half, c.Faded);
        Assert.Empty(marks);

        host.Engine.Time.TimeScale = 1;
        // 30 + 40 frames make about 1.17 s of game time, enough for both one-second routines to
        // finish.
        host.RunFrames(40);
        Assert.True(c.Faded <= 0);
        Assert.Single(marks);
        // The 200 paused frames must not count; if they did, the mark would lie beyond 4 s.
        Assert.InRange(marks[0], 1.0, 1.05);
    }

    [Fact]
    public void RoutineWaitsForATaskToComplete()
    {
        Counter? c = null;
        using var host = TestWorld.Create(e => c = e.Make("c").AddComponent<Counter>());
        var source = new TaskCompletionSource();
        var done = false;
        IEnumerable<object?> Body()
        {
            yield return new WaitForTask(source.Task);
            done = true;
        }
        c!.StartRoutine(Body().GetEnumerator());
        host.RunFrames(10);
        Assert.False(done);
        source.SetResult();
        // A single frame after the task completes is enough for the routine to go on.
        host.RunFrames(1);
        Assert.True(done);
    }

    [Fact]
    public void FrameTimeIsCappedAndScaled()
    {
        // A bare engine, without a host, lets the test choose the length of each step.
        var engine = new Engine(new EngineServices { Log = new DevLog(false) });
        engine.Step(5f);
        Assert.Equal(GameTime.MaxRealFrameTime, engine.Time.DeltaTime, 5);
        engine.Time.TimeScale = 0.5f;
        // 0.1 s is within the cap, so only the scale acts: 0.1 * 0.5 = 0.05.
        engine.Step(0.1f);
        Assert.Equal(0.05f, engine.Time.DeltaTime, 5);
    }

    /// <summary>
    /// 2.5 goes down to 2 but 3.5 up to 4, as the even neighbour wins; rounding halves away from
    /// zero would give 3 and -3 for the 2.5 cases.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(59.6f, 60)]
    [InlineData(0.49f, 0)]
    public void RoundsHalvesToEven(float value, int expected) => Assert.Equal(expected, GameMath.RoundToInt(value));

    [Theory]
    [InlineData(2f, "2")]
    [InlineData(66.67f, "66.67")]
    [InlineData(0f, "0")]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(33.33f, "33.33")]
    public void FloatTextIsShortest(float value, string expected) => Assert.Equal(expected, GameMath.FloatText(value));

    [Fact]
    public void RandomBoundsMatchTheRules()
    {
        var random = new GameRandom(42);
        var seen = new HashSet<int>();
        // Starts the wrong way round so that the first draw replaces both.
        float lo = 1, hi = 0;
        for (var i = 0; i < 20000; i++)
        {
            var n = random.Range(3, 7);
            Assert.InRange(n, 3, 6); // upper bound excluded
            seen.Add(n);
            var f = random.Range(0f, 1f);
            Assert.InRange(f, 0f, 1f);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
        }
        // Exactly 3, 4, 5 and 6 were drawn: the lower bound is included, the upper is not.
        Assert.Equal(4, seen.Count);
        // An empty range gives its lower bound and does not throw.
        Assert.Equal(5, random.Range(5, 5));
        Assert.True(lo < 0.001f && hi > 0.999f);
        var again = new GameRandom(42);
        var first = new GameRandom(42).NextUInt();
        Assert.Equal(first, again.NextUInt());
    }
}
