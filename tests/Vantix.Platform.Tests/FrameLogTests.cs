/*
 * Checks that FrameLog and FrameLogReader agree on the recorded bytes. Random frames are written
 * and read back in the same order, with Next stepping to a frame before Fill copies its input out.
 * Other tests pin the size and allocation of an unchanged frame, the frame times that are adjusted
 * on recording, and the errors for malformed bytes.
 */
using System.Numerics;

namespace Vantix.Platform.Tests;

public class FrameLogTests
{
    /// <summary>
    /// Frames with everything a window can give (held keys, taps pressed and released in one frame,
    /// a moving pointer with its button, tilt, typed text, focus, even and uneven frame times) come
    /// back from the bytes field for field, bit for bit.
    /// </summary>
    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void Recorded_frames_read_back_exactly(ulong seed)
    {
        var random = new GameRandom(seed);
        // At a byte or more per frame, 3000 frames go far beyond a capacity of 64, so growing the
        // log is tested too.
        var log = new FrameLog(capacity: 64);
        var frames = new List<(float Seconds, InputFrame Input, bool Focused)>();
        var held = new bool[(int)Key.Count];
        var pointer = new Vector2(100, 200);
        var focused = true;
        for (var i = 0; i < 3000; i++)
        {
            // A new object for each frame, because the frames list keeps the reference as the
            // expected value for the comparison below.
            var frame = new InputFrame();
            for (var k = 0; k < held.Length; k++)
            {
                // A one in a hundred chance per key and frame, so a toggled key stays as it is for
                // about 100 frames and most frames repeat its state.
                if (random.Value < 0.01f)
                {
                    held[k] = !held[k];
                    (held[k] ? frame.Pressed : frame.Released)[k] = true;
                }
                frame.Held[k] = held[k];
            }
            if (random.Value < 0.05f)
            {
                // A tap sets both edges but leaves held alone, so the key can be pressed and
                // released in one frame without its held state changing.
                var tap = random.Range(0, (int)Key.Count);
                frame.Pressed[tap] = frame.Released[tap] = true;
            }
            if (random.Value < 0.3f)
            {
                pointer += new Vector2(random.Range(-5f, 5f), random.Range(-5f, 5f));
            }
            frame.Pointer = pointer;
            frame.PointerInside = random.Value < 0.9f;
            frame.PointerHeld = random.Value < 0.3f;
            frame.PointerPressed = random.Value < 0.05f;
            frame.PointerReleased = random.Value < 0.05f;
            // Negative zero equals zero in a normal comparison, so its sign is checked by bits
            // further down.
            frame.Acceleration = random.Value < 0.5f ? new Vector3(random.Range(-1f, 1f), -0f, 0.25f) : Vector3.Zero;
            frame.Wheel = random.Value < 0.05f ? random.Range(-2f, 2f) : 0f;
            if (random.Value < 0.02f)
            {
                // The é puts a character outside ASCII into the typed text.
                frame.Typed.AddRange("Zé" + (char)random.Range(32, 127));
            }
            if (random.Value < 0.01f)
            {
                focused = !focused;
            }
            // About half the frames share one exact time and the rest vary, so both repeated and
            // changed times are recorded.
            var seconds = random.Value < 0.5f ? 1f / 60f : random.Range(0f, 0.5f);
            log.Record(seconds, frame, focused);
            frames.Add((seconds, frame, focused));
        }

        var reader = new FrameLogReader(log.Bytes.ToArray());
        foreach (var (seconds, expected, wasFocused) in frames)
        {
            Assert.True(reader.Next());
            var got = new InputFrame();
            reader.Fill(got);
            // Comparing bits catches a change that float equality would let pass, such as a lost
            // sign on zero.
            Assert.Equal(BitConverter.SingleToUInt32Bits(seconds), BitConverter.SingleToUInt32Bits(reader.FrameSeconds));
            Assert.Equal(wasFocused, reader.Focused);
            Assert.Equal(expected.Held, got.Held);
            Assert.Equal(expected.Pressed, got.Pressed);
            Assert.Equal(expected.Released, got.Released);
            Assert.Equal((expected.Pointer, expected.PointerInside, expected.PointerHeld, expected.PointerPressed, expected.PointerReleased),
                (got.Pointer, got.PointerInside, got.PointerHeld, got.PointerPressed, got.PointerReleased));
            Assert.Equal(BitConverter.SingleToUInt32Bits(expected.Acceleration.Y), BitConverter.SingleToUInt32Bits(got.Acceleration.Y));
            Assert.Equal(expected.Acceleration, got.Acceleration);
            Assert.Equal(expected.Wheel, got.Wheel);
            Assert.Equal(expected.Typed, got.Typed);
        }
        // Next returns false once the bytes are used up, and Frame then still holds the number of
        // frames read.
        Assert.False(reader.Next());
        Assert.Equal(3000, reader.Frame);
    }

    [Fact]
    public void A_quiet_frame_costs_one_byte_and_recording_allocates_nothing_once_grown()
    {
        // Starts with 65,536, well above the 10,001 frames recorded, so the buffer has no need to
        // grow while allocations are measured.
        var log = new FrameLog(capacity: 1 << 16);
        var frame = new InputFrame();
        frame.Held[(int)Key.Space] = true;
        frame.Pointer = new Vector2(10, 10);
        // This frame introduces the held key and the pointer position, so its length is noted
        // apart; the repeats that follow have nothing new to store.
        log.Record(1f / 60f, frame, focused: true);
        var first = log.Length;

        // Counts this thread's allocations only, so other tests running in parallel do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++)
        {
            log.Record(1f / 60f, frame, focused: true);
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Exactly one more byte for each of the 10,000 repeats.
        Assert.Equal(first + 10_000, log.Length);
        Assert.Equal(0, allocated);
    }

    /// <summary>What the clock counts as no time, or caps, is kept as the clock counts it: the file holds only plain times and the replay steps the same.</summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    public void Frame_times_the_clock_does_not_take_as_they_are_are_kept_as_it_takes_them(float given, float kept)
    {
        var log = new FrameLog();
        log.Record(given, new InputFrame(), focused: true);
        var reader = new FrameLogReader(log.Bytes.ToArray());
        Assert.True(reader.Next());
        Assert.Equal(kept, reader.FrameSeconds);

        // Two clocks advance, one by the raw time and one by the recorded time. Given 2.5, for
        // example, the log keeps 1, and both clocks must still end with the same total and step.
        var original = new GameTime();
        var replayed = new GameTime();
        original.Advance(given);
        replayed.Advance(reader.FrameSeconds);
        Assert.Equal((original.Time, original.UnscaledDeltaTime), (replayed.Time, replayed.UnscaledDeltaTime));
    }

    [Theory]
    [InlineData(new byte[] { 0x02, 0x01, 0xFF }, "key number")]      // a key past the last
    [InlineData(new byte[] { 0x02, 0x00 }, "key list")]              // an empty list announced
    [InlineData(new byte[] { 0x01, 0x00, 0x00 }, "middle of a frame")] // a frame time cut short
    [InlineData(new byte[] { 0x01, 0x00, 0x00, 0xC0, 0x7F }, "not a time")] // NaN
    [InlineData(new byte[] { 0x80, 0xC0 }, "state bits")]
    [InlineData(new byte[] { 0x80, 0x20, 0x00 }, "middle of a frame")] // a wheel turn cut short
    public void Frames_that_are_out_of_place_are_refused_with_the_frame_named(byte[] bytes, string what)
    {
        // Count has to read through the frames to count them, so it meets the bad data. Each input
        // breaks within its first frame, hence "frame 1" in the message.
        var e = Assert.Throws<InvalidDataException>(() => FrameLogReader.Count(bytes));
        Assert.Contains("frame 1", e.Message);
        Assert.Contains(what, e.Message);
    }
}
