/*
 * Checks that an AudioClip can be built from a finished array or from a task still producing it,
 * and that readiness follows the task while reading Samples blocks until it completes.
 */
namespace Vantix.Platform.Tests;

public class AudioClipTests
{
    [Fact]
    public void A_clip_still_being_made_is_not_ready_until_its_samples_are_and_then_gives_them()
    {
        var making = new TaskCompletionSource<float[]>();
        var clip = new AudioClip("music/menu", making.Task);

        Assert.False(clip.Ready);
        Assert.False(clip.WhenReady.IsCompleted);
        Assert.Equal("music/menu", clip.Name);

        float[] samples = [0.5f, -0.5f, 0.25f, 0f];
        making.SetResult(samples);

        Assert.True(clip.Ready);
        Assert.True(clip.WhenReady.IsCompletedSuccessfully);
        Assert.Same(samples, clip.Samples);
        // Four samples at 44100 per second last about 0.00009 seconds.
        Assert.Equal(4f / 44100f, clip.Length);
    }

    [Fact]
    public async Task Reading_the_samples_of_a_clip_being_made_waits_for_them()
    {
        float[] samples = [1f, 0f];
        using var go = new ManualResetEventSlim();
        var clip = new AudioClip("music/play", Task.Run(() =>
        {
            go.Wait();
            return samples;
        }));
        var reader = Task.Run(() => clip.Samples);

        // The gate is still shut, so the 50 ms delay must win the race; if the reader won, Samples
        // would have returned before the clip was made.
        Assert.NotSame(reader, await Task.WhenAny(reader, Task.Delay(50)));
        go.Set();

        Assert.Same(samples, await reader);
    }

    [Fact]
    public void A_clip_made_from_samples_is_ready_at_once()
    {
        var clip = new AudioClip("sfx/click", [0.1f]);

        Assert.True(clip.Ready);
        Assert.True(clip.WhenReady.IsCompletedSuccessfully);
    }
}
